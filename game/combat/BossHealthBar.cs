using Engine;

/// <summary>
/// The boss's bar at the top of the HUD: its name, its health as a fill, and its phase. Shown
/// while a boss of the level is out (its object active) and alive, in the place of what it
/// replaces (the level's title), which comes back at the boss's death.
/// </summary>
public sealed class BossHealthBar : Component
{
    internal GameObject? _root;
    internal Image? _fill;
    internal Label? _name;
    internal Label? _phase;
    internal List<EnemyController> _enemies = new();

    /// <summary>What the bar stands in for while it shows (optional).</summary>
    internal GameObject? _replaces;

    /// <summary>The boss the bar shows now, or none.</summary>
    public BossPhases? Shown { get; private set; }

    protected override void Start() => Show(null);

    protected override void LateUpdate()
    {
        BossPhases? boss = null;
        foreach (var enemy in _enemies)
            if (enemy.Kind is BossPhases b && !enemy.IsDead && !enemy.IsDestroyed && enemy.GameObject.ActiveInHierarchy) { boss = b; break; }
        Show(boss);
        if (boss == null) return;
        if (_fill != null) _fill.FillAmount = Math.Clamp(boss.Enemy.CurHP / (float)boss.MaxHP, 0, 1);
        if (_name != null) _name.Text = boss.DisplayName;
        if (_phase != null) _phase.Text = boss.PhaseCount > 1 ? $"PHASE {boss.Phase + 1}/{boss.PhaseCount}" : "";
    }

    private void Show(BossPhases? boss)
    {
        Shown = boss;
        if (_root != null && _root.ActiveSelf != (boss != null)) _root.SetActive(boss != null);
        if (_replaces != null && _replaces.ActiveSelf != (boss == null)) _replaces.SetActive(boss == null);
    }
}
