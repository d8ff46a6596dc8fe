using Engine;

/// <summary>
/// The screen shown after the player's death. Its restart button calls the back handler given
/// to <see cref="Show"/> (the session gives its replay); without one the button does nothing.
/// </summary>
/// <remarks>
/// The skip handler, the "again" flag and its cost are accepted for the session's call but not
/// used: the screen has no paid skip offer, so the again button and its cost label stay as the
/// scene made them.
/// </remarks>
public class FailScreen : BaseUI
{
    internal Button? _restartButton;
    internal Button? _againButton;
    internal Label? _againCost;

    public void Show(Action? backHandler, Action? forceNextLevelHandler, bool againAvailable, int againCost)
    {
        base.Show();
        if (backHandler != null) _restartButton?.OnClick.AddListener(backHandler);
    }

    public override void Hide(bool disableGO)
    {
        base.Hide(disableGO);
        _restartButton?.OnClick.RemoveAllListeners();
    }
}
