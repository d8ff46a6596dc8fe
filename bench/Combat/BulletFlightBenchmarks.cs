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
    private HeadlessHost _host = null!;
    private BulletsManager _bullets = null!;
    private readonly TimeSpan _frame = CombatScene.Frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var random = new RandomSource(7);
        var configs = new GameObject("Configs").AddComponent<RemoteConfigsService>();
        configs.GameConfigs = new GameConfigs { BulletsCollectionConfig = CombatScene.Bullets(maxDistance: 1e9f) };
        _bullets = new BulletsManager();
        _bullets.Init(configs);
        var bullet = CombatScene.BulletTemplate();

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
            CombatScene.Box("Pillar", new Vector3(-14 + i * 4, 5, 30), new Vector3(1, 10, 1), CombatScene.TargetLayer);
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

    private static void Wall(Vector3 position, Vector3 size) => CombatScene.Box("Mirror", position, size, CombatScene.MirrorLayer);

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
