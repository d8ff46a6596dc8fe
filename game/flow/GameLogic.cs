using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The scene logic of the level: wires the combat objects at scene start, then plays the parts
/// in order as one step-wise procedure under one cancellation source, ending in the win or the
/// fail screen. Replay, back and next level cancel that source before they load a scene, so a
/// wait in progress ends without showing any screen.
/// </summary>
/// <remarks>
/// Coins picked up on the route count at once and reach the disk within the store's write interval
/// (a kill mid-level loses at most that last interval's pick-ups). A win settles everything it earns there and then,
/// and saves it: one key (up to <see cref="MaxKeys"/>), the plain level reward, and the next level
/// made current. However the win screen is then left (NEXT, BACK, REPLAY, or the game closed or
/// killed), that much is kept. NEXT offers the multiplied reward through the reward window, which
/// pays only the part beyond the plain reward, once. REPLAY after a win plays the level just won
/// again without taking the progress back: the next level stays current, and winning the replay
/// is a win like any other (its key and its reward). The fail screen offers the paid skip when
/// the coins cover it.
/// </remarks>
public class GameLogic : BaseSceneLogic
{
    /// <summary>Coins that skipping a lost level costs.</summary>
    public const int ForceNextLevelCost = 10;

    /// <summary>Coins a won level gives, besides the ones picked up: this many per kill ...</summary>
    public const int RewardPerKill = 10;

    /// <summary>... plus this many for the win itself.</summary>
    public const int RewardPerWin = 50;

    /// <summary>Keys a win tops the player up to at most: the chests screen opens with this many.</summary>
    public const int MaxKeys = 3;

    internal Button? _replayButton;
    internal Button? _backButton;
    internal FailScreen? _failScreen;
    internal WinScreen? _winScreen;
    internal CameraController? _cameraController;
    internal PlayerShootController? _playerShootController;
    internal LevelPart[] _levelParts = [];
    internal PathCursor? _winPath;

    /// <summary>Picks up the coins on the route; each pick-up is counted by <see cref="OnCoinCollected"/>.</summary>
    internal CoinCollector? _coinCollector;

    /// <summary>Offers the level's reward after a win; without one NEXT goes straight on.</summary>
    internal RewardMultiplyerUI? _rewardMultiplyerUi;

    /// <summary>Flies a claimed reward's coins to the counter; the next level waits for them (optional).</summary>
    internal CoinFlight? _claimFlight;

    /// <summary>The player's health on the HUD and the bars over the enemies hit; both optional.</summary>
    internal PlayerHealthUI? _playerHealthUi;
    internal EnemyHealthBars? _enemyHealthBars;

    /// <summary>The fail screen's tip for a death in each part (by index); none keeps the card's own.</summary>
    internal string[] _failHints = [];

    /// <summary>The neutral characters of the layout; each one rescued counts on the win screen, and so does each one the player's fire hit.</summary>
    internal List<RescueCharacter> _rescues = new();

    private BulletsManager? _bulletsManager;
    private CancellationTokenSource? _cancellationToken;
    private int _enemyKills;
    private int _coinsCollected;
    private int _neutralsCollected;
    private int _rescuesLost;
    private string _levelId = LevelCatalog.Ids[0];
    private int _levelNumber = 1;
    private int _paidReward;
    private bool _rewardClaimed;
    private LevelAttempt? _attempt;

    internal int EnemyKills => _enemyKills;

    /// <summary>The number of the level being played, as the HUD shows it (fixed at the start, as the layout is).</summary>
    internal int LevelNumber => _levelNumber;

    /// <summary>The layout id of the level being played (fixed at the start: a win moves the current level on).</summary>
    internal string LevelId => _levelId;
    internal BulletsManager? BulletsManager => _bulletsManager;

    protected override void Start() => InitProcess();

    private LevelView? _view;

    /// <summary>What this level shows of itself to a watcher, offered on the engine while the logic is enabled.</summary>
    internal LevelView View => _view ??= new LevelView(this);

    protected override void OnEnable() => LevelView.Offer(Engine, View);

