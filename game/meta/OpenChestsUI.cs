using Engine;

/// <summary>
/// The chests screen: nine closed chests opened with one key each. Rewards are drawn when the
/// screen opens and handed out in queue order, whichever chest is pressed. The player leaves
/// only once every key is spent; a button offers extra keys a limited number of times per
/// opening (the caller grants them).
/// </summary>
public class OpenChestsUI : BaseUI
{
    internal Image[] keysImages = [];
    internal Sprite? keySprite;
    internal Sprite? emptyKeySprite;
    internal Transform? chestsParent;
    internal ChestInChestsUI? chestPrefab;
    internal Button? getMoreKeysButton;
    internal Button? nextButton;
    /// <summary>The keys held, beside the key row, while they outnumber its images.</summary>
    internal Label? keysCountText;
    private RemoteConfigsService? _remoteConfigsService;

    private readonly List<ChestInChestsUI> allChestUI = new();
    private PlayerModelService? _playerModelService;
    private Queue<ChestsModel.GeneratedChest> _generatedChests = new();
    private Action? _showAdForExtraKeysHandler;
    private int _countAdShowsLeft;

    internal IReadOnlyList<ChestInChestsUI> AllChestUI => allChestUI;

    /// <summary>The rewards still to hand out, front first.</summary>
    internal IReadOnlyCollection<ChestsModel.GeneratedChest> GeneratedChests => _generatedChests;

    public void Show(PlayerModelService playerModelService, RemoteConfigsService remoteConfigsService, Action showAdForExtraKeysHandler)
    {
        base.Show();
        _playerModelService = playerModelService;
        _remoteConfigsService = remoteConfigsService;
        _generatedChests = playerModelService.ChestsModel!.GenerateChests();
        _showAdForExtraKeysHandler = showAdForExtraKeysHandler;
        _countAdShowsLeft = remoteConfigsService.ChestsConfig?.CountShowAdPerOneChestsWindow ?? 0;
        if (nextButton != null)
        {
            nextButton.Interactable = false;
            nextButton.OnClick.AddListener(() => Hide(true));
        }
        if (getMoreKeysButton != null)
        {
            // A window configured with no offers never offers one (rather than offering them without end).
            getMoreKeysButton.Interactable = _countAdShowsLeft > 0;
            getMoreKeysButton.OnClick.AddListener(ExtraKeys);
        }
        if (chestPrefab != null)
        {
            for (var i = 0; i < _generatedChests.Count; i++)
            {
                var chest = GameObject.Instantiate(chestPrefab, chestsParent ?? Transform);
                chest.GameObject.Name = "Chest " + (i + 1);
                chest.Show(ChestOpened);
                allChestUI.Add(chest);
            }
        }
        playerModelService.ChestsModel!.KeysChangedEvent += KeysChanged;
        UpdateKeys(playerModelService.ChestsModel!.KeysCount);
    }

    public override void Hide(bool disableGO)
    {
        if (_playerModelService != null) _playerModelService.ChestsModel!.KeysChangedEvent -= KeysChanged;
        nextButton?.OnClick.RemoveAllListeners();
        getMoreKeysButton?.OnClick.RemoveAllListeners();
        DestroyElements(allChestUI);
        GameObject.SetActive(false);
        base.Hide(true);
    }

    private void KeysChanged(int count, int change) => UpdateKeys(count);

    private void UpdateKeys(int keys)
    {
        for (var i = 0; i < keysImages.Length; i++) keysImages[i].Sprite = i < keys ? keySprite : emptyKeySprite;
        ThreeKeysTopUI.ShowCount(keysCountText, keys, keysImages.Length);
        var k = 0;
        foreach (var chest in allChestUI)
        {
            if (chest.isOpened) continue;
            k++;
            chest.SetAwailable(k <= keys);
        }
        if (nextButton != null) nextButton.Interactable = keys == 0;
    }

    private void ChestOpened(ChestInChestsUI chest)
    {
        if (_generatedChests.Count == 0) return;
        var reward = _generatedChests.Dequeue();
        _playerModelService!.ChestsModel!.OpenChest(reward);
        if (reward.IsSkin) chest.OpenWithSkin(reward.SkinId, _remoteConfigsService);
        else chest.OpenWithCoins(reward.CoinsReward);
    }

    private void ExtraKeys()
    {
        if (_countAdShowsLeft <= 0) return;
        _countAdShowsLeft -= 1;
        if (_countAdShowsLeft == 0 && getMoreKeysButton != null) getMoreKeysButton.Interactable = false;
        _showAdForExtraKeysHandler?.Invoke();
    }
}
