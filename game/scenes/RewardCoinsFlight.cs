using Engine;

/// <summary>
/// After a reward is claimed, its coins fly from the reward window to the coins counter: coins
/// that arrive while the window is still shown (its claim adds them, then hides it) set off a
/// <see cref="CoinFlight"/> from the window's card.
/// </summary>
internal sealed class RewardCoinsFlight : Component
{
    internal RewardMultiplyerUI? _reward;
    internal RectTransform? _from;
    internal RectTransform? _counter;
    internal CoinFlight? _flight;
    private CoinsModel? _coins;

    protected override void Start()
    {
        _coins = GameObject.FindObjectOfType<PlayerModelService>()?.CoinsModel;
        if (_coins != null) _coins.CoinsChangedEvent += CoinsChanged;
    }

    private void CoinsChanged(int count, int change)
    {
        if (change <= 0 || _reward == null || _reward.IsHided || !_reward.GameObject.ActiveInHierarchy) return;
        if (_flight == null || _from == null || _counter == null) return;
        _flight.Fly(_from.ScreenRect.Center, _counter, change);
    }

    protected override void OnDestroy()
    {
        if (_coins != null) _coins.CoinsChangedEvent -= CoinsChanged;
    }
}
