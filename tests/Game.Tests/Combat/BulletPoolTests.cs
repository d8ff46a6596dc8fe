using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

public class BulletPoolTests
{
    /// <summary>Notes what a part of a bullet sees in its life, with the frame and the bullet's state at that moment.</summary>
    private sealed class FlightProbe : Component
    {
        // Static: a copied component gets copies of the lists its template holds.
        [ThreadStatic] public static List<string>? Journal;

        private BulletController Bullet => GetComponent<BulletController>()!;

        private void Note(string what) =>
            Journal!.Add($"{Time.FrameCount} {what} at {Round(Transform.Position)} dir {Round(Bullet.Direction)} trail {GetComponent<TrailEffect>()!.PointCount}");

        private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

        protected override void OnEnable() => Note("enable");
        protected override void Start()
        {
            Note("start");
            Bullet.OnHit += _ => Note("hit");
        }
        protected override void OnDisable() => Note("end");
    }

    // Two bullets at once, then shots after earlier ones ended: into a target, into a plain wall
    // (no hit notification) and out of range, so reused copies serve every way a flight ends.
    private static (List<string> Journal, int Copies) Fight(bool pooling)
    {
        using var f = new CombatFixture();
        f.Bullets.Pooling = pooling;
        f.Bullet.MaxDistance = 5f;
        var journal = new List<string>();
        f.BulletTemplate.GameObject.AddComponent<FlightProbe>();
        FlightProbe.Journal = journal;
        var target = f.Target(new Vector3(0, 0, 3), new Vector3(2, 2, 1));
        f.Wall(new Vector3(3, 0, 0), new Vector3(0.2f, 4, 4));
        var source = new CombatFixture.RecordingSource();
        var copies = new HashSet<GameObject>();
        void Fire(Vector3 direction, Vector3? aim = null)
        {
            journal.Add($"{Time.FrameCount} fire {direction}, live {f.Bullets.Bullets.Count}");
            var b = aim is { } point
                ? f.Bullets.EmitNewBullet(source, f.BulletTemplate, Vector3.Zero, direction, point, target.Transform)
                : f.Bullets.EmitNewBullet(source, f.BulletTemplate, Vector3.Zero, direction);
            copies.Add(b.GameObject);
        }

        Fire(Vector3.UnitZ);
        Fire(Vector3.UnitX);
        f.Frames(6);
        Fire(-Vector3.UnitZ);
        Fire(Vector3.UnitZ, new Vector3(0, 0, 3));
        f.Frames(8);
        Fire(Vector3.UnitX);
        f.Frames(6);
        journal.Add($"live {f.Bullets.Bullets.Count}, target hits {target.Hits.Count}, source hits {source.Hits.Count}");
        return (journal, copies.Count);
    }

    [Fact]
    public void ReusedBulletsShowEveryObserverTheSameLifeAsNewOnes()
    {
        var (fresh, freshCopies) = Fight(pooling: false);
        var (pooled, pooledCopies) = Fight(pooling: true);

        Assert.Equal(5, freshCopies);
        Assert.Equal(2, pooledCopies);
        Assert.Equal(fresh, pooled);
        // The fight did end flights every way: hits and ends were noted.
        Assert.Contains(fresh, line => line.Contains(" hit "));
        Assert.Equal(5, fresh.Count(line => line.Contains(" end ")));
    }

    [Fact]
    public void BulletsDestroyedWhileWaitingAreNotReused()
    {
        using var f = new CombatFixture();
        f.Wall(new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f));
        var first = f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Vector3.Zero, Vector3.UnitZ);
        f.Frames(3);
        Assert.False(first.GameObject.ActiveSelf);

        GameObject.DestroyImmediate(first.GameObject);
        var second = f.Bullets.EmitNewBullet(new CombatFixture.RecordingSource(), f.BulletTemplate, Vector3.Zero, Vector3.UnitZ);

        Assert.NotSame(first, second);
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.Single(f.Bullets.Bullets);
    }
}
