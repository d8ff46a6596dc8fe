using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Random = Engine.Random;

/// <summary>
/// A rusher: it fires no shots. A beat after its fight starts it leaves its place and runs straight
/// at the player at its record's <see cref="ShooterConfig.MoveSpeed"/>, stops an arm's length short
/// and strikes for <see cref="ShooterConfig.RushDamage"/>, again after every
/// <see cref="ShooterConfig.DelayBetweenShootSequences"/>. Shot down on the way, it falls where it is.
/// </summary>
public sealed class Rusher : EnemyKind
{
    /// <summary>How far short of the player the run stops, in world units.</summary>
    public const float StrikeReach = 1.3f;

    /// <summary>The beat before the run starts, in seconds (drawn between the two): time to see it coming.</summary>
    public const float MinStartSeconds = 1f, MaxStartSeconds = 2f;

    private GameObject? _pathGo;

    /// <summary>True once the run has reached the player.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Blows struck at the player so far.</summary>
    public int Strikes { get; private set; }

    /// <summary>Its run is its only move: a walking path in the layout is not walked.</summary>
    internal override bool Walks => false;

    internal override IBriskTask? Firing(CancellationToken token) => Rush(token);

    private async IBriskTask Rush(CancellationToken token)
    {
        var config = Enemy.Config;
        await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(Random.Range(MinStartSeconds, MaxStartSeconds)), token);
        if (Enemy.ShootTarget is not { } target) return;
        // The run is its wind-up: marked from here, seconds before its first blow.
        Enemy.AnnounceAttack();
        var from = Enemy.Transform.Position;
        var goal = target.Position with { Y = from.Y };
        var way = goal - from;
        var length = way.Length();
        if (length > StrikeReach)
        {
            _pathGo ??= new GameObject(Enemy.Name + " Rush");
            var path = _pathGo.GetComponent<SplinePath>() ?? _pathGo.AddComponent<SplinePath>();
            path.SetPoints([from, goal - way / length * StrikeReach]);
            var cursor = _pathGo.GetComponent<PathCursor>() ?? _pathGo.AddComponent<PathCursor>();
            await Enemy.MovePath(cursor, token);
        }
        Arrived = true;
        Enemy.ChangeAnimation(AnimationState.Aim);
        Enemy.Transform.LookAt(goal, Vector3.UnitY);
        var gap = TimeSpan.FromSeconds(Math.Max(config.DelayBetweenShootSequences, 0.05f));
        while (true)
        {
            if (token.IsCancellationRequested) throw new TaskCanceledException();
            Strike(target, config.RushDamage);
            await BriskTasksUtilitys.Delay(gap, token);
        }
    }

    /// <summary>One blow on the player's body zone, as a bullet would land it (flash, health, the HUD's hit).</summary>
    private void Strike(Transform target, int damage)
    {
        Enemy.Animator?.SetTrigger(CharacterAnim.Shoot);
        Strikes++;
        if (damage <= 0 || target.GetComponentInParent<ShootController>() is not { } player) return;
        foreach (var body in player._bodyHit)
        {
            if (!body.GameObject.ActiveInHierarchy || body.GameObject.GetComponent<Collider>() is not { } collider) continue;
            var point = body.Transform.Position;
            body.Hit(Enemy, new RaycastHit(point, Vector3.Normalize((Enemy.Transform.Position - point) with { Y = 0 }), 0, collider), damage);
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (_pathGo is { IsDestroyed: false }) GameObject.Destroy(_pathGo);
    }
}