    protected override void OnDisable() => LevelView.Withdraw(Engine, View);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Leaving the level in any way but a win or a skip (REPLAY, BACK, closing) ends the attempt as failed.
        EndAttempt(LevelEnd.Fail);
        if (_cancellationToken is { IsCancellationRequested: false }) _cancellationToken.Cancel();
    }

    private void InitProcess()
    {
        _cancellationToken = new CancellationTokenSource();
        _levelId = _playerModelService.LevelsModel?.PlayingId(Engine) ?? LevelCatalog.Ids[0];
        _levelNumber = _playerModelService.LevelsModel?.PlayingNumber(Engine) ?? 1;
        LevelsModel.ClearReplay(Engine);
        _replayButton?.OnClick.AddListener(Replay);
        _backButton?.OnClick.AddListener(Back);
        _bulletsManager = new BulletsManager();
        _bulletsManager.Init(_remoteConfigsService);
        _playerShootController!.Init(_remoteConfigsService, _bulletsManager);
        _cameraController!._remoteConfigsService = _remoteConfigsService;
        _cameraController.ShakeEnabled = _playerModelService.GameSettingsModel?.ShakeEnabled ?? true;
        _playerShootController.OnTakeDamage += OnPlayerHitTaken;
        GameSounds.PlayMusic(GameMusic.Level);
        _enemyKills = 0;
        _killed.Clear();
        _coinsCollected = 0;
        _neutralsCollected = 0;
        foreach (var part in _levelParts) part.Init(_remoteConfigsService, _cameraController, _bulletsManager, OnEnemyDeath);
        // The fights' bullets and effects are copied now, not while the first fights play.
        _bulletsManager.Prefill(_playerShootController, _levelParts.Select(p => p._enemyControllers));
        _coinCollector?.PrefillEffects(_playerShootController.Config.MoveSpeed);
        // What the parts would make at their first use in play (rigs, animators, trails) is made now too.
        Engine.Objects.PrepareAll();
        _killed.EnsureCapacity(_levelParts.Sum(p => p._enemyControllers.Count));
        _playerHealthUi?.Bind(_playerShootController, _playerShootController.Config.HP);
        _enemyHealthBars?.Bind(enemy => enemy.Config.HP);
        if (_coinCollector != null) _coinCollector.Collected += OnCoinCollected;
        foreach (var rescue in _rescues)
        {
            rescue.Rescued += OnNeutralDiscovered;
            rescue.Lost += () => _rescuesLost++;
        }
        _attempt = GameEvents.For(Engine).StartLevel(_levelNumber, _levelId);
        _ = GameProcess();
    }

    private async IBriskTask GameProcess()
    {
        var token = _cancellationToken!.Token;
        var player = _playerShootController!;
        _cameraController!.ChangeWatchPoint(player.Transform, WatchType.Player);
        _levelParts[0].ShowEnemies();
        await player.MovePath(_levelParts[0].Path!, token);

        for (var i = 0; i < _levelParts.Length; i++)
        {
            var part = _levelParts[i];
            part.SwitchArmyControl(true);
            player.ActivateHitColliders(true);
            part.StartShoot();
            await BriskTasksUtilitys.WaitWhile(() => part.CountAliveEnemies > 0 && !player.IsDead, token);
            part.StopShoot();
            part.SwitchArmyControl(false);
            player.ActivateHitColliders(false);

            if (player.IsDead)
            {
                _attempt?.Stop();
                await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(2), token);
                GameSounds.Play(GameSound.Fail);
                if (i < _failHints.Length) _failScreen!.ShowHint(_failHints[i]);
                // The skip is offered only when the coins cover it; the skip itself does not check.
                _failScreen!.Show(Replay, ForceNextLevel, _playerModelService.CoinsModel!.CoinsCount >= ForceNextLevelCost, ForceNextLevelCost);
                return;
            }

            var next = i + 1 < _levelParts.Length ? _levelParts[i + 1] : null;
            next?.ShowEnemies();
            await part.HideNeutralObjects(token);
            if (next != null) await player.MovePath(next.Path!, token);
        }

        await player.MovePath(_winPath!, token);
        player.Transform.TweenRotation(new System.Numerics.Vector3(0, 180, 0), 1f);
        player.ChangeAnimation(AnimationState.Dance);
        GameSounds.Play(GameSound.Win);
        EndAttempt(LevelEnd.Win);
        SettleWin();
        _winScreen!.Show(_rewardMultiplyerUi != null ? OfferReward : NextLevel, _coinsCollected, _neutralsCollected, _enemyKills);
        _winScreen.ShowReward(_paidReward);
        _winScreen.ShowRescuesLost(_rescuesLost);
    }

    // A shooter that is hit again after its death dies again (a blast reaching two of its zones),
    // but it is one kill.
    private void OnEnemyDeath(ShootController obj)
    {
        if (_killed.Add(obj)) _enemyKills++;
    }

    private readonly HashSet<ShootController> _killed = new();

    /// <summary>The coins the win gives on top of the ones picked up.</summary>
    internal int LevelReward => RewardPerKill * _enemyKills + RewardPerWin;

    // Each model saves as it changes, so all of this is on disk before the win screen shows.
    private void SettleWin()
    {
        _paidReward = LevelReward;
        if (_playerModelService.ChestsModel is { KeysCount: < MaxKeys } chests) chests.AddKey(1);
        _playerModelService.CoinsModel!.AddCoins(_paidReward, CoinSource.LevelReward);
        _playerModelService.LevelsModel!.MoveOnFrom(_levelId, _levelNumber);
    }

    /// <summary>NEXT on the win screen: the reward window offers the level's reward; claiming it moves on.</summary>
    private void OfferReward()
    {
        var window = _rewardMultiplyerUi!;
        if (_rewardClaimed || (!window.IsHided && window.GameObject.ActiveSelf)) return;
        window.Show(_paidReward, global::Engine.Random.Range(2, 5), ClaimReward, ClaimReward);
        // The window stands alone over the dance: the card half under it read as a glitch, and its
        // NEXT showing again after the claim looked like a tap that did nothing.
        _winScreen?.Hide(true);
    }

    // The plain reward was paid at the win: a claim adds only what the multiplier gives beyond it.
    private void ClaimReward(int coins)
    {
        if (_rewardClaimed) return;
        _rewardClaimed = true;
        _rewardMultiplyerUi!.Hide(true);
        if (coins > _paidReward) _playerModelService.CoinsModel!.AddCoins(coins - _paidReward, CoinSource.Multiplier);
        _ = NextLevelAfterFlight(coins);
    }

    // Loading the next level at once would cut the claimed coins' flight to the counter off.
    private async IBriskTask NextLevelAfterFlight(int coins)
    {
        if (_claimFlight is { } flight && coins > 0)
        {
            flight.Fly(coins);
            await BriskTasksUtilitys.WaitWhile(() => flight.Flying > 0, _cancellationToken!.Token);
        }
        NextLevel();
    }

    // The desktop's stand-in for the phone's vibration on a hit taken, and the screen's own shake.
    private void OnPlayerHitTaken()
    {
        if (_playerModelService.GameSettingsModel?.VibroEnabled == true) _cameraController?.Kick();
        _cameraController?.Shake(HitShakeSeconds, HitShakeStrength);
    }

    /// <summary>The screen's shake on a hit taken: shorter and lighter than a blast's.</summary>
    internal const float HitShakeSeconds = 0.15f, HitShakeStrength = 0.06f;

    private void OnCoinCollected()
    {
        _coinsCollected++;
        _playerModelService.CoinsModel!.PickUpCoins(1);
    }

    private void OnNeutralDiscovered() => _neutralsCollected++;

    /// <summary>Reports the attempt's end once (the coins picked up are in the balance by now).</summary>
    private void EndAttempt(LevelEnd end) =>
        _attempt?.End(end, new LevelTally(_coinsCollected, _enemyKills, _playerShootController?.CurHP ?? 0, _neutralsCollected),
            _playerModelService.CoinsModel?.CoinsCount ?? 0);

    // After a win the next level is current already; moving on again from the same level is a no-op.
    private void NextLevel()
    {
        _playerModelService.LevelsModel!.MoveOnFrom(_levelId, _levelNumber);
        _cancellationToken!.Cancel();
        LoadScene(ScenesEnum.GameLevel);
    }

    private void ForceNextLevel()
    {
        EndAttempt(LevelEnd.Skip);
        _playerModelService.CoinsModel!.SpentCoins(ForceNextLevelCost, CoinSink.Skip);
        NextLevel();
    }

    /// <summary>Plays the level being played again, also after its win (see the class remarks).</summary>
    private void Replay()
    {
        LevelsModel.RequestReplay(Engine, _levelId, _levelNumber);
        _cancellationToken!.Cancel();
        LoadScene(ScenesEnum.GameLevel);
    }

    private void Back()
    {
        _cancellationToken!.Cancel();
        LoadScene(ScenesEnum.LobbyScene);
    }

    /// <summary>For tests: the session's operations reached without the buttons.</summary>
    internal void InvokeForceNextLevel() => ForceNextLevel();

    /// <inheritdoc cref="InvokeForceNextLevel"/>
    internal void InvokeNextLevel() => NextLevel();
}
