using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws particles, trails and lines inside the 3D view, after the opaque shapes. Everything is
/// unlit and alpha blended, depth tested against the shapes but not writing depth, so effects hide
/// behind walls without cutting holes in each other. Particles are camera-facing round discs sorted
/// far to near; trails and lines are camera-facing ribbons (a trail from its end width and colour at
/// the oldest point to its start values at the object), drawn before the particles.
/// </summary>
internal sealed class EffectsRenderer
{
    /// <summary>Rim vertices of a particle disc; enough to read as round at the sizes effects use.</summary>
    private const int DiscSegments = 10;

    private SortKey[] _order = new SortKey[256];
    private RibbonPoint[] _ribbon = new RibbonPoint[64];
    private readonly Vector2[] _rim = new Vector2[DiscSegments];

    public EffectsRenderer()
    {
        for (var i = 0; i < DiscSegments; i++)
        {
            var a = i * 2 * MathF.PI / DiscSegments;
            _rim[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }
    }

    /// <summary>Particles, trail points and line points drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    private readonly record struct SortKey(float Depth, int Effect, int Index);

    private readonly record struct RibbonPoint(Vector3 Position, float Width, Color Color);

    /// <summary>Call between BeginMode3D and EndMode3D, after the shapes, with the view's matrices set.</summary>
    public void Draw(DrawList list, double now, CameraView view)
    {
        LastDrawCount = 0;
        if (list.Particles.Count == 0 && list.Trails.Count == 0 && list.Lines.Count == 0) return;

        Rlgl.DrawRenderBatchActive(); // what is batched so far still writes depth
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(0);
        try
        {
            foreach (var t in list.Trails) DrawTrail(t, now, view.Position);
            foreach (var l in list.Lines) DrawLine(l, view.Position);
            DrawParticles(list.Particles, view);
            Rlgl.DrawRenderBatchActive();
        }
        finally { Rlgl.EnableDepthMask(); }
    }

    private void DrawParticles(List<ParticleEffect> effects, CameraView view)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);

        var n = 0;
        for (var e = 0; e < effects.Count; e++)
        {
            var items = effects[e].Particles;
            for (var i = 0; i < items.Length; i++)
            {
                if (items[i].Color.A <= 0f || items[i].Size <= 0f) continue;
                var depth = Vector3.Dot(items[i].Position - view.Position, forward);
                if (depth <= 0f) continue; // behind the eye
                if (n == _order.Length) Array.Resize(ref _order, n * 2);
                _order[n++] = new SortKey(depth, e, i);
            }
        }
        // A cached comparison: sorting with an IComparer makes a new delegate on every call.
        _order.AsSpan(0, n).Sort(s_farFirst);

        for (var k = 0; k < n; k++)
        {
            var key = _order[k];
            var p = effects[key.Effect].Particles[key.Index];
            var c = p.Color.ToRaylib();
            // A soft rim: the centre carries the full colour, the edge half its alpha.
            var rimColor = c with { A = (byte)(c.A / 2) };
            Rlgl.CheckRenderBatchLimit(DiscSegments * 3);
            Rlgl.Begin(DrawMode.Triangles);
            for (var s = 0; s < DiscSegments; s++)
            {
                var a = _rim[s] * p.Size;
                var b = _rim[(s + 1) % DiscSegments] * p.Size;
                Vertex(p.Position, c);
                Vertex(p.Position + right * a.X + up * a.Y, rimColor);
                Vertex(p.Position + right * b.X + up * b.Y, rimColor);
            }
            Rlgl.End();
        }
        LastDrawCount += n;
    }

    private static readonly Comparison<SortKey> s_farFirst = (a, b) => b.Depth.CompareTo(a.Depth);

    private void DrawTrail(TrailEffect trail, double now, Vector3 eye)
    {
        var count = trail.PointCount;
        EnsureRibbon(count + 1);
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = trail.GetPoint(i);
            var age = now - p.Time;
            _ribbon[n++] = new RibbonPoint(p.Position, trail.WidthAt(age), trail.ColorAt(age));
        }
        // The head follows the object between recorded points, so the ribbon never lags behind it.
        var head = trail.Transform.Position;
        if (trail.Emitting && n > 0 && Vector3.DistanceSquared(_ribbon[n - 1].Position, head) > 1e-8f)
            _ribbon[n++] = new RibbonPoint(head, trail.StartWidth, trail.StartColor);
        DrawRibbon(n, eye);
    }

    private void DrawLine(LineEffect line, Vector3 eye)
    {
        var count = line.PositionCount;
        EnsureRibbon(count);
        for (var i = 0; i < count; i++) _ribbon[i] = new RibbonPoint(line.GetWorldPosition(i), line.Width, line.Color);
        DrawRibbon(count, eye);
    }

    private void EnsureRibbon(int count)
    {
        if (_ribbon.Length < count) _ribbon = new RibbonPoint[Math.Max(count, _ribbon.Length * 2)];
    }

    /// <summary>
    /// A strip through the first <paramref name="count"/> ribbon points, turned at each point to face
    /// the eye: its sideways direction is across both the strip's direction there and the view ray.
    /// </summary>
    private void DrawRibbon(int count, Vector3 eye)
    {
        if (count < 2) return;
        LastDrawCount += count;
        Vector3 prevLeft = default, prevRight = default;
        Raylib_cs.Color prevColor = default;
        for (var i = 0; i < count; i++)
        {
            var p = _ribbon[i];
            var before = _ribbon[Math.Max(0, i - 1)].Position;
            var after = _ribbon[Math.Min(count - 1, i + 1)].Position;
            var along = after - before;
            var side = Vector3.Cross(along, eye - p.Position);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side) * (MathF.Max(0f, p.Width) / 2);
            var left = p.Position - side;
            var right = p.Position + side;
            var color = p.Color.ToRaylib();
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(prevLeft, prevColor);
                Vertex(prevRight, prevColor);
                Vertex(right, color);
                Vertex(prevLeft, prevColor);
                Vertex(right, color);
                Vertex(left, color);
                Rlgl.End();
            }
            (prevLeft, prevRight, prevColor) = (left, right, color);
        }
    }

    private static void Vertex(Vector3 v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
