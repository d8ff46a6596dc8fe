using System.Numerics;

namespace Engine;

/// <summary>
/// The physics of one engine: the live colliders, the queries over them and, in the frame's
/// contact phase, the trigger and collision notifications. Reach it through <see cref="Physics"/>
/// or <c>EngineContext.GetService&lt;PhysicsWorld&gt;()</c>.
///
/// Queries test the live colliders of the layers they ask for against their world bounds first,
/// then analytically; hits come nearest first, equal distances in the order the colliders were
/// enabled. The colliders are also filed by layer, so a cast for one layer (a bullet's mirror
/// check) does not walk every collider of the scene.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider2D> _colliders2D = new();
    private readonly ContactPass<Collider, WorldShape, ContactPoint, Collision, Contacts3D> _contacts;
    private readonly ContactPass<Collider2D, WorldShape2D, ContactPoint2D, Collision2D, Contacts2D> _contacts2D;
    private readonly List<RaycastHit> _hitBuffer = new();
    private int _nextSerial;
    private readonly List<Collider>?[] _byLayer = new List<Collider>?[32];
    private int _filedLayerChanges;
    private readonly List<Collider> _candidates = new();
    private long _contactFrame;

    public PhysicsWorld(EngineContext engine)
    {
        _contacts = new(engine);
        _contacts2D = new(engine);
    }

    public FramePhase Phase => FramePhase.Contacts;

    /// <summary>The colliders taking part now (enabled, on active objects), in the order they were enabled.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<Collider2D> Colliders2D => _colliders2D;

    internal void Add(Collider c)
    {
        if (_colliders.Contains(c)) return;
        c.Serial = ++_nextSerial;
        _colliders.Add(c);
        File(c);
    }

    internal void Remove(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        _byLayer[c.FiledLayer]!.Remove(c);
        c.FiledLayer = -1;
    }

    private void File(Collider c)
    {
        var layer = c.GameObject.Layer;
        (_byLayer[layer] ??= new List<Collider>()).Add(c);
        c.FiledLayer = layer;
    }

    /// <summary>
    /// Moves any collider whose object changed layer since it was filed; a query starts with it.
    /// Objects count their layer changes, so when none changed this is one comparison.
    /// </summary>
    private void SyncLayers()
    {
        var changes = GameObject.LayerChanges;
        if (_filedLayerChanges == changes) return;
        _filedLayerChanges = changes;
        foreach (var c in _colliders)
        {
            if (c.GameObject.Layer == c.FiledLayer) continue;
            _byLayer[c.FiledLayer]!.Remove(c);
            File(c);
        }
    }

    internal void Add(Collider2D c)
    {
        if (_colliders2D.Contains(c)) return;
        c.Serial = ++_nextSerial;
        _colliders2D.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders2D.Remove(c);

    /// <summary>
    /// The live colliders of the layers in <paramref name="layerMask"/> that the trigger rule lets
    /// through and whose world bounds meet the box from <paramref name="min"/> to <paramref name="max"/>,
    /// in no particular order. The list is reused by the next query.
    /// </summary>
    private List<Collider> Candidates(int layerMask, QueryTriggerInteraction triggers, Vector3 min, Vector3 max)
    {
        SyncLayers();
        var found = _candidates;
        found.Clear();
        for (var layer = 0; layer < 32; layer++)
        {
            if ((layerMask & (1 << layer)) == 0 || _byLayer[layer] is not { } colliders) continue;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if ((triggers == QueryTriggerInteraction.Ignore && c.IsTrigger) || !c.IsActiveAndEnabled) continue;
                ref readonly var s = ref c.Shape;
                if (BoxesOverlap(s.Min, s.Max, min, max)) found.Add(c);
            }
        }
        return found;
    }

    // ----- casts -----

    /// <summary>Nearest collider met by a sphere of <paramref name="radius"/> (0: a ray) swept along the ray.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        if (!CheckCast(radius, maxDistance)) return false;
        GetSweepBounds(ray, radius, maxDistance, out var min, out var max);
        var bestSerial = int.MaxValue;
        var candidates = Candidates(layerMask, triggers, min, max);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (Geometry.SphereCast(c.Shape, ray.Origin, ray.Direction, radius, maxDistance, out var d, out var p, out var n) &&
                (d < best || (d == best && c.Serial < bestSerial)))
            {
                best = d;
                bestSerial = c.Serial;
                hit = new RaycastHit(p, n, d, c);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider met by the sweep, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int SphereCastAll(Ray ray, float radius, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        results.Clear();
        if (!CheckCast(radius, maxDistance)) return 0;
        GetSweepBounds(ray, radius, maxDistance, out var min, out var max);
        var candidates = Candidates(layerMask, triggers, min, max);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (Geometry.SphereCast(c.Shape, ray.Origin, ray.Direction, radius, maxDistance, out var d, out var p, out var n))
                results.Add(new RaycastHit(p, n, d, c));
        }
        // Insertion sort, quick for the few hits of a cast: by distance, then enable order.
        for (var i = 1; i < results.Count; i++)
        {
            var h = results[i];
            var j = i - 1;
            while (j >= 0 && After(results[j], h)) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return results.Count;
    }

    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        SphereCastAll(ray, radius, _hitBuffer, maxDistance, layerMask, triggers);
        return _hitBuffer.ToArray();
    }

    private static bool After(in RaycastHit a, in RaycastHit b) =>
        a.Distance > b.Distance || (a.Distance == b.Distance && a.Collider.Serial > b.Collider.Serial);

    private static bool CheckCast(float radius, float maxDistance)
    {
        if (radius < 0 || float.IsNaN(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A cast radius cannot be negative.");
        return maxDistance >= 0;
    }

    private static void GetSweepBounds(Ray ray, float radius, float maxDistance, out Vector3 min, out Vector3 max)
    {
        var far = float.IsPositiveInfinity(maxDistance) ? 1e30f : maxDistance;
        var end = ray.Origin + ray.Direction * far;
        var r = new Vector3(radius);
        min = Vector3.Min(ray.Origin, end) - r;
        max = Vector3.Max(ray.Origin, end) + r;
        // An infinite ray along an axis keeps exact bounds on the other axes.
        for (var i = 0; i < 3; i++)
            if (ray.Direction[i] == 0) { min[i] = ray.Origin[i] - radius; max[i] = ray.Origin[i] + radius; }
    }

    private static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    // ----- overlaps -----

    /// <summary>Colliders touching or inside the sphere, in the order they were enabled, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        results.Clear();
        if (radius < 0 || float.IsNaN(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere radius cannot be negative.");
        var r = new Vector3(radius);
        var candidates = Candidates(layerMask, triggers, center - r, center + r);
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.Shape.SignedDistance(center, out _) <= radius) results.Add(c);
        }
        // In enable order, as the colliders' serials are given.
        for (var i = 1; i < results.Count; i++)
        {
            var c = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].Serial > c.Serial) { results[j + 1] = results[j]; j--; }
            results[j + 1] = c;
        }
        return results.Count;
    }

    /// <summary>Whether any collider touches or lies inside the sphere; makes no list.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        if (radius < 0 || float.IsNaN(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere radius cannot be negative.");
        var r = new Vector3(radius);
        var candidates = Candidates(layerMask, triggers, center - r, center + r);
        for (var i = 0; i < candidates.Count; i++)
            if (candidates[i].Shape.SignedDistance(center, out _) <= radius) return true;
        return false;
    }

    // ----- contacts -----

    public void Step(EngineContext engine)
    {
        var frame = ++_contactFrame;
        _contacts.Step(_colliders, frame);
        _contacts2D.Step(_colliders2D, frame);
    }
}
