using Engine;

/// <summary>
/// The key bar: three slots showing the keys held, and the count beside them when more are held
/// than the slots show. Gained keys fly into the slots that just filled; spent keys vanish from
/// the top slots down.
/// </summary>
public class ThreeKeysTopUI : BaseUI
{
    internal KeyUI[] _keys = [];
    /// <summary>"x5" beside the slots while more keys are held than they show; empty otherwise.</summary>
    internal Label? _keysCount;
    private PlayerModelService? _playerModelService;

    public void Show(PlayerModelService playerModelService)
    {
        base.Show();
        _playerModelService = playerModelService;
        var count = playerModelService.ChestsModel!.KeysCount;
        for (var i = 0; i < _keys.Length; i++) _keys[i].Init(i < count);
        ShowCount(_keysCount, count, _keys.Length);
        playerModelService.ChestsModel!.KeysChangedEvent += KeysChanged;
    }

    public override void Hide(bool disableGO)
    {
        if (_playerModelService != null) _playerModelService.ChestsModel!.KeysChangedEvent -= KeysChanged;
        base.Hide(true);
    }

    /// <summary>The overflow count of a row of key slots: "x" and the keys held, while they outnumber the slots.</summary>
    internal static void ShowCount(Label? label, int keys, int slots)
    {
        if (label != null) label.Text = keys > slots ? "x" + keys.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }

    private void KeysChanged(int count, int change)
    {
        ShowCount(_keysCount, count, _keys.Length);
        for (var j = 0; j < Math.Abs(change); j++)
        {
            var slot = change >= 0 ? count - change + j : count - change - 1 - j;
            if (slot < 0 || slot >= _keys.Length) continue;
            if (change >= 0) _keys[slot].PlayGiveKey();
            else _keys[slot].Init(false);
        }
    }
}
