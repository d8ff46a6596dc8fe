using System.Numerics;
using Engine;

namespace App;

/// <summary>A small scene to look at until the game's scenes exist: a floor, a few shapes, a mirror and a light.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(EngineContext _)
    {
        var light = new GameObject("Light");
        light.Transform.Forward = new Vector3(0.4f, -1f, 0.5f);
        light.AddComponent<DirectionalLight>();

        Shape("Floor", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(14, 1, 24), Color.FromHex("#7A8F6A"));
        Shape("Cover", ShapeKind.Box, new Vector3(-2.5f, 0.5f, 3), new Vector3(2.5f, 1, 0.6f), Color.FromHex("#8B6B4A"), shadow: true);
        Shape("Crate", ShapeKind.Box, new Vector3(2.2f, 0.6f, 1), new Vector3(1.2f, 1.2f, 1.2f), Color.FromHex("#D08A2E"), shadow: true)
            .AddComponent<Spin>();
        Shape("Ball", ShapeKind.Sphere, new Vector3(0, 1.4f, 0), new Vector3(1, 1, 1), Color.FromHex("#D9443A"), shadow: true)
            .AddComponent<Bob>();
        Shape("Enemy", ShapeKind.Capsule, new Vector3(-1, 1, 6), new Vector3(0.8f, 2, 0.8f), Color.FromHex("#C23B8C"), shadow: true);
        Shape("Post", ShapeKind.Cylinder, new Vector3(3.5f, 1, 6), new Vector3(0.6f, 2, 0.6f), Color.FromHex("#5A6B8C"), shadow: true);
        var mirror = Shape("Mirror", ShapeKind.Box, new Vector3(0.5f, 1.25f, 9), new Vector3(4, 2.5f, 0.2f), Color.White, shadow: true);
        mirror.GetComponent<ShapeRenderer>()!.Look = SurfaceLook.Mirror;
        mirror.Transform.EulerAngles = new Vector3(0, -15, 0);
    }

    private static GameObject Shape(string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, bool shadow = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.Size = size;
        r.Color = color;
        r.GroundShadow = shadow;
        return go;
    }

    internal sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }

    private sealed class Bob : Component
    {
        private float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            var p = Transform.Position;
            Transform.Position = p with { Y = 1.4f + 0.6f * MathF.Sin(_t * 3f) };
            GetComponent<ShapeRenderer>()!.Flash = MathF.Max(0, MathF.Sin(_t * 2f) - 0.8f) * 5f;
        }
    }
}
