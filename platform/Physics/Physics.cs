using System.Numerics;

namespace Engine;

/// <summary>
/// Physics queries against the current engine's <see cref="PhysicsWorld"/>. Distances are world
/// units; a layer mask selects colliders by their object's layer (default: every layer); queries
/// meet trigger colliders unless told <see cref="QueryTriggerInteraction.Ignore"/>.
/// A cast that starts touching or inside a collider meets it at distance 0 unless it heads out
/// of it (so a body resting on a surface can move away from it).
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    public static PhysicsWorld World => EngineContext.Current.GetService<PhysicsWorld>();

    /// <summary>Nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.SphereCast(ray, 0f, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.SphereCastAll(ray, 0f, maxDistance, layerMask, triggers);

    /// <summary>
    /// Nearest collider met by a sphere of <paramref name="radius"/> moved from <paramref name="origin"/>
    /// along <paramref name="direction"/>; the hit's distance is how far the centre travelled, its point
    /// lies on the collider's surface.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.SphereCast(ray, radius, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.SphereCastAll(ray, radius, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching or inside the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Whether any collider touches or lies inside the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        World.CheckSphere(center, radius, layerMask, triggers);
}
