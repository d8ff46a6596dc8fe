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

    /// <summary>
    /// A sweeping marker over the multiplier zones (set in the scene; optional). With one, the
    /// factor is the zone where the multiplied claim's tap stops the marker, not the one given to
    /// <see cref="Show"/>, and the texts follow the marker until then.
    /// </summary>
    internal MultiplierMarker? _marker;

    private int _rewardCount;

    public void Show(int rewardCount, int multiplyer, Action<int> ClaimMultyplyed, Action<int> Claim)
    {
        base.Show();
        _rewardCount = rewardCount;
        ShowFactor(multiplyer);
        if (_rewardText != null) _rewardText.Text = "Claim " + Currency(rewardCount);
        if (_marker != null)
        {
            _marker.FactorChanged -= ShowFactor;
            _marker.FactorChanged += ShowFactor;
            _marker.Sweep();
        }
        _claimWithMultiplyerButton?.OnClick.AddListener(() =>
        {
            var factor = _marker != null ? _marker.Stop() : multiplyer;
            ShowFactor(factor);
            ClaimMultyplyed(unchecked(rewardCount * factor));
        });
        _claimWithoutMultiplyerButton?.OnClick.AddListener(() => Claim(rewardCount));
    }

    private void ShowFactor(int multiplyer)
    {
        if (_multiplyedRewardText != null) _multiplyedRewardText.Text = "+ " + Currency(unchecked(_rewardCount * multiplyer));
        if (_multyplyerText != null) _multyplyerText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", multiplyer);
    }

    public override void Hide(bool disableGO)
    {
        if (_marker != null)
        {
            _marker.Stop();
            _marker.FactorChanged -= ShowFactor;
        }
        _claimWithMultiplyerButton?.OnClick.RemoveAllListeners();
        _claimWithoutMultiplyerButton?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }

    internal static string Currency(int value) => StringUtils.CurrencyFormat(value.ToString(CultureInfo.InvariantCulture));
}
