using Engine;

/// <summary>
/// The screen shown after the player's death. Its restart button calls the back handler given
/// to <see cref="Show"/> (the session gives its replay); without one the button does nothing.
/// The again button is the paid skip: shown only when the offer is available, with its cost on
/// its label, it calls the skip handler.
/// </summary>
public class FailScreen : BaseUI
{
    internal Button? _restartButton;
    internal Button? _againButton;
    internal Label? _againCost;

    public void Show(Action? backHandler, Action? forceNextLevelHandler, bool againAvailable, int againCost)
    {
        base.Show();
        if (backHandler != null) _restartButton?.OnClick.AddListener(backHandler);
        var offer = againAvailable && forceNextLevelHandler != null;
        _againButton?.GameObject.SetActive(offer);
        if (_againCost != null) _againCost.Text = RewardMultiplyerUI.Currency(againCost);
        if (offer) _againButton?.OnClick.AddListener(forceNextLevelHandler!);
    }

    public override void Hide(bool disableGO)
    {
        base.Hide(disableGO);
        _restartButton?.OnClick.RemoveAllListeners();
        _againButton?.OnClick.RemoveAllListeners();
    }
}
