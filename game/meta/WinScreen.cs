using Engine;

/// <summary>
/// The screen at the end of a won level. Its next button calls the close handler given to
/// <see cref="Show"/>; every show adds one listener and a hide removes them all, so show and
/// hide go in pairs.
/// </summary>
/// <remarks>
/// The three labels show the level's counts (coins, neutrals, kills): a player expects to see
/// what the level earned, so the values given to <see cref="Show"/> are written on them.
/// </remarks>
public class WinScreen : BaseUI
{
    internal Button? _nextButton;
    internal Label? _collectedCoinsText;
    internal Label? _collectedNeutralsText;
    internal Label? _killedEnemyesText;

    /// <summary>Shows the coins the win gives (set in the scene; optional).</summary>
    internal Label? _levelRewardText;

    public void Show(Action OnClose, int collectedCoins, int collectedNeutrals, int killedEnemyes)
    {
        base.Show();
        SetCount(_collectedCoinsText, collectedCoins);
        SetCount(_collectedNeutralsText, collectedNeutrals);
        SetCount(_killedEnemyesText, killedEnemyes);
        _nextButton?.OnClick.AddListener(OnClose);
    }

    /// <summary>Writes the level's reward, in the currency format, on its label.</summary>
    public void ShowReward(int coins)
    {
        if (_levelRewardText != null) _levelRewardText.Text = "+" + RewardMultiplyerUI.Currency(coins);
    }

    /// <summary>Says how many people to rescue the player's own fire hit; hidden when none (set in the scene; optional).</summary>
    internal Label? _rescuesLostText;

    public void ShowRescuesLost(int lost)
    {
        if (_rescuesLostText == null) return;
        _rescuesLostText.GameObject.SetActive(lost > 0);
        _rescuesLostText.Text = RescuesLostText(lost);
    }

    /// <summary>"1 RESCUE LOST", "2 RESCUES LOST".</summary>
    public static string RescuesLostText(int lost) =>
        lost.ToString(System.Globalization.CultureInfo.InvariantCulture) + (lost == 1 ? " RESCUE LOST" : " RESCUES LOST");

    public override void Hide(bool disableGO)
    {
        base.Hide(disableGO);
        _nextButton?.OnClick.RemoveAllListeners();
    }

    private static void SetCount(Label? label, int value)
    {
        if (label != null) label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
