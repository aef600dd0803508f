using System.Numerics;

namespace Engine;

/// <summary>
/// Queries and settings of the current world's physics (see <see cref="PhysicsWorld"/>). The world steps at the
/// engine's fixed step after every FixedUpdate. Ray casts hit triggers only when asked (hitTriggers) and ignore
/// colliders they start in.
/// </summary>
/// <remarks>
/// Particle collisions: a particle system tests each live particle once per step with
/// <see cref="SegmentCast"/> from its previous to its new position (about a microsecond, no allocation) and,
/// on a hit, reacts at <see cref="RaycastHit.Point"/> and reports <see cref="RaycastHit.SceneObject"/>;
/// big particles (bubbles) can use <see cref="SphereCast"/> with their radius, and <see cref="CheckSphere"/>
/// serves particles that only need to know whether they are inside something.
/// </remarks>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;

    private static PhysicsWorld P => PhysicsWorld.Of(World.Current);

    /// <summary>Gravity of the current world, (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => P.Gravity;
        set => P.Gravity = value;
    }

    /// <summary>The nearest collider along a ray; trigger volumes (the void under the course...) only with hitTriggers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        P.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Whether any collider lies along the ray (cheaper than asking for the nearest).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        P.RaycastAny(origin, direction, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The world's ray region, readied for many rays inside one box (a lane search); its answers are those of the
    /// two casts above for solid colliders. It holds until something moves or the region is readied again.
    /// </summary>
    public static RayRegion RegionFor(Vector3 min, Vector3 max, int layerMask = DefaultRaycastLayers) => P.RegionFor(min, max, layerMask);

    /// <summary>Every hit along the ray, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        P.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);

    /// <summary>The first solid collider on the segment from one point to another: the per-particle collision test.</summary>
    public static bool SegmentCast(Vector3 from, Vector3 to, int layerMask, out RaycastHit hit)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-7f) { hit = default; return false; }
        return P.Raycast(from, d / len, out hit, len, layerMask);
    }

    /// <summary>Sweeps a sphere along a direction: the first solid collider it would touch (not those it starts in).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        P.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Colliders touching a sphere (allocates the array; triggers only when asked).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
    {
        var list = new List<Collider>();
        P.OverlapSphere(center, radius, null, list, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>Fills a caller's array with colliders touching a sphere; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        P.OverlapSphere(center, radius, results, null, layerMask, includeTriggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        P.OverlapSphere(center, radius, null, null, layerMask, includeTriggers) > 0;

    /// <summary>World matrix to draw a transform with, following interpolating rigid bodies between steps (renderers call it).</summary>
    public static Matrix4x4 RenderMatrix(Transform transform) =>
        World.CurrentOrNull?.GetService<PhysicsWorld>() is { } p ? p.RenderMatrix(transform) : transform.LocalToWorld;

    /// <summary>Switches collisions (and trigger reports) between two layers off or back on; contacts already open end at the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => P.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => P.GetIgnoreLayerCollision(layer1, layer2);
}
