using Engine;
using Halvorn.GameCore.Utils;

/// <summary>
/// A label bound to the coins model: each change runs the label from the value it shows now to
/// the new count, so quick successive changes never jump backwards.
/// </summary>
public class CoinsCounterUI : BaseUI
{
    internal Label? _text;
    internal float _changeDuration = 0.3f;

    private Tweener<int>? _changeCoinsTweener;
    private PlayerModelService? _playerModelService;
    private int _uiCoinsCount;

    /// <summary>The count now on the label.</summary>
    internal int UiCoinsCount => _uiCoinsCount;

    /// <summary>
    /// Starts following the coins model. A count still running from before a hide is stopped
    /// first, or it would overwrite the count read here with a stale one.
    /// </summary>
    public void Show(PlayerModelService playerModelService)
    {
        base.Show();
        _playerModelService = playerModelService;
        var coins = playerModelService.CoinsModel ?? throw new InvalidOperationException("the model owner has no coins model yet (Init not called)");
        coins.CoinsChangedEvent -= OnCoinsChanged;
        coins.CoinsChangedEvent += OnCoinsChanged;
        StopCount();
        _uiCoinsCount = coins.CoinsCount;
        ShowCount();
    }

    /// <summary>Always deactivates the counter, whatever <paramref name="disableGO"/> says.</summary>
    public override void Hide(bool disableGO)
    {
        if (_playerModelService?.CoinsModel is { } coins) coins.CoinsChangedEvent -= OnCoinsChanged;
        base.Hide(true);
    }

    private void OnCoinsChanged(int newCount, int change)
    {
        var previous = _changeCoinsTweener;
        StopCount();
        // The count before the last one has stopped and left the runner by now: it is started over
        // rather than a new one made (the one just stopped is still listed until the tweens' step ends).
        var next = Tween.To(_getShownCount ??= () => _uiCoinsCount, _setShownCount ??= SetShownCount, newCount, _changeDuration, this, _spareTweener);
        _spareTweener = previous ?? (ReferenceEquals(next, _spareTweener) ? null : _spareTweener);
        _changeCoinsTweener = next;
    }

    private Tweener<int>? _spareTweener;

    // Made once: a coin picked up mid-level starts a count.
    private Func<int>? _getShownCount;
    private Action<int>? _setShownCount;

    // The tween sets the count at every step; the text is made anew only when the number shown changes.
    private void SetShownCount(int value)
    {
        if (value == _uiCoinsCount) return;
        _uiCoinsCount = value;
        ShowCount();
    }

    /// <summary>Stops a running count where it is, without jumping to its end.</summary>
    private void StopCount()
    {
        _changeCoinsTweener?.Kill(false);
        _changeCoinsTweener = null;
    }

    private void ShowCount()
    {
        if (_text != null) _text.Text = RewardMultiplyerUI.Currency(_uiCoinsCount);
    }
}
