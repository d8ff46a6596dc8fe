using Engine;

/// <summary>
/// The key bar: three slots showing the keys held. Gained keys fly into the slots that just
/// filled; spent keys vanish from the top slots down.
/// </summary>
public class ThreeKeysTopUI : BaseUI
{
    internal KeyUI[] _keys = [];
    private PlayerModelService? _playerModelService;

    public void Show(PlayerModelService playerModelService)
    {
        base.Show();
        _playerModelService = playerModelService;
        var count = playerModelService.ChestsModel!.KeysCount;
        for (var i = 0; i < _keys.Length; i++) _keys[i].Init(i < count);
        playerModelService.ChestsModel!.KeysChangedEvent += KeysChanged;
    }

    public override void Hide(bool disableGO)
    {
        if (_playerModelService != null) _playerModelService.ChestsModel!.KeysChangedEvent -= KeysChanged;
        base.Hide(true);
    }

    private void KeysChanged(int count, int change)
    {
        for (var j = 0; j < Math.Abs(change); j++)
        {
            var slot = change >= 0 ? count - change + j : count - change - 1 - j;
            if (slot < 0 || slot >= _keys.Length) continue;
            if (change >= 0) _keys[slot].PlayGiveKey();
            else _keys[slot].Init(false);
        }
    }
}
