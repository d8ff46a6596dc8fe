using Engine;

/// <summary>
/// The player's health on the HUD: a bar that follows the shooter's health, a red flash along the
/// screen's edges on every hit taken, and a warning (a pulsing label and a red glow at the edges)
/// while the health is low. <see cref="Bind"/> starts it once the shooter knows its health.
/// </summary>
public sealed class PlayerHealthUI : Component
{
    /// <summary>At or under this share of the full health the low-health warning is on.</summary>
    public const float LowShare = 0.3f;

    /// <summary>How long the edge flash of one hit takes to fade.</summary>
    public const float FlashSeconds = 0.4f;

    /// <summary>Edge opacity at the start of a flash, and the range of the low-health pulse.</summary>
    private const float FlashAlpha = 0.65f, PulseLow = 0.12f, PulseHigh = 0.4f;

    /// <summary>Pulses of the warning per second.</summary>
    private const float PulseRate = 1.6f;

    internal Image? _fill;
    internal Image[] _edges = [];
    internal Label? _lowWarning;
    internal Color _fillColor = new(0.23f, 0.68f, 0.36f);
    internal Color _lowFillColor = new(0.86f, 0.22f, 0.2f);

    private ShootController? _player;
    private int _max;
    private float _flash, _pulse;

    /// <summary>Updates left before a new flash starts to fade.</summary>
    private int _hold;

    /// <summary>A flash stays at full strength for this many updates, so even a long frame draws it at full strength once.</summary>
    private const int HoldUpdates = 2;

    /// <summary>Hits taken since the bind (each one flashes the edges).</summary>
    public int HitsShown { get; private set; }

    /// <summary>The shown share of the full health.</summary>
    public float Share => _player == null || _max <= 0 ? 1f : Math.Clamp(_player.CurHP / (float)_max, 0f, 1f);

    /// <summary>
    /// Tells whether a fight is on (always, when unset). The warning belongs to the fight: it goes
    /// with its end (the run between fights, the win and fail screens) and comes back with the
    /// next fight if the health is still low. Asked at every refresh, so it never lags a frame.
    /// </summary>
    public Func<bool>? InFight { get; set; }

    public bool IsLow => (InFight?.Invoke() ?? true) && _player is { IsDead: false } && Share <= LowShare;

    /// <summary>The edges' current opacity (the flash or the warning's glow, whichever is stronger).</summary>
    public float EdgeAlpha { get; private set; }

    public void Bind(ShootController player, int maxHp)
    {
        if (_player != null) _player.OnTakeDamage -= OnHit;
        _player = player;
        _max = maxHp;
        HitsShown = 0;
        _flash = 0;
        _hold = 0;
        player.OnTakeDamage += OnHit;
        Refresh();
    }

    private void OnHit()
    {
        HitsShown++;
        _flash = FlashSeconds;
        _hold = HoldUpdates;
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        if (_hold > 0) _hold--;
        else _flash = Math.Max(0, _flash - dt);
        _pulse += dt * PulseRate;
        Refresh();
    }

    private void Refresh()
    {
        var share = Share;
        var low = IsLow;
        if (_fill != null)
        {
            _fill.FillAmount = share;
            _fill.Color = low ? _lowFillColor : _fillColor;
        }
        // The pulse swings between its bounds, and the label with it.
        var wave = 0.5f - 0.5f * MathF.Cos(_pulse * MathF.Tau);
        if (_lowWarning != null)
        {
            if (_lowWarning.GameObject.ActiveSelf != low) _lowWarning.GameObject.SetActive(low);
            _lowWarning.Color = _lowWarning.Color.WithAlpha(0.55f + 0.45f * wave);
        }
        var glow = low ? PulseLow + (PulseHigh - PulseLow) * wave : 0f;
        EdgeAlpha = Math.Max(glow, FlashAlpha * _flash / FlashSeconds);
        foreach (var edge in _edges)
        {
            var on = EdgeAlpha > 0.005f;
            if (edge.GameObject.ActiveSelf != on) edge.GameObject.SetActive(on);
            edge.Color = edge.Color.WithAlpha(EdgeAlpha);
        }
    }

    protected override void OnDestroy()
    {
        if (_player != null) _player.OnTakeDamage -= OnHit;
    }
}
