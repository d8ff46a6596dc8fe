using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Draws every visible <see cref="ShapeRenderer"/> of an engine with our lit shader: one directional
/// light plus ambient, mirrors drawn bright and bluish with a dark edge, a hit flash that washes the
/// shape toward white and, for shapes that ask for it, a dark disc on the ground below them.
/// Faces are not culled: the space is left-handed while GL is right-handed, and planes should show
/// from both sides anyway.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    /// <summary>One compiled program of the lit shader, for one surface look, with its uniform locations.</summary>
    private readonly struct Program
    {
        public readonly Shader Shader;
        public readonly int LightDirection, LightColor, Ambient, ViewPosition, Sky;

        public Program(string vertexCode, string fragmentCode, int look, string shaderDirectory)
        {
            // The look is fixed per program: a define after the version line.
            var newline = fragmentCode.IndexOf('\n');
            var code = fragmentCode[..(newline + 1)] + $"#define LOOK {look}\n" + fragmentCode[(newline + 1)..];
            Shader = LoadShaderFromMemory(vertexCode, code);
            if (!IsShaderValid(Shader)) throw new InvalidOperationException($"The world shader in {shaderDirectory} did not compile; see the log above.");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(Shader, "matNormal");
            LightDirection = GetShaderLocation(Shader, "lightDirection");
            LightColor = GetShaderLocation(Shader, "lightColor");
            Ambient = GetShaderLocation(Shader, "ambient");
            ViewPosition = GetShaderLocation(Shader, "viewPosition");
            Sky = GetShaderLocation(Shader, "skyColor");
        }
    }

    private const int Matte = 0, Mirror = 1, Unlit = 2;
    private readonly Program[] _programs = new Program[3];
    private Material _material;
    private readonly Mesh _cube, _sphere, _cylinder, _plane, _disc;
    private readonly Dictionary<int, Mesh> _capsules = new();
    private readonly EffectsRenderer _effects = new();
    private readonly ShapeBatch _batch = new();

    /// <summary>This frame's shapes in drawing order: opaque ones by look, near to far; see-through ones after, in scene order.</summary>
    private DrawOrder[] _order = new DrawOrder[256];

    private readonly record struct DrawOrder(int Group, float Distance, int Index, ShapeRenderer Shape);

    public WorldRenderer(string shaderDirectory)
    {
        var vs = Path.Combine(shaderDirectory, "lit.vs.glsl");
        var fs = Path.Combine(shaderDirectory, "lit.fs.glsl");
        if (!File.Exists(vs) || !File.Exists(fs)) throw new FileNotFoundException($"The world shader is missing from {shaderDirectory} (lit.vs.glsl, lit.fs.glsl).");
        var vertexCode = File.ReadAllText(vs);
        var fragmentCode = File.ReadAllText(fs);
        for (var look = 0; look < _programs.Length; look++) _programs[look] = new Program(vertexCode, fragmentCode, look, shaderDirectory);

        _material = LoadMaterialDefault();
        _material.Shader = _programs[Matte].Shader;

        _cube = GenMeshCube(1, 1, 1);
        _sphere = Meshes.Sphere();
        _cylinder = Meshes.Cylinder();
        _plane = GenMeshPlane(1, 1, 1, 1);
        _disc = GenMeshPoly(28, 0.5f);
    }

    public int LastDrawCount { get; private set; }

    /// <summary>Draw calls the shapes and their shadows took in the last frame.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Particles, trail points and line points drawn in the last frame.</summary>
    public int LastEffectCount => _effects.LastDrawCount;

    /// <summary>Draws what <paramref name="list"/> collected this frame.</summary>
    public void Draw(EngineContext engine, DrawList list, CameraView view, int width, int height)
    {
        var settings = engine.GetService<RenderSettings>();
        var shapes = list.Shapes;

        var light = list.Light;
        var lightDirection = light is null ? DefaultLightDirection : SafeNormalize(light.Direction, DefaultLightDirection);
        var lightColor = light is null ? Vector3.One * 0.85f : light.Color.Rgb() * light.Intensity;
        foreach (var p in _programs)
        {
            SetVec3(p.Shader, p.LightDirection, lightDirection);
            SetVec3(p.Shader, p.LightColor, lightColor);
            SetVec3(p.Shader, p.Ambient, settings.Ambient.Rgb());
            SetVec3(p.Shader, p.ViewPosition, view.Position);
            SetVec3(p.Shader, p.Sky, settings.Background.Rgb());
        }

        // Begin/EndMode3D give us the matrix push/pop and depth test; the matrices are our own.
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(view.ProjectionMatrix(width / (float)Math.Max(1, height)).ToRaylib());
        Rlgl.SetMatrixModelView(view.ViewMatrix().ToRaylib());
        Rlgl.DisableBackfaceCulling();

        // The material's own colour stays white: every vertex of a batch brings its shape's.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        var n = SortForDrawing(shapes, view.Position);
        for (var i = 0; i < n; i++) DrawShape(_order[i].Shape);
        UseProgram(Unlit);
        for (var i = 0; i < shapes.Count; i++) if (shapes[i].GroundShadow) DrawGroundShadow(shapes[i], settings.GroundHeight);
        _batch.Draw(_material);
        LastBatchCount = _batch.TakeDrawCount();
        _effects.Draw(list, engine.Time.TimeSinceStart, view);

        EndMode3D();
        Rlgl.EnableBackfaceCulling();
        LastDrawCount = shapes.Count;
    }

    /// <summary>
    /// Fills <see cref="_order"/>: opaque shapes grouped by look (one program switch per group) and
    /// near to far within a group, so hidden pixels fail the depth test before they are shaded;
    /// see-through shapes last, in scene order, so they blend over what is behind them.
    /// </summary>
    private int SortForDrawing(List<ShapeRenderer> shapes, Vector3 eye)
    {
        if (_order.Length < shapes.Count) _order = new DrawOrder[Math.Max(shapes.Count + shapes.Count / 2, _order.Length * 2)];
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var group = s.Color.A < 1f ? 3 : LookOf(s);
            // See-through shapes keep their scene order; equal distances keep it too, so overlapping
            // faces do not swap from frame to frame.
            var distance = group == 3 ? 0 : Vector3.DistanceSquared(s.Transform.Position, eye);
            _order[i] = new DrawOrder(group, distance, i, s);
        }
        // A cached comparison: sorting with an IComparer makes a new delegate on every call.
        _order.AsSpan(0, shapes.Count).Sort(s_byGroupThenDistance);
        return shapes.Count;
    }

    private static readonly Comparison<DrawOrder> s_byGroupThenDistance = (a, b) =>
        a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Index.CompareTo(b.Index);

    private static int LookOf(ShapeRenderer s) => s.Look switch { SurfaceLook.Mirror => Mirror, SurfaceLook.Unlit => Unlit, _ => Matte };

    private int _current = -1;

    /// <summary>Switches the look shapes are gathered for; what was gathered for the last one is drawn first.</summary>
    private void UseProgram(int look)
    {
        if (look == _current) return;
        _batch.Draw(_material);
        _current = look;
        _material.Shader = _programs[look].Shader;
    }

    private void DrawShape(ShapeRenderer s)
    {
        var world = s.Transform.LocalToWorld;
        UseProgram(LookOf(s));
        _color = s.Color.ToRaylib();
        _flash = s.Flash;
        var size = s.Size;
        switch (s.Shape)
        {
            case ShapeKind.Box:
                DrawUnit(_cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
            case ShapeKind.Sphere:
                DrawUnit(_sphere, Matrix4x4.CreateScale(size.X) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
            case ShapeKind.Cylinder:
                DrawUnit(_cylinder, Matrix4x4.CreateScale(size.X, size.Y, size.X) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
            case ShapeKind.Capsule:
            {
                // Stretching one mesh would squash the ends: a mesh per length-to-width ratio, scaled evenly.
                var d = size.X;
                var body = d > 0 ? Math.Max(0f, size.Y - d) / d : 0;
                DrawUnit(CapsuleMesh(body), Matrix4x4.CreateScale(d) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
            }
            case ShapeKind.Plane:
                DrawUnit(_plane, Matrix4x4.CreateScale(size.X, 1, size.Z) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
        }
        if (s.Look == SurfaceLook.Mirror && s.Shape is ShapeKind.Box or ShapeKind.Plane) DrawMirrorEdge(s, world);
    }

    /// <summary>The capsule mesh for a straight part of <paramref name="body"/> widths, to the nearest 1/256 of a width.</summary>
    private Mesh CapsuleMesh(float body)
    {
        var key = (int)MathF.Round(Math.Min(body, 1000f) * 256);
        if (!_capsules.TryGetValue(key, out var mesh)) _capsules[key] = mesh = Meshes.Capsule(key / 256f);
        return mesh;
    }

    // The shape being gathered: its colour and hit flash go with each of its vertices.
    private Raylib_cs.Color _color;
    private float _flash;

    private void DrawUnit(in Mesh mesh, Matrix4x4 model) => _batch.Add(mesh, model, _color, _flash, _material);

    /// <summary>The outline that tells a mirror from a pale box: its edges in a deep blue.</summary>
    private static void DrawMirrorEdge(ShapeRenderer s, Matrix4x4 world)
    {
        // Pushed slightly outward so the lines do not fight the faces for depth.
        var half = (s.Shape == ShapeKind.Plane ? new Vector3(s.Size.X, 0, s.Size.Z) / 2 : s.Size / 2) + new Vector3(0.01f);
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z) + s.Offset;
            c[i] = Vector3.Transform(local, world);
        }
        var edge = new Raylib_cs.Color(30, 60, 120, 255);
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DrawLine3D(c[i], c[i | bit], edge);
    }

    private void DrawGroundShadow(ShapeRenderer s, float groundHeight)
    {
        var world = s.Transform.LocalToWorld;
        var centre = Vector3.Transform(s.Offset, world);
        var height = centre.Y - groundHeight;
        if (height < -0.01f) return;
        // Boxes and planes cast an ellipse round their turned footprint (a little wider than its
        // corners, so it shows beside the box); round shapes a circle.
        Vector3 across, deep;
        var spread = 1.15f;
        if (s.Shape is ShapeKind.Box or ShapeKind.Plane)
        {
            across = Vector3.TransformNormal(new Vector3(s.Size.X, 0, 0), world) with { Y = 0 };
            deep = Vector3.TransformNormal(new Vector3(0, 0, s.Size.Z), world) with { Y = 0 };
            spread = 1.55f;
        }
        else
        {
            var scale = s.Transform.LossyScale;
            var d = Math.Abs(s.Size.X) * MathF.Max(Math.Abs(scale.X), Math.Abs(scale.Z));
            (across, deep) = (new Vector3(d, 0, 0), new Vector3(0, 0, d));
        }
        var alpha = 0.45f / (1f + 0.25f * height);
        _flash = 0;
        _color = new Color(0, 0, 0, alpha).ToRaylib();
        // The disc mesh lies in the XZ plane with radius 0.5: its X and Z axes become the two spans.
        across *= spread;
        deep *= spread;
        var m = new Matrix4x4(across.X, 0, across.Z, 0, 0, 1, 0, 0, deep.X, 0, deep.Z, 0, centre.X, groundHeight + 0.02f, centre.Z, 1);
        if (Math.Abs(m.GetDeterminant()) < 1e-8f) return;
        DrawUnit(_disc, m);
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : fallback;

    public void Dispose()
    {
        UnloadMesh(_cube);
        UnloadMesh(_sphere);
        UnloadMesh(_cylinder);
        UnloadMesh(_plane);
        UnloadMesh(_disc);
        _batch.Dispose();
        foreach (var mesh in _capsules.Values) UnloadMesh(mesh);
        foreach (var p in _programs) UnloadShader(p.Shader);
    }
}
