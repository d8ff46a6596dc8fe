using System.Numerics;
using Engine;

namespace Bench.Combat;

/// <summary>Set-up shared by the combat benchmarks: layers, frame length, the bullet and its template.</summary>
internal static class CombatScene
{
    public const int TargetLayer = 8;
    public const int MirrorLayer = 9;

    /// <summary>One 1/60 s frame.</summary>
    public static readonly TimeSpan Frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    /// <summary>The one bullet kind both fights fire; only its range differs.</summary>
    public static BulletsCollectionConfig Bullets(float maxDistance) => new()
    {
        Bullets = [new BulletConfig { Id = "bullet", Speed = 20f, MaxDistance = maxDistance, Damage = 1, Radius = 0.1f, TraceLength = 0.3f, TraceStartW = 0.1f, TraceEndW = 0f }],
    };

    /// <summary>A bullet template hitting the target layer and bouncing off the mirror layer.</summary>
    public static BulletController BulletTemplate()
    {
        var template = GameObject.CreateTemplate("Bullet");
        var bullet = template.AddComponent<BulletController>();
        bullet._configId = "bullet";
        bullet._targetlayerMask = 1 << TargetLayer;
        bullet._mirrorlayerMask = 1 << MirrorLayer;
        bullet._trace = template.AddComponent<TrailEffect>();
        return bullet;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }
}
