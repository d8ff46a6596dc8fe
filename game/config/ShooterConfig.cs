/// <summary>How one kind of shooter fires, how much health it has and how fast it runs.</summary>
public class ShooterConfig
{
    public string? Id;
    public int MinBulletsInSequence;
    public int MaxBulletsInSequence;
    public float DelayBetweenBulletsInSequence;
    public float AdditionalRandomDelayBetweenBulletsInSequence;
    public float DelayBetweenShootSequences;
    public bool UseRandomBetweenShots;
    public float AdditionalRandomDelayBetweenShootSequences;
    public int HP;
    public float MoveSpeed;
    public float AimRandomRadius;

    // The enemy kinds' own values: a record without them is a plain rifleman.

    /// <summary>The enemy's kind (<see cref="EnemyKinds"/>): its look and behaviour; none or empty is a rifleman.</summary>
    public string? Kind;

    /// <summary>The name a boss's health bar shows; none gives the kind's name.</summary>
    public string? DisplayName;

    /// <summary>Seconds the aim line shows before each shot (a marksman's wind-up); 0: no aim line.</summary>
    public float AimLineSeconds;

    /// <summary>Damage of a rusher's blow each time it strikes the player it reached.</summary>
    public int RushDamage;

    /// <summary>0: a head hit takes all the health; above 0, a head hit does the bullet's damage times this (a boss).</summary>
    public float HeadHitMultiplier;

    /// <summary>Phases of a boss fight, split evenly over its health (0 or 1: one).</summary>
    public int Phases;

    /// <summary>How much faster each later phase fires: its gaps are divided by 1 + this times the phase's index.</summary>
    public float PhaseFireRateStep;

    /// <summary>A copy to change (a boss's phase) without touching the shared record.</summary>
    public ShooterConfig Clone() => (ShooterConfig)MemberwiseClone();
}
