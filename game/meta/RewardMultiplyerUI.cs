using System.Globalization;
using Engine;
using Halvorn.GameCore.Utils;

/// <summary>
/// Offers a reward plain or multiplied and hands the chosen amount to the caller, who adds the
/// coins and hides the window (it never hides itself).
/// </summary>
public class RewardMultiplyerUI : BaseUI
{
    internal Label? _multiplyedRewardText;
    internal Label? _rewardText;
    internal Label? _multyplyerText;
    internal Button? _claimWithMultiplyerButton;
    internal Button? _claimWithoutMultiplyerButton;

    public void Show(int rewardCount, int multiplyer, Action<int> ClaimMultyplyed, Action<int> Claim)
    {
        base.Show();
        var multiplied = unchecked(rewardCount * multiplyer);
        if (_multiplyedRewardText != null) _multiplyedRewardText.Text = "+ " + Currency(multiplied);
        if (_rewardText != null) _rewardText.Text = "Claim " + Currency(rewardCount);
        if (_multyplyerText != null) _multyplyerText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", multiplyer);
        _claimWithMultiplyerButton?.OnClick.AddListener(() => ClaimMultyplyed(multiplied));
        _claimWithoutMultiplyerButton?.OnClick.AddListener(() => Claim(rewardCount));
    }

    public override void Hide(bool disableGO)
    {
        _claimWithMultiplyerButton?.OnClick.RemoveAllListeners();
        _claimWithoutMultiplyerButton?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }

    internal static string Currency(int value) => StringUtils.CurrencyFormat(value.ToString(CultureInfo.InvariantCulture));
}
