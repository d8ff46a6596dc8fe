using System.Globalization;
using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The main menu: play, refresh the configuration from the server, open the end-user
/// agreement; the coins, the keys and the periodic gift on show, and the skins shop, the chests
/// (opened once <see cref="BasicFeaturesDemoSceneLogic.KeysToOpenChests"/> keys are held; the
/// button looks muted until then) and the settings screen. While a refresh runs a blocker covers the screen and the indicator shakes; the
/// indicator then turns green (success) or red (failure) and the blocker lifts 2.3 s after the
/// answer (0.3 s turning back, 1 s colour change, 1 s wait). The indicator keeps its colour
/// until the next refresh. In development builds the meta features scene opens from its button
/// or the <see cref="MetaFeaturesKey"/> key; like the button, the key does nothing while the
/// blocker is up. Release builds have neither.
/// </summary>
public class MainMenuLogic : BaseSceneLogic
{
    public const float ShakeSeconds = 5f;
    public const float ShakeStrength = 20f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;
    public const float TurnBackSeconds = 0.3f;
    public const float ColourSeconds = 1f;
    public const int BlockerHoldMilliseconds = 1000;
    public const Key MetaFeaturesKey = Key.M;

    internal Button? _playButton;
    internal Button? _refreshConfigsButton;
    internal Button? _eulaButton;
    internal Button? _metaFeaturesButton;
    internal GameObject? _inputBloker;
    internal Image? _strobber;
    internal Animator[] _enemy = [];
    internal ThreeKeysTopUI? _threeKeysTopUi;
    internal CoinsCounterUI? _coinsCounterUi;
    internal PeriodicGiftUI? _periodicGiftUi;
    internal Button? _skinsShopButton;
    internal Button? _openChestsButton;
    internal Button? _settingsButton;
    internal SkinsShopUI? _skinsShopUi;
    internal OpenChestsUI? _openChestsUi;
    internal SettingsUI? _settingsUi;

    private Color _chestsColour;

    private ShakeTween? _shake;
    private KeyboardInput? _keyboard;

    /// <summary>True from a refresh press until its blocker lifts.</summary>
    public bool IsRefreshing { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _playButton?.OnClick.AddListener(PlayLastLevel);
        _refreshConfigsButton?.OnClick.AddListener(RefreshConfigs);
        _eulaButton?.OnClick.AddListener(EulaHelper.OpenEula);
        _metaFeaturesButton?.OnClick.AddListener(OpenMetaFeatures);
        foreach (var enemy in _enemy) enemy.SetBool(CharacterAnim.Aim, true);
        _keyboard = Engine.GetService<KeyboardInput>();
        GameSounds.PlayMusic(GameMusic.Menu);
    }

    protected override void Start()
    {
        var models = _playerModelService;
        _threeKeysTopUi?.Show(models);
        _coinsCounterUi?.Show(models);
        _periodicGiftUi?.Show(models, _remoteConfigsService);
        _skinsShopButton?.OnClick.AddListener(() => _skinsShopUi?.Show(models, _remoteConfigsService));
        _settingsButton?.OnClick.AddListener(() => _settingsUi?.Show(models));
        _openChestsButton?.OnClick.AddListener(OpenChests);
        if (_openChestsButton?.GetComponent<Image>() is { } face) _chestsColour = face.Color;
        if (models.ChestsModel is { } chests)
        {
            chests.KeysChangedEvent += OnKeysChanged;
            OnKeysChanged(chests.KeysCount, 0);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_playerModelService?.ChestsModel is { } chests) chests.KeysChangedEvent -= OnKeysChanged;
    }

    /// <summary>The chests button's label once it opens the chests screen.</summary>
    public const string ChestsLabel = "Chests";

    /// <summary>Whether the chests button opens the chests screen now.</summary>
    public bool ChestsReady => _playerModelService.ChestsModel?.KeysCount >= BasicFeaturesDemoSceneLogic.KeysToOpenChests;

    private void OpenChests()
    {
        if (ChestsReady) _openChestsUi?.Show(_playerModelService, _remoteConfigsService, () => BasicFeaturesDemoSceneLogic.GiveAdKeys(_playerModelService, _remoteConfigsService));
    }

    private void OnKeysChanged(int keys, int change)
    {
        if (_openChestsButton == null) return;
        var ready = ChestsReady;
        UiKit.Paint(_openChestsButton, ready ? _chestsColour : UiKit.Muted.WithAlpha(0.55f));
        // Until then the button counts the keys still to win.
        UiKit.TextOf(_openChestsButton).Text = ready
            ? ChestsLabel
            : string.Create(CultureInfo.InvariantCulture, $"{ChestsLabel} {Math.Max(0, keys)}/{BasicFeaturesDemoSceneLogic.KeysToOpenChests}");
    }

    protected override void Update()
    {
        // Read at the press, not at creation: the flag is the engine's, and tests flip it.
        if (_keyboard!.WasPressedThisFrame(MetaFeaturesKey) && Engine.GetService<ApplicationFacts>().IsDevelopmentBuild && !IsRefreshing)
            OpenMetaFeatures();
    }

    public void PlayLastLevel() => Engine.Scenes.LoadScene(ScenesEnum.GameLevel);

    public void OpenMetaFeatures() => Engine.Scenes.LoadScene(ScenesEnum.BasicFeaturesDemoScene);

    public void RefreshConfigs()
    {
        IsRefreshing = true;
        _inputBloker?.SetActive(true);
        if (_strobber != null)
        {
            _strobber.Color = Color.White;
            _shake?.Kill();
            _shake = _strobber.Transform.ShakePosition(ShakeSeconds, ShakeStrength, ShakeVibrato, ShakeRandomness, false, true);
            _shake.SetLoops(-1, LoopType.Incremental);
        }
        _remoteConfigsService!.UpdateConfigs()
            .Done(() => ShowResult(Color.Green))
            .Fail(_ => ShowResult(Color.Red));
    }

    private void ShowResult(Color colour)
    {
        _shake?.Kill(complete: true);
        _shake = null;
        if (_strobber == null || _strobber.IsDestroyed)
        {
            LiftBlocker();
            return;
        }
        var strobber = _strobber;
        strobber.Transform.TweenLocalRotation(Vector3.Zero, TurnBackSeconds).OnComplete(() =>
            Tween.To(() => strobber.Color, c => strobber.Color = c, colour, ColourSeconds, strobber)
                .OnComplete(() => BriskTasksUtilitys.Delay(BlockerHoldMilliseconds).Done(LiftBlocker)));
    }

    private void LiftBlocker()
    {
        if (IsDestroyed) return;
        _inputBloker?.SetActive(false);
        IsRefreshing = false;
    }
}
