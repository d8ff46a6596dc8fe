using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// What an enemy of one kind does on top of the plain rifleman's rules, made by its
/// <see cref="EnemyController"/> at <c>Init</c> from its record's <see cref="ShooterConfig.Kind"/>.
/// Each hook answers the plain behaviour unless the kind changes it.
/// </summary>
public abstract class EnemyKind : Component
{
    /// <summary>The enemy this kind belongs to (on the same object).</summary>
    public EnemyController Enemy { get; private set; } = null!;

    /// <summary>The component for a record's kind, added to the enemy's object; none for a rifleman.</summary>
    internal static EnemyKind? Attach(EnemyController enemy, ShooterConfig config)
    {
        EnemyKind? kind = EnemyKinds.Of(config) switch
        {
            EnemyKinds.Shield => enemy.GameObject.AddComponent<ShieldCarrier>(),
            EnemyKinds.Marksman => enemy.GameObject.AddComponent<Marksman>(),
            EnemyKinds.Rusher => enemy.GameObject.AddComponent<Rusher>(),
            EnemyKinds.Boss => enemy.GameObject.AddComponent<BossPhases>(),
            _ => null,
        };
        if (kind == null) return null;
        kind.Enemy = enemy;
        kind.Begin(config);
        return kind;
    }

    /// <summary>Once, when the enemy is initialised.</summary>
    protected virtual void Begin(ShooterConfig config) { }

    /// <summary>Whether the enemy walks its layout's path while it fires (a kind that moves by itself does not).</summary>
    internal virtual bool Walks => true;

    /// <summary>A firing of the kind's own instead of the sequences of shots; none keeps the sequences.</summary>
    internal virtual IBriskTask? Firing(CancellationToken token) => null;

    /// <summary>What the announcement of one shot at <paramref name="aimedAt"/> waits for; <paramref name="turn"/> is the plain turn.</summary>
    internal virtual FiringWait ShowShoot(FiringWait turn, Vector3 aimedAt) => turn;

    /// <summary>The announcement is over: the bullet leaves now.</summary>
    internal virtual void ShotLeaves() { }

    /// <summary>After every hit the enemy took (its health already lowered).</summary>
    internal virtual void Damaged() { }

    /// <summary>The enemy's fight began: it starts firing.</summary>
    internal virtual void Started() { }

    /// <summary>The enemy's firing was stopped (the fight is over).</summary>
    internal virtual void Stopped() { }
}
