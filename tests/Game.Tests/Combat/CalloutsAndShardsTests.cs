using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Combat;

public class CalloutsAndShardsTests
{
    private static string[] Shown(LevelFixture f) => f.Built!.Popups.Showing.Select(l => l.Text).ToArray();

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Three enemies killed with the given gaps (seconds): each kill pops its coins up over the
    /// enemy, and a kill within a second of the one before names the streak it makes.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5, new[] { null, FightCallouts.DoubleKill, FightCallouts.TripleKill })]
    [InlineData(1.2, 0.5, new[] { null, null, FightCallouts.DoubleKill })]
    [InlineData(0.5, 1.2, new[] { null, FightCallouts.DoubleKill, null })]
    [InlineData(1.2, 1.2, new string?[] { null, null, null })]
    public void KillsPopTheirCoinsAndKillsWithinASecondNameTheirStreak(double firstGap, double secondGap, string?[] streaks)
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1, 3));
        f.Load();
        var enemies = f.Built!.Parts[0]._enemyControllers;
        var gaps = new[] { 0, firstGap, secondGap };
        for (var i = 0; i < 3; i++)
        {
            f.Host.RunFor(TimeSpan.FromSeconds(gaps[i]));
            var head = ScreenOf(enemies[i].HeadPoint - new Vector3(0, FightCallouts.CoinsUnderHead, 0));
            enemies[i].Hit(enemies[i], default, 10_000);
            // A second death of the same body (a blast reaching both zones) is no further kill.
            enemies[i].Hit(enemies[i], default, 10_000);
            var shown = f.Built.Popups.Showing.Where(l => l.Color.A == 1).ToList();
            var coins = Assert.Single(shown, l => l.Text == "+" + GameLogic.RewardPerKill);
            Assert.True(Vector2.Distance(head, coins.RectTransform.ScreenRect.Center) < 2);
            // A streak's new name takes the last one's place: never two on screen, even one fading.
            var named = f.Built.Popups.Showing.Where(l => l.Text is FightCallouts.DoubleKill or FightCallouts.TripleKill or FightCallouts.MultiKill).Select(l => l.Text);
            Assert.Equal(streaks[i] == null ? [] : new[] { streaks[i]! }, named);
        }
        Assert.Empty(f.Host.UnhandledErrors);
    }

    /// <summary>One fight, three barrels close enough to set each other off and one far from them, all clear of the enemies.</summary>
    private static LevelLayout Barrels()
    {
        var layout = LevelFixture.Layout(1, 1);
        foreach (var x in new[] { -3f, 0f, 3f, 9f })
            layout.Parts[0].Explodables.Add(new PropLayout { At = new Vector3(x, 0, 8), Config = "Barrel" });
        return layout;
    }

    private static RaycastHit HitOn(Component target) =>
        new(target.Transform.Position + new Vector3(0, 0.5f, 0), -Vector3.UnitZ, 0, target.GameObject.GetComponent<Collider>()!);

    [Fact]
    public void ABarrelChainIsCalledOutAndThrowsPooledDebris()
    {
        using var f = new LevelFixture(Barrels);
        f.Load();
        var barrels = f.Built!.Parts[0]._explodableObjects;
        var debris = f.Host.Engine.Objects.All.Count(o => o.Name == "Debris");
        var shards = GameObject.FindObjectOfType<ShardEffects>()!;

        barrels[0].Hit(f.Built.Player, HitOn(barrels[0]), 1);
        Assert.All(barrels.Take(3), b => Assert.True(b.Exploded));
        Assert.False(barrels[3].Exploded);
        Assert.Equal([FightCallouts.ChainText(3)], Shown(f));
        Assert.Equal(Math.Min(debris, 3 * ShardEffects.ChunksPerBlast), shards.Live.Chunks);
        var high = f.Host.Engine.Objects.All.Where(o => o.Name == "Debris").Max(o => o.Transform.Position.Y);
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));
        Assert.True(f.Host.Engine.Objects.All.Where(o => o.Name == "Debris").Max(o => o.Transform.Position.Y) > high, "the debris did not fly up");

        // A lone barrel is no chain.
        f.Host.RunFor(TimeSpan.FromSeconds(1));
        barrels[3].Hit(f.Built.Player, HitOn(barrels[3]), 1);
        Assert.DoesNotContain(Shown(f), t => t.StartsWith("CHAIN", StringComparison.Ordinal));
        f.Host.RunFor(TimeSpan.FromSeconds(ShardEffects.ChunkSeconds * 1.2));
        Assert.Equal(0, shards.Live.Chunks);
        // Every chunk lies on or over the floor, and none was made after the level was built.
        Assert.All(f.Host.Engine.Objects.All.Where(o => o.Name == "Debris"), o => Assert.True(o.Transform.Position.Y >= -1e-3f));
        Assert.Equal(debris, f.Host.Engine.Objects.All.Count(o => o.Name == "Debris"));
        Assert.Empty(f.Host.UnhandledErrors);
    }

    [Fact]
    public void HitsOnEnemiesThrowSparksOffTheSurfaceAndHitsOnThePlayerDoNot()
    {
        using var f = new LevelFixture(() => LevelFixture.Layout(1, 1));
        f.Load();
        var shards = GameObject.FindObjectOfType<ShardEffects>()!;
        var sparks = f.Host.Engine.Objects.All.Count(o => o.Name == "Spark");
        var zone = f.Built!.Parts[0]._enemyControllers[0]._bodyHit[0];
        var hit = HitOn(zone);

        zone.Hit(f.Built.Player, hit, 0);
        Assert.Equal(ShardEffects.SparksPerHit, shards.Live.Sparks);
        f.Host.RunFor(TimeSpan.FromSeconds(0.05));
        var flying = f.Host.Engine.Objects.All.Where(o => o.Name == "Spark" && o.GetComponent<ShapeRenderer>()!.Visible).ToList();
        Assert.Equal(ShardEffects.SparksPerHit, flying.Count);
        Assert.All(flying, o => Assert.True(Vector3.Dot(o.Transform.Position - hit.Point, hit.Normal) > 0, "a spark went into the body"));
        f.Host.RunFor(TimeSpan.FromSeconds(ShardEffects.SparkSeconds * 1.5));
        Assert.Equal(0, shards.Live.Sparks);

        f.Built.Player._bodyHit[0].Hit(f.Built.Parts[0]._enemyControllers[0], HitOn(f.Built.Player._bodyHit[0]), 0);
        Assert.Equal(0, shards.Live.Sparks);
        // Many hits use the same sparks again.
        for (var i = 0; i < 20; i++) zone.Hit(f.Built.Player, hit, 0);
        Assert.Equal(sparks, f.Host.Engine.Objects.All.Count(o => o.Name == "Spark"));
    }
}
