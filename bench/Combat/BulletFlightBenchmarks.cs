using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Combat;

/// <summary>
/// 300 bullets bouncing inside a closed mirror box (40 x 10 x 40) with a few target pillars
/// they pass, never leaving and never reaching their range: the per-frame cost of bullets in
/// flight alone, both casts included. One operation is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BulletFlightBenchmarks
{
    private const int TargetLayer = 8;
    private const int MirrorLayer = 9;

    private HeadlessHost _host = null!;
    private BulletsManager _bullets = null!;
    private readonly TimeSpan _frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new RandomSource(7);
        var configs = new GameObject("Configs").AddComponent<RemoteConfigsService>();
        configs.GameConfigs = new GameConfigs
        {
            BulletsCollectionConfig = new BulletsCollectionConfig
            {
                Bullets = [new BulletConfig { Id = "bullet", Speed = 20f, MaxDistance = 1e9f, Damage = 1, Radius = 0.1f, TraceLength = 0.3f, TraceStartW = 0.1f }],
            },
        };
        _bullets = new BulletsManager();
        _bullets.Init(configs);
        var template = GameObject.CreateTemplate("Bullet");
        var bullet = template.AddComponent<BulletController>();
        bullet._configId = "bullet";
        bullet._targetlayerMask = 1 << TargetLayer;
        bullet._mirrorlayerMask = 1 << MirrorLayer;
        bullet._trace = template.AddComponent<TrailEffect>();

        // The box: six mirror walls, one unit thick.
        Wall(new Vector3(0, -0.5f, 0), new Vector3(42, 1, 42));
        Wall(new Vector3(0, 10.5f, 0), new Vector3(42, 1, 42));
        Wall(new Vector3(-20.5f, 5, 0), new Vector3(1, 12, 42));
        Wall(new Vector3(20.5f, 5, 0), new Vector3(1, 12, 42));
        Wall(new Vector3(0, 5, -20.5f), new Vector3(42, 12, 1));
        Wall(new Vector3(0, 5, 20.5f), new Vector3(42, 12, 1));
        // Pillars on the target layer that the casts test but the bullets, aimed past them, never meet.
        for (var i = 0; i < 8; i++)
        {
            var pillar = new GameObject("Pillar") { Layer = TargetLayer };
            pillar.Transform.Position = new Vector3(-14 + i * 4, 5, 30);
            pillar.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 1);
        }

        var source = new NullSource();
        for (var i = 0; i < 300; i++)
        {
            var start = new Vector3(random.Range(-18f, 18f), random.Range(1f, 9f), random.Range(-18f, 18f));
            _bullets.EmitNewBullet(source, bullet, start, random.OnUnitSphere());
        }
        _host.RunFor(TimeSpan.FromSeconds(2), _frame);
        Console.WriteLine($"// bullets in flight: {_bullets.Bullets.Count}");
    }

    private static void Wall(Vector3 position, Vector3 size)
    {
        var go = new GameObject("Mirror") { Layer = MirrorLayer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private sealed class NullSource : IBulletSource
    {
        public void BulletHitObject(IBulletTarget hittedObject, int damage) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// bullets in flight at the end: {_bullets.Bullets.Count}");
        _host.Dispose();
    }

    [Benchmark]
    public int FlightFrame()
    {
        _host.Frame(_frame);
        return _bullets.Bullets.Count;
    }
}
