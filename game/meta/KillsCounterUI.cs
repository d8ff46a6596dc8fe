using System.Globalization;
using Engine;

/// <summary>A label that shows a kill count; driven by the scene's controls, not by the session.</summary>
public class KillsCounterUI : BaseUI
{
    internal Label? _counter;

    public override void Show() => base.Show();

    public void UpdateCounter(int kills)
    {
        if (_counter != null) _counter.Text = kills.ToString(CultureInfo.InvariantCulture);
    }

    public override void Hide(bool disableGO) => base.Hide(disableGO);
}
