using System.Numerics;
using Engine;

/// <summary>
/// A boss: its health is split evenly into its record's <see cref="ShooterConfig.Phases"/>; each time
/// it drops into the next phase it fires faster (every gap divided by 1 + <see cref="ShooterConfig.PhaseFireRateStep"/>
/// times the phase, one more bullet a burst), starts its firing over and steps to another spot behind
/// its cover, the other side each time. A head hit does the bullet's damage times its
/// <see cref="ShooterConfig.HeadHitMultiplier"/> rather than all of its health.
/// </summary>
public sealed class BossPhases : EnemyKind
{
    /// <summary>How far a phase change moves the boss sideways from where it first stood, and in how long.</summary>
    public const float SidestepDistance = 1.1f, SidestepSeconds = 0.5f;

    private ShooterConfig _config = null!;
    private Vector3 _home;

    /// <summary>The phase it is in, from 0.</summary>
    public int Phase { get; private set; }

    public int PhaseCount { get; private set; }

    /// <summary>Its health at the start of the fight.</summary>
    public int MaxHP { get; private set; }

    /// <summary>The name its bar shows.</summary>
    public string DisplayName { get; private set; } = "";

    /// <summary>Raised with the new phase when the boss enters it.</summary>
    public event Action<int>? PhaseChanged;

    protected override void Begin(ShooterConfig config)
    {
        _config = config;
        PhaseCount = Math.Max(1, config.Phases);
        MaxHP = Math.Max(1, config.HP);
        DisplayName = string.IsNullOrEmpty(config.DisplayName) ? "BOSS" : config.DisplayName;
        _home = Enemy.Transform.Position;
    }

    /// <summary>The phase of a health left: the share of health lost times the count, rounded down (the last phase at most).</summary>
    public static int PhaseAt(int hp, int maxHp, int phases)
    {
        if (phases <= 1 || maxHp <= 0) return 0;
        var lost = Math.Clamp(maxHp - (long)hp, 0, maxHp);
        return (int)Math.Min(phases - 1, lost * phases / maxHp);
    }

    /// <summary>The record a phase fires with: the gaps shortened and one more bullet a burst per phase.</summary>
    public static ShooterConfig ForPhase(ShooterConfig config, int phase)
    {
        var faster = 1 + config.PhaseFireRateStep * phase;
        var c = config.Clone();
        c.DelayBetweenBulletsInSequence /= faster;
        c.AdditionalRandomDelayBetweenBulletsInSequence /= faster;
        c.DelayBetweenShootSequences = MathF.Max(0.05f, c.DelayBetweenShootSequences / faster);
        c.AdditionalRandomDelayBetweenShootSequences /= faster;
        c.MinBulletsInSequence += phase;
        c.MaxBulletsInSequence += phase;
        return c;
    }

    internal override void Damaged()
    {
        if (Enemy.IsDead) return;
        var phase = PhaseAt(Enemy.CurHP, MaxHP, PhaseCount);
        if (phase <= Phase) return;
        Phase = phase;
        Enemy.FireWith(ForPhase(_config, phase));
        var side = phase % 2 == 1 ? 1 : -1;
        Enemy.Transform.TweenPosition(_home + new Vector3(side * SidestepDistance, 0, 0), SidestepSeconds).SetEase(Ease.InOutQuad);
        PhaseChanged?.Invoke(phase);
    }
}
