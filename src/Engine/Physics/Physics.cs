/*
 * Forwards ray casts, shape queries and layer-pair settings to the physics of whichever world is
 * current at the time of the call. It keeps no state, so ignored layer pairs belong to that world
 * and do not carry over to another. Argument checks, normalising and sorting happen in
 * PhysicsWorld.
 */
using System.Numerics;

namespace MergeMarch.Engine;

/// <summary>Ray casts and shape queries on the current world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on every call rather than cached, so a change of world takes effect at once.
    /// </summary>
    static PhysicsWorld W => World.Current.Physics;

    public const int AllLayers = LayerMask.All;

    /// <summary>
    /// The world normalises direction, so (0, 0, 5) with maxDistance 10 reaches 10 units, not 50. A
    /// near-zero direction, or a negative or NaN maxDistance, returns false with a default hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Runs the same nearest-hit search and drops the result, so it is no cheaper.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, hitTriggers);

    /// <summary>Allocation-free form: fills results (cleared first), nearest first, and returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// The radius loses its sign, so -2 acts as 2; each call allocates a new list.
    /// </summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapSphere(center, radius, layerMask, hitTriggers);

    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool hitTriggers = true) =>
        W.OverlapBox(center, halfExtents, rotation, layerMask, hitTriggers);

    /// <summary>
    /// Order does not matter, as the world sets both directions; a layer outside 0..31 throws.
    /// Contacts change only at the next physics step.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
