using System.Numerics;
using Engine;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Combat;

/// <summary>The player's cover: the crouch and the HUD's word for it, and who can still hit a crouched player, marked first.</summary>
public class CoverTests(ITestOutputHelper output)
{
    /// <summary>One fight from a stop at z 4 facing +Z: enemies standing 12 ahead at these x, and one walking across when asked.</summary>
    private static LevelLayout Fight(float[] standing, bool walker = false)
    {
        var level = new LevelLayout();
        level.Paths["run0"] = [new Vector3(0, 0, 0), new Vector3(0, 0, 4)];
        var part = new LevelPartLayout { Path = "run0" };
        foreach (var x in standing)
        {
            part.Enemies.Add(new EnemyLayout { At = new Vector3(x, 0, 16) });
            part.Cover.Add(new PropLayout { At = new Vector3(x, 0, 15), Size = new Vector3(2, 1.3f, 0.5f) });
        }
        if (walker)
        {
            level.Paths["walk"] = [new Vector3(-4, 0, 18), new Vector3(4, 0, 18)];
            part.Enemies.Add(new EnemyLayout { At = new Vector3(-4, 0, 18), Walk = "walk" });
        }
        level.Parts.Add(part);
        level.Paths["final"] = [new Vector3(0, 0, 4), new Vector3(0, 0, 10)];
        level.WinPath = "final";
        return level;
    }

    [Fact]
    public void LettingGoCrouchesThePlayerBehindItsBlockAndTheHudSaysSo()
    {
        using var f = new LevelFixture(() => Fight([0]));
        f.Load();
        var b = f.Built!;
        var part = b.Parts[0];
        Assert.Null(b.ThreatMarks.BadgeText);
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        f.Host.RunFor(TimeSpan.FromSeconds(0.5));
        var rig = b.Player.GetComponentInChildren<CharacterRig>()!;
        var zone = b.Player._bodyHit[0].GetComponent<BoxCollider>()!;
        var block = part._additionalPlayerHiddedColliders!.Single();
        var hips = rig.Hips!;
        // The block stands between the player and the enemy, low enough to fire over.
        Assert.InRange(block.Transform.Position.Z, b.Player.Transform.Position.Z + 0.5f, b.Player.Transform.Position.Z + 1.2f);
        Assert.True(block.Bounds.Max.Y < b.Player.ShootPoint.Y, "the gun fires over the block");

        void Covered()
        {
            Assert.True(b.Cover.IsCovered);
            Assert.False(b.Cover.IsExposed);
            Assert.Equal(ThreatMarksUI.CoverText, b.ThreatMarks.BadgeText);
            Assert.All(b.ThreatMarks._rim, e => Assert.False(e.GameObject.ActiveSelf));
            Assert.Equal(RigPose.Hide, rig.Pose);
            Assert.True(block.Enabled);
            // The zone is the crouch: its head over the block's top, well under the shots at a standing head.
            Assert.Equal(PlayerCover.CoveredSize, zone.Size);
            Assert.InRange(zone.Bounds.Max.Y, block.Bounds.Max.Y, PlayerCover.HeadAimHeight - 0.3f);
        }
        Covered();
        var crouchedHips = hips.Position.Y;

        var screen = f.Host.Engine.GetService<Screen>();
        var at = new Vector2(screen.Width / 2f, screen.Height / 2f);
        f.Host.PointerDown(at);
        // Aimed into the sky, so the fight goes on.
        var sky = new Vector2(screen.Width / 2f, screen.Height - 2);
        f.Host.PointerMove(sky);
        Assert.True(b.Cover.IsExposed);
        Assert.Equal(ThreatMarksUI.ExposedText, b.ThreatMarks.BadgeText);
        Assert.All(b.ThreatMarks._rim, e => Assert.True(e.GameObject.ActiveSelf));
        Assert.False(block.Enabled);
        Assert.Equal(PlayerCover.StandingSize, zone.Size);
        Assert.True(zone.Bounds.Max.Y > 2f, "standing, the zone takes the head in");
        f.Host.RunFor(TimeSpan.FromSeconds(0.4));
        Assert.Equal(RigPose.Aim, rig.Pose);
        // The crouch is a visible move of the body, not just a state.
        Assert.True(hips.Position.Y - crouchedHips > 0.3f, $"hips {crouchedHips:0.00} crouched, {hips.Position.Y:0.00} standing");

        f.Host.PointerUp(sky);
        f.Host.RunFor(TimeSpan.FromSeconds(0.4));
        Covered();

        // Outside a fight the badge goes.
        LevelFixture.KillAll(part);
        Assert.True(f.Host.RunUntil(() => !part.IsFighting, TimeSpan.FromSeconds(10)));
        f.Host.Frame();
        Assert.Null(b.ThreatMarks.BadgeText);
    }

