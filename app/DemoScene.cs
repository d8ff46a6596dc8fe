using System.Numerics;
using Engine;

namespace App;

/// <summary>A small scene to check the window's drawing without the game (--scene Demo): a floor, a few shapes, a mirror and a light.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(EngineContext _)
    {
        var eye = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 5.5f, -9);
        eye.Transform.LookAt(new Vector3(0, 1, 3));
        eye.AddComponent<Camera>().FieldOfView = 60;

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

        BuildEffects();
        BuildUi();
    }

    /// <summary>A spark fountain that bursts again every second, a drone leaving a trail and a laser line.</summary>
    private static void BuildEffects()
    {
        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = new Vector3(-2.5f, 1.1f, 3);
        sparks.Transform.Forward = Vector3.UnitY;
        var burst = sparks.AddComponent<ParticleEffect>();
        burst.BurstCount = 60;
        burst.Speed = 3f;
        burst.SpreadAngle = 35f;
        burst.Gravity = 6f;
        burst.Lifetime = 0.9f;
        burst.StartSize = 0.26f;
        burst.EndSize = 0.06f;
        burst.StartColor = Color.FromHex("#FFE27A");
        burst.EndColor = Color.FromHex("#FF5A1F").WithAlpha(0f);
        sparks.AddComponent<Repeat>();

        var drone = Shape("Drone", ShapeKind.Sphere, new Vector3(0, 2.5f, 4), new Vector3(0.35f, 0.35f, 0.35f), Color.FromHex("#4FD1FF"), shadow: true);
        drone.GetComponent<ShapeRenderer>()!.Look = SurfaceLook.Unlit;
        var trail = drone.AddComponent<TrailEffect>();
        trail.Lifetime = 0.8f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.FromHex("#4FD1FF");
        trail.EndColor = Color.FromHex("#4FD1FF").WithAlpha(0f);
        drone.AddComponent<Orbit>();

        var laser = new GameObject("Laser").AddComponent<LineEffect>();
        laser.Points = [new Vector3(3.5f, 1.6f, 6), new Vector3(-1, 1.4f, 6)];
        laser.Width = 0.04f;
        laser.Color = new Color(1f, 0.1f, 0.1f);
    }

    /// <summary>A title bar, a fill gauge that runs round and a button that recolours the ball.</summary>
    private static void BuildUi()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var safe = UiFactory.CreateStretched("Safe", canvas);
        var bar = UiFactory.CreateRect("Bar", safe, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 150), new Vector2(0.5f, 1));
        bar.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.75f);
        var title = UiFactory.CreateStretched("Title", bar).GameObject.AddComponent<Label>();
        title.Text = "Rail Shooter demo";
        title.FontSize = 64;

        var gauge = UiFactory.CreateRect("Gauge", safe, new Vector2(0, 0), new Vector2(0, 0), new Vector2(130, 130), new Vector2(160, 160));
        var fill = gauge.GameObject.AddComponent<Image>();
        fill.Color = Color.FromHex("#FFC83D");
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        gauge.GameObject.AddComponent<Gauge>();

        var button = UiFactory.CreateButton("Recolour", safe, new Vector2(0, -760), new Vector2(520, 140), Color.FromHex("#2E7DD7"));
        var label = UiFactory.CreateStretched("Text", button).GameObject.AddComponent<Label>();
        label.Text = "Tap me";
        label.FontSize = 56;
        button.OnClick.AddListener(() =>
        {
            var ball = GameObject.FindObjectOfType<Bob>()!.GetComponent<ShapeRenderer>()!;
            ball.Color = ball.Color == Color.FromHex("#3AD96B") ? Color.FromHex("#D9443A") : Color.FromHex("#3AD96B");
        });
        canvas.GameObject.AddComponent<SafeAreaFit>().Target = safe;
    }

    /// <summary>Keeps the UI inside the screen's safe area.</summary>
    private sealed class SafeAreaFit : Component
    {
        public RectTransform? Target;
        private Screen _screen = null!;
        protected override void Start() => _screen = Engine.GetService<Screen>();
        protected override void Update() => Target?.AnchorToScreenArea(_screen.SafeArea, _screen.Size);
    }

    private sealed class Gauge : Component, IImmediateGui
    {
        private Image _fill = null!;
        protected override void Start() => _fill = GetComponent<Image>()!;
        protected override void Update() => _fill.FillAmount = (float)(Engine.Time.TimeSinceStart * 0.25 % 1.0);

        public void OnGui(ImmediateGui gui)
        {
            var screen = Engine.GetService<Screen>();
            gui.Label(new Vector2(12, screen.Height - 70), new Vector2(400, 30), $"pointer {PointerInput.Current.Position:0}");
        }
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

    /// <summary>Replays its particle burst every second.</summary>
    private sealed class Repeat : Component
    {
        private float _next;
        private ParticleEffect _burst = null!;
        protected override void Start() => _burst = GetComponent<ParticleEffect>()!;
        protected override void Update()
        {
            if ((_next -= Time.DeltaTime) > 0) return;
            _next = 1f;
            _burst.Play();
        }
    }

    /// <summary>Circles above the middle of the floor so its trail curves.</summary>
    private sealed class Orbit : Component
    {
        private float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            Transform.Position = new Vector3(2.2f * MathF.Cos(_t * 2f), 2.5f + 0.4f * MathF.Sin(_t * 5f), 4 + 1.5f * MathF.Sin(_t * 2f));
        }
    }

    private sealed class Bob : Component
    {
        private float _t;
        private ShapeRenderer _shape = null!;
        protected override void Start() => _shape = GetComponent<ShapeRenderer>()!;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            var p = Transform.Position;
            Transform.Position = p with { Y = 1.4f + 0.6f * MathF.Sin(_t * 3f) };
            _shape.Flash = MathF.Max(0, MathF.Sin(_t * 2f) - 0.8f) * 5f;
        }
    }
}
