using System.Numerics;
using Engine;

/// <summary>
/// What the level in play shows of itself to someone watching it play (the autoplay driver): its
/// number and kills, whether a fight is on and what the player's aim reaches there, the enemies and
/// mirrors, and the screens and buttons a player would see. Read only: the watcher acts through the
/// pointer like a player. The level offers it on its engine while its logic is enabled
/// (<see cref="Of"/>), so the watcher needs neither a search of the scene nor the logic's fields.
/// </summary>
public sealed class LevelView
{
    private readonly GameLogic _logic;
    private readonly List<EnemyController> _enemies = new();
    private readonly List<BoxCollider> _mirrors = new();

    internal LevelView(GameLogic logic) => _logic = logic;

    /// <summary>The level in play on the engine, or none (another scene, or between levels).</summary>
    public static LevelView? Of(EngineContext engine) => engine.TryGetService<Offered>(out var offered) ? offered!.View : null;

    internal static void Offer(EngineContext engine, LevelView view) => engine.GetService(_ => new Offered()).View = view;

    internal static void Withdraw(EngineContext engine, LevelView view)
    {
        if (engine.TryGetService<Offered>(out var offered) && offered!.View == view) offered.View = null;
    }

    private sealed class Offered
    {
        public LevelView? View;
    }

    /// <summary>The level's number as the HUD shows it.</summary>
    public int Number => _logic.LevelNumber;

    public int EnemyKills => _logic.EnemyKills;

    /// <summary>Hits the player's health bar has shown so far.</summary>
    public int HitsShown => _logic._playerHealthUi?.HitsShown ?? 0;

    /// <summary>True while the camera follows a killing bullet (the kill camera's close-up).</summary>
    public bool KillCameraOn => _logic._cameraController is { WatchType: WatchType.Bullet };

    /// <summary>True while some part's fight is on (its enemies are firing at the player).</summary>
    public bool Fighting => FightingPart() != null;

    /// <summary>The layers the player's aim ray meets in the fight that is on; none outside a fight.</summary>
    public int? FightAimLayers => FightingPart()?._playerTargetLayers;

    /// <summary>Where the aim marker was last put on the screen in the fight that is on.</summary>
    public Vector2? FightAimScreenPos => FightingPart()?.LastAimScreenPos;

    /// <summary>Where the player's bullets leave the gun.</summary>
    public Vector3 GunPosition => _logic._playerShootController!._shootPoint.Position;

    /// <summary>The level's enemies on active objects, in the order they were made (the list is reused).</summary>
    public IReadOnlyList<EnemyController> Enemies => Live(_enemies, static part => part._enemyControllers);

    /// <summary>The mirrors' colliders on active objects, in the order they were made (the list is reused).</summary>
    public IReadOnlyList<BoxCollider> Mirrors => Live(_mirrors, static part => part._mirrors);

    /// <summary>What every part holds of one kind, on live active objects, collected into a reused list.</summary>
    private List<T> Live<T>(List<T> into, Func<LevelPart, List<T>> held) where T : Component
    {
        into.Clear();
        foreach (var part in _logic._levelParts)
            foreach (var item in held(part))
                if (!item.IsDestroyed && item.GameObject.ActiveInHierarchy) into.Add(item);
        return into;
    }

    public bool WinShown => IsShown(_logic._winScreen);
    public bool FailShown => IsShown(_logic._failScreen);

    /// <summary>True while the reward window is up.</summary>
    public bool RewardShown => IsShown(_logic._rewardMultiplyerUi);

    /// <summary>The reward window's claim of the multiplied reward.</summary>
    public Button? RewardClaim => _logic._rewardMultiplyerUi?._claimWithMultiplyerButton;

    /// <summary>The win screen's NEXT while its screen is on an active object, else none.</summary>
    public Button? Next => _logic._winScreen is { IsDestroyed: false, GameObject.ActiveInHierarchy: true } win ? win._nextButton : null;

    /// <summary>The top bar's BACK.</summary>
    public Button? Back => _logic._backButton;

    private LevelPart? FightingPart()
    {
        foreach (var part in _logic._levelParts)
            if (part.IsFighting) return part;
        return null;
    }

    private static bool IsShown(BaseUI? ui) => ui is { IsHided: false, GameObject.ActiveInHierarchy: true, IsDestroyed: false };
}
