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

    /// <summary>The tip on the card; set with <see cref="ShowHint"/>.</summary>
    internal Label? _hintText;

    public const string BarrelsHint = "Shoot the red barrels:\ntheir blast takes out the enemies beside them";
    public const string MirrorHint = "Bullets glance off the mirrors:\naim at one to reach an enemy behind a wall";
    public const string HeadHint = "Aim for the heads:\none hit there takes an enemy down";

    /// <summary>The tip for a lost fight, about something that fight has: its barrels, else its mirrors, else the enemies' heads.</summary>
    public static string HintFor(LevelPartLayout part) =>
        part.Explodables.Count > 0 ? BarrelsHint : part.Mirrors.Count > 0 ? MirrorHint : HeadHint;

    public void ShowHint(string hint)
    {
        if (_hintText != null) _hintText.Text = hint;
    }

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
