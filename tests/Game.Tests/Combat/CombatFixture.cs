using System.Numerics;
using Engine;

namespace Game.Tests.Combat;

/// <summary>
/// A tiny combat world in a headless host: a config service with one shooter, bullet and
/// explodable config, a bullet registry, and builders for shooters, walls, mirrors and targets.
/// Frames are 0.02 s unless a test changes them.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public const int TargetLayer = 8;
    public const int MirrorLayer = 9;

    public readonly HeadlessHost Host;
    public readonly RemoteConfigsService Configs;
    public readonly BulletsManager Bullets;
    public readonly ShooterConfig ShooterCfg;
    public readonly BulletConfig Bullet;
    public readonly ExplodableConfig Explodable;
    public readonly BulletController BulletTemplate;

    public CombatFixture()
    {
        Host = new HeadlessHost();
        Host.FrameDuration = TimeSpan.FromSeconds(0.02);
        Engine.Random.InitState(1234);
        ShooterCfg = new ShooterConfig
        {
            Id = "shooter", MinBulletsInSequence = 1, MaxBulletsInSequence = 4, DelayBetweenBulletsInSequence = 0.5f,
            DelayBetweenShootSequences = 1f, HP = 10, MoveSpeed = 4f, AimRandomRadius = 0f,
        };
        Bullet = new BulletConfig { Id = "bullet", MaxDistance = 100f, Speed = 50f, Damage = 3, Radius = 0.1f, TraceLength = 0.3f, TraceStartW = 0.2f, TraceEndW = 0.05f };
        Explodable = new ExplodableConfig { Id = "barrel", DamageRadius = 3f, Damage = 30 };
        Configs = new GameObject("Configs").AddComponent<RemoteConfigsService>();
        Configs.GameConfigs = new GameConfigs
        {
            ShootersCollectionConfig = new ShootersCollectionConfig { Shooters = [ShooterCfg] },
            BulletsCollectionConfig = new BulletsCollectionConfig { Bullets = [Bullet] },
            ExplodablesCollectionConfig = new ExplodablesCollectionConfig { Explodables = [Explodable] },
        };
        Bullets = new BulletsManager();
        Bullets.Init(Configs);

        var template = GameObject.CreateTemplate("Bullet");
        BulletTemplate = template.AddComponent<BulletController>();
        BulletTemplate._configId = "bullet";
        BulletTemplate._targetlayerMask = 1 << TargetLayer;
        BulletTemplate._mirrorlayerMask = 1 << MirrorLayer;
        BulletTemplate._trace = template.AddComponent<TrailEffect>();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A source that records what its bullets hurt.</summary>
    public sealed class RecordingSource : IBulletSource
    {
        public readonly List<(IBulletTarget Target, int Damage)> Hits = new();
        public void BulletHitObject(IBulletTarget hittedObject, int damage) => Hits.Add((hittedObject, damage));
    }

    /// <summary>A hit target that records the hits it takes.</summary>
    public sealed class RecordingTarget : Component, IBulletTarget
    {
        public readonly List<(RaycastHit Hit, int Damage)> Hits = new();
        public bool Active { get => GameObject.ActiveSelf; set => GameObject.SetActive(value); }
        public void Hit(IBulletSource source, RaycastHit hit, int damage) => Hits.Add((hit, damage));
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public GameObject Wall(Vector3 position, Vector3 size) => Box("Wall", position, size, TargetLayer);

    public GameObject Mirror(Vector3 position, Vector3 size) => Box("Mirror", position, size, MirrorLayer);

    public RecordingTarget Target(Vector3 position, Vector3 size) => Box("Target", position, size, TargetLayer).AddComponent<RecordingTarget>();

    public GameObject EffectTemplate(string name)
    {
        var template = GameObject.CreateTemplate(name);
        template.AddComponent<ParticleEffect>();
        return template;
    }

    public ExplodableObject Barrel(Vector3 position)
    {
        var go = new GameObject("Barrel") { Layer = TargetLayer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var barrel = go.AddComponent<ExplodableObject>();
        barrel._configId = "barrel";
        barrel._hittableObjectsMask = 1 << TargetLayer;
        barrel.Init(Configs);
        return barrel;
    }

    public BulletTargetObject HitZone(string name, Transform parent, Vector3 localPosition, float radius)
    {
        var go = new GameObject(name) { Layer = TargetLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<BulletTargetObject>();
    }

    /// <summary>A shooter at <paramref name="position"/> facing +Z with one body zone, a head zone and a shoot point.</summary>
    public T Shooter<T>(Vector3 position, string name = "Shooter") where T : ShootController, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var shooter = go.AddComponent<T>();
        var colliders = new GameObject("Colliders");
        colliders.Transform.SetParent(go.Transform, false);
        shooter._bodyHit = [HitZone("Body", colliders.Transform, new Vector3(0, 1, 0), 0.5f)];
        shooter._headHit = HitZone("Head", colliders.Transform, new Vector3(0, 1.8f, 0), 0.25f);
        shooter._goToOffWithDeath = [colliders];
        var shootPoint = new GameObject("ShootPoint");
        shootPoint.Transform.SetParent(go.Transform, false);
        shootPoint.Transform.LocalPosition = new Vector3(0, 1.5f, 0.6f);
        shooter._shootPoint = shootPoint.Transform;
        shooter._bulletPrefab = BulletTemplate;
        shooter._configId = "shooter";
        return shooter;
    }

    /// <summary>An animator with the characters' parameters on a child of <paramref name="parent"/>.</summary>
    public Animator CharacterAnimator(Transform parent)
    {
        var go = new GameObject("Visual");
        go.Transform.SetParent(parent, false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = CharacterRig.CreateController();
        return animator;
    }

    public EnemyController Enemy(Vector3 position, string name = "Enemy")
    {
        var enemy = Shooter<EnemyController>(position, name);
        var aim = new GameObject("AimPoint");
        aim.Transform.SetParent(enemy.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        enemy._aimPoint = aim.Transform;
        enemy._visualGO = CharacterAnimator(enemy.Transform).GameObject;
        return enemy;
    }

    /// <summary>A bare camera rig, for enemies that only need one to exist.</summary>
    public CameraController Rig() => new GameObject("Rig").AddComponent<CameraController>();

    public PlayerShootController Player(Vector3 position)
    {
        var player = Shooter<PlayerShootController>(position, "Player");
        player._animator = CharacterAnimator(player.Transform);
        var laser = new GameObject("Laser");
        laser.Transform.SetParent(player.Transform, false);
        player._laserPointer = laser.AddComponent<LineEffect>();
        return player;
    }

    /// <summary>A cursor on a straight two-point path.</summary>
    public static PathCursor StraightPath(Vector3 from, Vector3 to, string name = "Path")
    {
        var go = new GameObject(name);
        go.AddComponent<SplinePath>().SetPoints([from, to]);
        return go.AddComponent<PathCursor>();
    }

    /// <summary>A hit record at a point, as a bullet would deliver it.</summary>
    public static RaycastHit HitAt(Collider collider, Vector3 point) => new(point, -Vector3.UnitZ, 0f, collider);

    public void Frames(int count, double? frameSeconds = null) =>
        Host.RunFrames(count, frameSeconds is { } s ? TimeSpan.FromSeconds(s) : null);

    public void Seconds(double seconds) => Host.RunFor(TimeSpan.FromSeconds(seconds));
}