    public static TheoryData<string, float[], bool, int[]> Shooters() => new()
    {
        // Standing enemies ahead, at 37 degrees off either side, and one walking across: which are marked.
        { "three ahead", [-2.5f, 0, 2.5f], false, [] },
        { "flankers either side", [-9, 0, 9], false, [0, 2] },
        { "a walker", [0], true, [1] },
    };

    [Theory]
    [MemberData(nameof(Shooters))]
    public void ACrouchedPlayerIsHitOnlyByEnemiesMarkedASecondBefore(string name, float[] standing, bool walker, int[] marked)
    {
        using var f = new LevelFixture(() => Fight(standing, walker));
        f.Host.Engine.GetService<RandomSource>().SetSeed(3);
        f.Load();
        var b = f.Built!;
        var part = b.Parts[0];
        Assert.True(f.Host.RunUntil(() => part.IsFighting, TimeSpan.FromSeconds(10)));
        var enemies = part._enemyControllers;
        var time = f.Host.Engine.Time;
        var now = 0.0;
        var markedSince = new double?[enemies.Count];
        var hits = new int[enemies.Count];
        var shots = new int[enemies.Count];
        for (var i = 0; i < enemies.Count; i++)
        {
            var k = i;
            enemies[i].OnShoot += () => shots[k]++;
        }
        b.Player._bodyHit[0].OnHitEvent += (source, _, _) =>
        {
            var k = enemies.IndexOf((EnemyController)source);
            Assert.True(b.Cover.IsCovered);
            Assert.True(markedSince[k] is { } since && now - since >= 1.0 - 1e-6, $"{name}: enemy {k} hit at {now:0.00} s, marked since {markedSince[k]}");
            hits[k]++;
        };
        while (now < 40)
        {
            f.Host.Frame();
            now += time.DeltaTime;
            for (var i = 0; i < enemies.Count; i++)
            {
                var on = b.Threats.IsMarked(enemies[i]);
                markedSince[i] = on ? markedSince[i] ?? now : null;
                // A marked enemy is marked on the HUD too.
                Assert.Equal(on, b.ThreatMarks.MarkOf(enemies[i]) != null);
            }
            foreach (var t in b.Threats.Enemies)
                if (t.Marked) Assert.Contains(enemies.IndexOf(t.Enemy), marked);
        }
        Assert.Empty(f.Host.UnhandledErrors);
        output.WriteLine($"{name}: shots {string.Join(",", shots)}, hits while covered {string.Join(",", hits)}, hp {b.Player.CurHP}");
        Assert.All(shots, s => Assert.True(s > 5, $"{name}: every enemy fires"));
        for (var i = 0; i < enemies.Count; i++)
            if (marked.Contains(i)) Assert.True(hits[i] > 0, $"{name}: marked enemy {i} reaches the crouch");
            else Assert.Equal(0, hits[i]);
    }

    public static TheoryData<string> Sample() => new(ExposureSample);

    /// <summary>Seconds a rusher's mark shows before its first blow at the least: time to stand and shoot it down.</summary>
    private const double MinRushWarningSeconds = 2;

