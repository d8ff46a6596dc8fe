using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Keeps the pictures of a view that stands still, so such a frame copies pixels instead of shading
/// every shape and glyph again. A menu or a paused level stands still for long stretches, and on a
/// software renderer shading is most of a frame's cost, while a copy costs about one clear.
///
/// Two pictures are kept: the 3D view alone, and the whole frame (3D view and UI). The 3D view is
/// "still" when everything its drawing reads equals the last frame's: each shape (which one, its
/// kind, size, offset, colour, look, flash, shadow and place), the camera, the light, the render
/// settings and the window size; frames with live effects (particles, trails, lines) move with
/// time and never are. The window decides about the UI (<see cref="UiRenderer.Collect"/>). A
/// changing view is drawn as before; once it stands still, the 3D view drawn on the screen is kept
/// and copied back from then on, the UI drawn over the copy while the UI changes, and the whole
/// frame kept and copied while neither does.
/// </summary>
internal sealed class StillFrameCache : IDisposable
{
    private readonly record struct ShapeKey(
        ShapeRenderer Shape, ShapeKind Kind, System.Numerics.Vector3 Size, System.Numerics.Vector3 Offset, Color Color, SurfaceLook Look,
        bool GroundShadow, float Flash, System.Numerics.Matrix4x4 World, System.Numerics.Vector3 LossyScale);

    private readonly record struct SceneKey(
        CameraView View, int Width, int Height, System.Numerics.Vector3 LightDirection, Color LightColor, float LightIntensity, bool HasLight,
        Color Background, Color Ambient, float GroundHeight);

    private readonly FrameKeys<ShapeKey> _shapes = new();
    private SceneKey _lastScene;
    private Picture _world, _frame;

    /// <summary>Off: every frame is drawn anew (the window's <c>--no-world-cache</c>).</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Whether the 3D view's picture holds this still view.</summary>
    public bool HasWorld => _world.Kept;

    /// <summary>Whether the whole frame's picture holds this still view and the last frame's UI.</summary>
    public bool HasFrame => _frame.Kept;

    /// <summary>
    /// Compares this frame's 3D view with the last frame's; true when it stands still. A view that
    /// moved makes both pictures stale.
    /// </summary>
    public bool SameWorld(DrawList list, in CameraView view, RenderSettings settings, int width, int height)
    {
        if (!Enabled) return false;
        var light = list.Light;
        var scene = new SceneKey(view, width, height,
            light?.Direction ?? default, light?.Color ?? default, light?.Intensity ?? 0, light != null,
            settings.Background, settings.Ambient, settings.GroundHeight);
        var shapes = list.Shapes;
        var keys = _shapes.Begin(shapes.Count);
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            keys[i] = new ShapeKey(s, s.Shape, s.Size, s.Offset, s.Color, s.Look, s.GroundShadow, s.Flash,
                s.Transform.LocalToWorld, s.GroundShadow ? s.Transform.LossyScale : default);
        }
        // Both comparisons run every frame: each keeps this frame's keys for the next.
        var sameShapes = _shapes.End(shapes.Count);
        var still = sameShapes && scene == _lastScene
                    && list.Particles.Count == 0 && list.Trails.Count == 0 && list.Lines.Count == 0;
        _lastScene = scene;
        if (!still)
        {
            _world.Kept = false;
            _frame.Kept = false;
        }
        return still;
    }

    /// <summary>The UI changed: the whole frame's picture is stale.</summary>
    public void ForgetFrame() => _frame.Kept = false;

    /// <summary>Keeps the 3D view just drawn on the screen (before the UI goes over it).</summary>
    public void KeepWorld(int width, int height)
    {
        Copy(0, _world.Target(width, height).Id, width, height);
        _world.Kept = true;
    }

    /// <summary>Keeps the whole frame just drawn on the screen.</summary>
    public void KeepFrame(int width, int height)
    {
        Copy(0, _frame.Target(width, height).Id, width, height);
        _frame.Kept = true;
    }

    /// <summary>Puts the kept 3D view on the screen.</summary>
    public void ShowWorld() => Copy(_world.Id, 0, _world.Width, _world.Height);

    /// <summary>Puts the kept whole frame on the screen.</summary>
    public void ShowFrame() => Copy(_frame.Id, 0, _frame.Width, _frame.Height);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding declares this call without its arguments; the library's own takes these.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// A framebuffer copy (0 is the screen), pixel for pixel: no shading and no blending, and both
    /// sides count rows from the bottom. Everything is drawn on the screen itself and only copied to
    /// and from the pictures: a picture drawn into directly would differ from the screen's pixels
    /// at some edges, as a window's rows are stored the other way up.
    /// </summary>
    private static void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    public void Dispose()
    {
        _world.Unload();
        _frame.Unload();
    }

    /// <summary>A render texture the size of the window, made when first needed and anew when the window's size changes.</summary>
    private struct Picture
    {
        private RenderTexture2D _texture;
        public bool Kept;

        public readonly uint Id => _texture.Id;
        public readonly int Width => _texture.Texture.Width;
        public readonly int Height => _texture.Texture.Height;

        public RenderTexture2D Target(int width, int height)
        {
            if (!IsRenderTextureValid(_texture) || Width != width || Height != height)
            {
                Unload();
                _texture = LoadRenderTexture(width, height);
            }
            return _texture;
        }

        public void Unload()
        {
            if (IsRenderTextureValid(_texture)) UnloadRenderTexture(_texture);
            _texture = default;
            Kept = false;
        }
    }
}
