using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Combat;

/// <summary>
/// A headless fight: 30 enemies firing sequences at a player (scattered by 3 units, so most
/// bullets miss and fly to their range), mirrors and walls among them, and about 300 bullets in
/// flight in the steady state. One operation is one 1/60 s frame of the whole engine loop. Besides
/// the benchmark's own figures, the setup times 6000 single frames and prints their median and
/// 99th percentile.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CombatBenchmarks
{
    private const int TargetLayer = CombatScene.TargetLayer;
    private const int MirrorLayer = CombatScene.MirrorLayer;

    private HeadlessHost _host = null!;
    private BulletsManager _bullets = null!;
    private readonly TimeSpan _frame = CombatScene.Frame;

    /// <summary>Bullets alive at the end of the warm-up, for the report.</summary>
    public int BulletsInFlight => _bullets.Bullets.Count;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Engine.Random.InitState(42);
        var configs = new GameObject("Configs").AddComponent<RemoteConfigsService>();
        configs.GameConfigs = new GameConfigs
        {
            ShootersCollectionConfig = new ShootersCollectionConfig
            {
                Shooters =
                [
                    new ShooterConfig
                    {
                        Id = "enemy", MinBulletsInSequence = 5, MaxBulletsInSequence = 6, DelayBetweenBulletsInSequence = 0.1f,
                        DelayBetweenShootSequences = 0.5f, HP = 1_000_000, MoveSpeed = 2f, AimRandomRadius = 3f,
                    },
                ],
            },
            BulletsCollectionConfig = CombatScene.Bullets(maxDistance: 280f),
        };
        _bullets = new BulletsManager();
        _bullets.Init(configs);

        var bullet = CombatScene.BulletTemplate();

        // The player: a body the enemies aim at, with a huge health pool so the fight never ends.
        var player = new GameObject("PlayerBody") { Layer = TargetLayer };
        player.Transform.Position = new Vector3(0, 1, 0);
        player.AddComponent<CapsuleCollider>().Height = 2f;
        player.AddComponent<BulletTargetObject>();

        // Scenery the bullets cross: a few walls and mirrors off the main line of fire.
        for (var i = 0; i < 6; i++)
        {
            AddBox(new Vector3(-12 + i * 5, 1, 12), new Vector3(1.5f, 2, 0.3f), TargetLayer).AddComponent<NeutralHittableObject>();
            AddBox(new Vector3(-14 + i * 5.5f, 1, 20), new Vector3(0.2f, 3, 2), MirrorLayer);
        }

        for (var i = 0; i < 30; i++)
        {
            var go = new GameObject($"Enemy{i}");
            go.Transform.Position = new Vector3(-15 + i, 0, 28 + (i % 3) * 2);
            var enemy = go.AddComponent<EnemyController>();
            var shootPoint = new GameObject("ShootPoint");
            shootPoint.Transform.SetParent(go.Transform, false);
            shootPoint.Transform.LocalPosition = new Vector3(0, 1.5f, 0.5f);
            var aim = new GameObject("Aim");
            aim.Transform.SetParent(go.Transform, false);
            var body = new GameObject("Body") { Layer = TargetLayer };
            body.Transform.SetParent(go.Transform, false);
            body.AddComponent<SphereCollider>().Radius = 0.5f;
            var visual = new GameObject("Visual");
            visual.Transform.SetParent(go.Transform, false);
            visual.AddComponent<Animator>().Controller = CharacterRig.CreateController();
            enemy._configId = "enemy";
            enemy._bulletPrefab = bullet;
            enemy._shootPoint = shootPoint.Transform;
            enemy._aimPoint = aim.Transform;
            enemy._bodyHit = [body.AddComponent<BulletTargetObject>()];
            enemy._goToOffWithDeath = [body];
            enemy._visualGO = visual;
            enemy.Init(configs, null!, _bullets);
            enemy.UpdateAimPoint(new Vector3(0, 1.7f, 0), null);
            enemy.StartShooting();
        }

        // Run the fight into its steady state.
        _host.RunFor(TimeSpan.FromSeconds(20), _frame);
        Console.WriteLine($"// bullets in flight after warm-up: {BulletsInFlight}");
        var spread = FrameSpread.Measure(() => _host.Frame(_frame), warmUpFrames: 5_000, timedFrames: 6_000);
        Console.WriteLine($"// fight frame: {spread}, {BulletsInFlight} bullets in flight");
    }

    private static GameObject AddBox(Vector3 position, Vector3 size, int layer) => CombatScene.Box("Box", position, size, layer);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// bullets in flight at the end: {BulletsInFlight}");
        _host.Dispose();
    }

    [Benchmark]
    public int FightFrame()
    {
        _host.Frame(_frame);
        return _bullets.Bullets.Count;
    }
}