    /// <summary>The hand-made run and a spread of the generated catalogue.</summary>
    internal static readonly string[] ExposureSample =
        [.. LevelCatalog.HandMade, .. new[] { 7, 10, 15, 20, 30, 40, 50, 60, 80, 100, 106 }.Select(n => $"generated/L{n:D4}")];

    [Theory]
    [MemberData(nameof(Sample))]
    public void DamagePerExposedSecondStaysInItsLevelsBandAndCoverHoldsButForMarks(string id)
    {
        var number = LevelCatalog.IndexOf(id) + 1;
        var band = ExposureBands.For(number);
        LevelLayout Layout() => LevelLayoutLoader.Load(LevelCatalog.Resource(id));
        // Up 2 s, down 2 s, 40 s a fight; and idle, never pressing.
        var mixed = new[] { 1, 2, 3 }.SelectMany(seed => ExposureProbe.Run(Layout, seed, fightSeconds: 40)).ToList();
        var idle = new[] { 1, 2, 3 }.SelectMany(seed => ExposureProbe.Run(Layout, seed, fightSeconds: 40, exposedSeconds: 0)).ToList();
        var exposed = mixed.Sum(r => r.ExposedDamage) / mixed.Sum(r => r.ExposedSeconds);
        var covered = mixed.Sum(r => r.CoveredDamage) / mixed.Sum(r => r.CoveredSeconds);
        var idleRate = idle.Sum(r => r.CoveredDamage) / idle.Sum(r => r.CoveredSeconds);
        var all = mixed.Concat(idle).ToList();
        var rushed = all.Where(r => r.RushDamage > 0).ToList();
        var rushRate = all.Sum(r => r.RushDamage) / all.Sum(r => r.ExposedSeconds + r.CoveredSeconds);
        var warning = rushed.Count > 0 ? rushed.Min(r => r.RushWarning) : double.NaN;
        output.WriteLine($"| {number} | {id} | {exposed:0.00} | {covered:0.00} | {idleRate:0.00} | {rushRate:0.00} | {warning:0.0} | {band.MinExposedPerSecond:0.0} to {band.MaxExposedPerSecond:0.0} |");
        var fights = mixed.GroupBy(r => r.Part).Select(g => g.Sum(r => r.ExposedDamage) / g.Sum(r => r.ExposedSeconds));
        output.WriteLine($"exposed by fight: {string.Join(", ", fights.Select(x => x.ToString("0.00")))}");
        // A rusher left standing strikes whatever the stance: every blow comes well after its mark showed.
        Assert.All(rushed, r => Assert.True(r.RushWarning >= MinRushWarningSeconds, $"fight {r.Part}: a rusher struck {r.RushWarning:0.00} s after its mark"));
        Assert.InRange(exposed, band.MinExposedPerSecond, band.MaxExposedPerSecond);
        Assert.InRange(covered, 0, band.MaxCoveredPerSecond);
        Assert.InRange(idleRate, 0, band.MaxCoveredPerSecond);
        Assert.Equal(0, mixed.Sum(r => r.CoveredUnmarkedDamage) + idle.Sum(r => r.CoveredUnmarkedDamage));
    }

    [Theory]
    [InlineData(540, 960, 1, 540, 960)] // on the screen: where it is
    [InlineData(1500, 960, 1, 1020, 960)] // off the right: on the right edge, level with it
    [InlineData(1500, 1860, 1, 1020, 1410)] // off the top right corner: along the way from the centre
    [InlineData(700, 960, -1, 60, 960)] // behind, right of the centre: mirrored onto the left edge
    [InlineData(540, 960, -1, 540, 60)] // dead behind: the bottom edge
    public void AMarkOffTheScreenWaitsAtTheEdgeItIsNearest(float x, float y, float depth, float ex, float ey)
    {
        var at = ThreatMarksUI.OnScreen(new Vector2(x, y), depth, new Vector2(1080, 1920));
        Assert.Equal(ex, at.X, 1f);
        Assert.Equal(ey, at.Y, 1f);
    }
}
