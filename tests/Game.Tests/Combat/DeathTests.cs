using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

/// <summary>Deaths in a real level: the fall by the killing hit, never a frame in the bind pose, the gun dropped, the body kept down.</summary>
public class DeathTests
{
    public enum Kill { Head, Body, Blast }

    private static LevelFixture Fight(out EnemyController enemy)
    {
        var f = new LevelFixture(() =>
        {
            var level = LevelFixture.Layout(1);
            // Beside the enemy, in the open, within its blast.
            level.Parts[0].Explodables.Add(new PropLayout { At = new Vector3(-1.8f, 0, 16), Size = new Vector3(0.8f, 1.2f, 0.8f) });
            return level;
        });
        f.Load();
        var part = f.Built!.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        enemy = part._enemyControllers.Single();
        return f;
    }

    private static void Strike(LevelFixture f, EnemyController enemy, Kill kill)
    {
        var player = f.Built!.Player;
        switch (kill)
        {
            case Kill.Head:
                enemy._headHit!.Hit(player, new RaycastHit(enemy.HeadPoint, -Vector3.UnitZ, 0, null!), 10);
                break;
            case Kill.Body:
                while (!enemy.IsDead) enemy._bodyHit[0].Hit(player, new RaycastHit(enemy.AimPoint.Position, -Vector3.UnitZ, 0, null!), 10);
                break;
            case Kill.Blast:
                var barrel = f.Built.Parts[0]._explodableObjects.Single();
                var collider = barrel.GetComponent<Collider>()!;
                barrel.Hit(player, new RaycastHit(barrel.Transform.Position, Vector3.UnitY, 0, collider), 10);
                break;
        }
        Assert.True(enemy.IsDead);
    }

    /// <summary>The local rotations of a character's rig parts as built, before any pose: its bind pose.</summary>
    private static Quaternion[] BindPose()
    {
        var template = GameObject.CreateTemplate("Bind");
        var rig = CharacterLook.Build(template, CharacterColors.Enemy).Rig;
        return Parts(rig).Select(p => p.LocalRotation).ToArray();
    }

    private static Transform[] Parts(CharacterRig rig) => [rig.Hips!, rig.Torso!, rig.Head!, rig.LeftArm!, rig.RightArm!, rig.LeftLeg!, rig.RightLeg!];

    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(Kill.Head, true)]
    [InlineData(Kill.Body, false)]
    [InlineData(Kill.Blast, true)]
    public void TheFallStartsAtOnceNeverPassesTheBindPoseAndFollowsTheHit(Kill kill, bool thrownBack)
    {
        var bind = BindPose();
        using var f = Fight(out var enemy);
        var rig = enemy.VisualGO!.GetComponent<CharacterRig>()!;
        var parts = Parts(rig);
        var hips = rig.Hips!;
        var startHips = hips.Position;
        Strike(f, enemy, kill);
        Assert.Equal(kill == Kill.Head, enemy.KilledByHead);
        Assert.Equal(kill == Kill.Blast, enemy.KilledByBlast);

        var frame = 0;
        var tipped = false;
        var time = f.Host.Engine.Time;
        var killed = time.TimeSinceStart;
        // A second of game time (the last kill runs in slow motion): the fight's clearing has not sunk the body yet.
        while (time.TimeSinceStart - killed < 1.0)
        {
            f.Host.Frame();
            frame++;
            var away = parts.Select((p, i) => Degrees(p.LocalRotation, bind[i])).ToArray();
            // Never a frame in (or near) the bind pose: most parts are well turned from it in every frame.
            Assert.True(away.Count(a => a >= 8f) >= 4, $"{kill}, frame {frame}: parts from the bind pose {string.Join(", ", away.Select(a => a.ToString("0")))}");
            tipped |= Degrees(hips.Rotation, Quaternion.Identity) >= 10f;
            if (frame == 8) Assert.True(tipped, $"{kill}: the hips have not moved by frame 8");
        }

        // Lying: the hips near the floor, the gun let go and lying on the floor.
        Assert.True(hips.Position.Y < 0.4f, $"{kill}: hips at {hips.Position}");
        Assert.True(rig.GunDropped);
        var gun = rig.Gun!;
        Assert.NotSame(rig.RightArm, gun.Parent);
        Assert.InRange(gun.Position.Y, 0f, 0.15f);
        // Thrown back away from the hit, or crumpled in place.
        var from = enemy.KillingHitFrom with { Y = 0 };
        var pushed = Vector3.Dot((hips.Position - startHips) with { Y = 0 }, Vector3.Normalize((enemy.Transform.Position - from) with { Y = 0 }));
        if (thrownBack) Assert.True(pushed > 0.3f, $"{kill}: hips moved {pushed:0.00} away from the hit");
        else Assert.InRange(pushed, -0.1f, 0.3f);
    }

    [Fact]
    public void TheBodyStaysDownUntilTheFightsCratesHaveSunk()
    {
        using var f = Fight(out var enemy);
        Strike(f, enemy, Kill.Head);
        var crate = f.Built!.Parts[0]._neutralObjects.Single(a => a.Target!.GameObject.Name == "Crate");
        var rest = enemy.Transform.Position;
        var sinking = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Until the crate is down (its tween done), the body lies where it fell.
            if (crate.Tween is not { IsComplete: true }) Assert.Equal(rest, enemy.Transform.Position);
            else sinking |= enemy.Transform.Position.Y < rest.Y;
            return !enemy.GameObject.ActiveSelf;
        }, TimeSpan.FromSeconds(10)));
        Assert.True(sinking);
    }
}
