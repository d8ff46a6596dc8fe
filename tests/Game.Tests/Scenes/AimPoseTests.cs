using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

/// <summary>Characters hold their guns toward what they aim at, in the level and in the menu.</summary>
public class AimPoseTests
{
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void LevelPlayerPointsTheGunAtTheAimPointWhileFiring()
    {
        using var f = new LevelFixture();
        f.Load();
        f.Autoplay();
        var player = f.Built!.Player;
        var rig = player.GetComponentInChildren<CharacterRig>()!;
        var samples = 0;
        Assert.True(f.Host.RunUntil(() =>
        {
            if (f.Built.Parts[0].IsFighting && rig.Pose == RigPose.Aim && rig.BlendProgress >= 1 && player.TargetPoint is { } target)
            {
                // The root turns to the target from the feet, so the gun may ride a few degrees above the shot's line.
                Assert.True(Degrees(rig.Gun!.Forward, target - player.ShootPoint) < 15f, $"gun {rig.Gun.Forward}, aim {target - player.ShootPoint}");
                samples++;
            }
            return samples >= 30;
        }, TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public void MenuCharactersHoldTheirGunsAheadWhenAiming()
    {
        using var menu = new MetaScene(scene: nameof(ScenesEnum.LobbyScene));
        menu.Host.RunFor(TimeSpan.FromSeconds(1));
        var rigs = GameObject.FindObjectsOfType<CharacterRig>();
        Assert.NotEmpty(rigs);
        foreach (var rig in rigs.Where(r => r.Pose == RigPose.Aim))
        {
            var ahead = rig.Transform.Root.Forward;
            Assert.True(Degrees(rig.Gun!.Forward, ahead) < 30f, $"{rig.GameObject.Name}: gun {rig.Gun.Forward}, facing {ahead}");
        }
        Assert.Contains(rigs, r => r.Pose == RigPose.Aim);
    }
}
