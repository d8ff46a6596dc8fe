using Engine;
using Random = Engine.Random;

/// <summary>
/// The meta features scene: the key bar, the coins counter and the gift button, with buttons
/// that open the chests window, the settings screen, the skins shop and the reward multiplier,
/// and buttons that add or take a key or a coin. No advert exists: the extra-keys handler
/// stands in for a watched one. No code loads this scene; the executable's <c>--scene</c>
/// option and a development key on the main menu reach it.
/// </summary>
public class BasicFeaturesDemoSceneLogic : BaseSceneLogic
{
    public const int KeysToOpenChests = 3;

    internal Button? _replayButton;
    internal Button? _backButton;
    internal Button? _addKeyButton;
    internal Button? _removeKeyButton;
    internal Button? _openChestsUIButton;
    internal Button? _settingsUIButton;
    internal Button? _skinsShopUIButton;
    internal Button? _addCoinButton;
    internal Button? _removeCoinButton;
    internal Button? _showRewardMultiplyer;
    internal ThreeKeysTopUI? _threeKeysTopUi;
    internal OpenChestsUI? _openChestsUi;
    internal CoinsCounterUI? _coinsCounterUi;
    internal SettingsUI? _settingsUi;
    internal SkinsShopUI? _skinsShopUi;
    internal PeriodicGiftUI? _periodicGiftUi;
    internal RewardMultiplyerUI? _rewardMultiplyerUi;

    protected override void Start()
    {
        GameSounds.PlayMusic(GameMusic.Menu);
        var models = _playerModelService;
        var chests = models.ChestsModel!;
        var coins = models.CoinsModel!;
        _replayButton?.OnClick.AddListener(() => Engine.Scenes.LoadScene(ScenesEnum.GameLevel));
        _backButton?.OnClick.AddListener(() => Engine.Scenes.LoadScene(ScenesEnum.LobbyScene));
        _addKeyButton?.OnClick.AddListener(() => chests.AddKey(1));
        _removeKeyButton?.OnClick.AddListener(() =>
        {
            if (chests.KeysCount >= 1) chests.SpentKey();
        });
        _openChestsUIButton?.OnClick.AddListener(() =>
        {
            if (chests.KeysCount >= KeysToOpenChests) _openChestsUi?.Show(models, _remoteConfigsService, ShowAdForExtraKeys);
        });
        _settingsUIButton?.OnClick.AddListener(() => _settingsUi?.Show(models));
        _skinsShopUIButton?.OnClick.AddListener(() => _skinsShopUi?.Show(models, _remoteConfigsService));
        _addCoinButton?.OnClick.AddListener(() => coins.AddCoins(1, CoinSource.Dev));
        _removeCoinButton?.OnClick.AddListener(() => coins.SpentCoins(1, CoinSink.Dev));
        _showRewardMultiplyer?.OnClick.AddListener(ShowRewardMultiplyer);

        _threeKeysTopUi?.Show(models);
        _coinsCounterUi?.Show(models);
        _periodicGiftUi?.Show(models, _remoteConfigsService);
    }

    private void ShowAdForExtraKeys() => GiveAdKeys(_playerModelService, _remoteConfigsService);

    /// <summary>The chests screen's extra keys: with no advert system, the keys come at once.</summary>
    internal static void GiveAdKeys(PlayerModelService models, RemoteConfigsService configs)
    {
        models.Engine.Log.Log("Showed AD");
        models.ChestsModel!.AddKey(configs.ChestsConfig?.CountAdditionalKeysPerAdShow ?? 0);
    }

    private void ShowRewardMultiplyer()
    {
        if (_rewardMultiplyerUi == null) return;
        var reward = Random.Range(10, 100000);
        var multiplier = Random.Range(2, 5);
        _rewardMultiplyerUi.Show(reward, multiplier, Claim, Claim);
    }

    private void Claim(int amount)
    {
        _playerModelService.CoinsModel!.AddCoins(amount, CoinSource.Multiplier);
        _rewardMultiplyerUi?.Hide(true);
    }
}
