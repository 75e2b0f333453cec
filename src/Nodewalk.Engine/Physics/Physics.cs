/*
 * Gives static access to the physics of whichever world is current: calls go through W to that
 * world's PhysicsWorld, and its answer comes back unchanged. The class keeps no state, so a
 * setting made here lands on the PhysicsWorld that is current at that moment. Its own contribution
 * is the default arguments: ray casts, and the Check tests that take a mask, leave out the Ignore
 * Raycast layer, while Overlap queries that take a mask start from all layers.
 */
using System.Numerics;

namespace Nodewalk.Engine;

/// <summary>Queries against the current world's colliders; see <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    public const int AllLayers = LayerMask.AllLayers;
    public const int IgnoreRaycastLayer = LayerMask.IgnoreRaycastLayer;
    /// <summary>
    /// All bits except bit 2, which is -5 as an int. Being a constant, it is compiled into callers
    /// that rely on the defaults below, so they need a rebuild to see a new value.
    /// </summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>
    /// Looked up on each call; a stored reference would keep querying the old world after
    /// World.Current changes.
    /// </summary>
    private static PhysicsWorld W => World.Current.Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// An int in third place converts silently to float, so a mask of 8 passed there becomes a
    /// maxDistance of 8 on the default layers.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.CheckSphere(center, radius, layerMask, triggers);

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.OverlapSphere(center, radius, layerMask, triggers);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents)
        => W.CheckBox(center, halfExtents);

    /// <summary>
    /// An optional Quaternion could only default to all zeros, which is not the identity rotation,
    /// so orientation must be given here.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.CheckBox(center, halfExtents, orientation, layerMask, triggers);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => W.OverlapBoxNonAlloc(center, halfExtents, results);

    /// <summary>
    /// Here orientation comes after results, whereas in OverlapBox it directly follows halfExtents.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => W.OverlapBox(center, halfExtents);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => W.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static void SyncTransforms() => W.SyncTransforms();

    public static bool AutoSyncTransforms
    {
        get => W.AutoSyncTransforms;
        set => W.AutoSyncTransforms = value;
    }

    /// <summary>
    /// Pass ignore as false to switch the pair back on. Colliders already in contact when their
    /// layers are switched off drop out of the next step's pairs, and so report exit.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);
}
