using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The fight's callouts on the HUD's pop-ups: the coins a kill earns ("+10") where the enemy fell,
/// <see cref="DoubleKill"/> and <see cref="TripleKill"/> (then <see cref="MultiKill"/>) for kills
/// each within <see cref="StreakSeconds"/> of the one before, and "CHAIN xN" where a barrel set
/// others off. Streaks count in real time, so a kill camera's slow motion does not stretch them.
/// </summary>
public sealed class FightCallouts : Component
{
    public const string DoubleKill = "DOUBLE KILL", TripleKill = "TRIPLE KILL", MultiKill = "MULTI KILL";
    public const float StreakSeconds = 1f;

    /// <summary>How far under the head a kill's coins start (world units), clear of the HEADSHOT over it.</summary>
    public const float CoinsUnderHead = 0.35f;

    /// <summary>
    /// Where a streak's callout starts, as a share of the screen's height from the bottom: over the
    /// player's body, so its rise stays under the fight's heads (off the aim) and off the player's own.
    /// </summary>
    public const float StreakHeight = 0.28f;

    /// <summary>A streak's red, brighter than the HUD's danger red so it reads over a dark street too.</summary>
    public static readonly Color StreakColor = Color.FromHex("#FF6B4A");

    internal HudPopups? _popups;
    private Label? _streakLabel;

    /// <summary>The coins a kill adds to the level's reward, shown at each kill (none: no coin pop-up).</summary>
    internal int _coinsPerKill;

    private readonly HashSet<ShootController> _dead = new();
    private string? _coinsText;
    private double _clock;
    private double _lastKill = double.NegativeInfinity;
    private int _streak;
    private BlastChain? _chain;

    public void Track(EnemyController enemy) => enemy.OnDeath += OnDeath;

    protected override void Start()
    {
        _chain = BlastChain.Of(Engine);
        _chain.Ended += OnChain;
    }

    protected override void OnDestroy()
    {
        if (_chain != null) _chain.Ended -= OnChain;
    }

    protected override void Update() => _clock += Engine.Time.UnscaledDeltaTime;

    /// <summary>What a streak of <paramref name="kills"/> is called, or none for a lone kill.</summary>
    public static string? StreakText(int kills) => kills switch
    {
        < 2 => null,
        2 => DoubleKill,
        3 => TripleKill,
        _ => MultiKill,
    };

    public static string ChainText(int blasts) => string.Format(CultureInfo.InvariantCulture, "CHAIN x{0}", blasts);

    // A body hit again after its death (a blast reaching two zones) dies again: one kill.
    private void OnDeath(ShootController shooter)
    {
        if (!_dead.Add(shooter) || _popups == null) return;
        _streak = _clock - _lastKill <= StreakSeconds ? _streak + 1 : 1;
        _lastKill = _clock;
        // On the body as the camera moves, so the kill camera keeps it under the HEADSHOT that follows the body too.
        if (_coinsPerKill > 0 && shooter is EnemyController enemy)
            _popups.Show(_coinsText ??= "+" + _coinsPerKill.ToString(CultureInfo.InvariantCulture), enemy.HeadPoint - new Vector3(0, CoinsUnderHead, 0), UiKit.Gold);
        if (StreakText(_streak) is not { } streak) return;
        // The streak grows in one place: the new name takes the last one's place instead of landing on it.
        _popups.End(_streakLabel);
        _streakLabel = _popups.Show(streak, Middle(StreakHeight), StreakColor);
    }

    private void OnChain(int blasts, Vector3 first)
    {
        if (blasts < 2 || _popups == null) return;
        _popups.Show(ChainText(blasts), Screen(first + new Vector3(0, 1.2f, 0)) ?? Middle(StreakHeight), UiKit.Warm);
    }

    private Vector2? Screen(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var p = camera.WorldToScreenPoint(world);
        return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
    }

    private Vector2 Middle(float height)
    {
        var screen = Engine.GetService<Engine.Screen>();
        return new Vector2(screen.Width / 2f, screen.Height * height);
    }
}
