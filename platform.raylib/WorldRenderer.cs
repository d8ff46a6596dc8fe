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

    private readonly Shader _shader;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locViewPosition, _locLook, _locFlash, _locSky;
    private Material _material;
    private readonly Mesh _cube, _sphere, _cylinder, _plane, _disc;
    private readonly EffectsRenderer _effects = new();

    public WorldRenderer(string shaderDirectory)
    {
        var vs = Path.Combine(shaderDirectory, "lit.vs.glsl");
        var fs = Path.Combine(shaderDirectory, "lit.fs.glsl");
        if (!File.Exists(vs) || !File.Exists(fs)) throw new FileNotFoundException($"The world shader is missing from {shaderDirectory} (lit.vs.glsl, lit.fs.glsl).");
        _shader = LoadShader(vs, fs);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException($"The world shader in {shaderDirectory} did not compile; see the log above.");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(_shader, "matNormal");
        _locLightDirection = GetShaderLocation(_shader, "lightDirection");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locViewPosition = GetShaderLocation(_shader, "viewPosition");
        _locLook = GetShaderLocation(_shader, "look");
        _locFlash = GetShaderLocation(_shader, "flash");
        _locSky = GetShaderLocation(_shader, "skyColor");

        _material = LoadMaterialDefault();
        _material.Shader = _shader;

        _cube = GenMeshCube(1, 1, 1);
        _sphere = GenMeshSphere(0.5f, 16, 24);
        _cylinder = GenMeshCylinder(0.5f, 1f, 24);
        _plane = GenMeshPlane(1, 1, 1, 1);
        _disc = GenMeshPoly(28, 0.5f);
    }

    public int LastDrawCount { get; private set; }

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
        SetVec3(_locLightDirection, lightDirection);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, settings.Ambient.Rgb());
        SetVec3(_locViewPosition, view.Position);
        SetVec3(_locSky, settings.Background.Rgb());

        // Begin/EndMode3D give us the matrix push/pop and depth test; the matrices are our own.
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(view.ProjectionMatrix(width / (float)Math.Max(1, height)).ToRaylib());
        Rlgl.SetMatrixModelView(view.ViewMatrix().ToRaylib());
        Rlgl.DisableBackfaceCulling();

        foreach (var s in shapes) DrawShape(s);
        foreach (var s in shapes) if (s.GroundShadow) DrawGroundShadow(s, settings.GroundHeight);
        _effects.Draw(list, engine.Time.TimeSinceStart, view);

        EndMode3D();
        Rlgl.EnableBackfaceCulling();
        LastDrawCount = shapes.Count;
    }

    private void DrawShape(ShapeRenderer s)
    {
        var world = s.Transform.LocalToWorld;
        var look = s.Look switch { SurfaceLook.Mirror => 1, SurfaceLook.Unlit => 2, _ => 0 };
        SetInt(_locLook, look);
        SetFloat(_locFlash, s.Flash);
        SetColor(s.Color);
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
                // The generated cylinder stands on y = 0; centre it.
                DrawUnit(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size.X, size.Y, size.X) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
            case ShapeKind.Capsule:
            {
                // A cylinder between two half-sphere ends; stretching one mesh would squash the ends.
                var d = size.X;
                var body = Math.Max(0f, size.Y - d);
                var place = Matrix4x4.CreateTranslation(s.Offset) * world;
                if (body > 0)
                    DrawUnit(_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, d) * place);
                var end = Matrix4x4.CreateScale(d);
                DrawUnit(_sphere, end * Matrix4x4.CreateTranslation(0, body / 2, 0) * place);
                DrawUnit(_sphere, end * Matrix4x4.CreateTranslation(0, -body / 2, 0) * place);
                break;
            }
            case ShapeKind.Plane:
                DrawUnit(_plane, Matrix4x4.CreateScale(size.X, 1, size.Z) * Matrix4x4.CreateTranslation(s.Offset) * world);
                break;
        }
        if (s.Look == SurfaceLook.Mirror && s.Shape is ShapeKind.Box or ShapeKind.Plane) DrawMirrorEdge(s, world);
    }

    private void DrawUnit(Mesh mesh, Matrix4x4 model) => DrawMesh(mesh, _material, model.ToRaylib());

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
        SetInt(_locLook, 2);
        SetFloat(_locFlash, 0);
        SetColor(new Color(0, 0, 0, alpha));
        // The disc mesh lies in the XZ plane with radius 0.5: its X and Z axes become the two spans.
        across *= spread;
        deep *= spread;
        var m = new Matrix4x4(across.X, 0, across.Z, 0, 0, 1, 0, 0, deep.X, 0, deep.Z, 0, centre.X, groundHeight + 0.02f, centre.Z, 1);
        if (Math.Abs(m.GetDeterminant()) < 1e-8f) return;
        DrawUnit(_disc, m);
    }

    private void SetColor(Color c) => _material.Maps[(int)MaterialMapIndex.Albedo].Color = c.ToRaylib();

    private void SetVec3(int loc, Vector3 v) => SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    private void SetInt(int loc, int v) => SetShaderValue(_shader, loc, v, ShaderUniformDataType.Int);
    private void SetFloat(int loc, float v) => SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : fallback;

    public void Dispose()
    {
        UnloadMesh(_cube);
        UnloadMesh(_sphere);
        UnloadMesh(_cylinder);
        UnloadMesh(_plane);
        UnloadMesh(_disc);
        UnloadShader(_shader);
    }
}
