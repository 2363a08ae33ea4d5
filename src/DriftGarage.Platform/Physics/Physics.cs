/*
 * Forwards scene queries and physics settings from game code to the PhysicsModule of the current
 * engine. The class keeps no state of its own: methods and settings reach the module through the
 * private Module property at the moment of the call. Overloads funnel into one another, so the Ray
 * forms unpack into origin and direction, the forms without hit data discard it, and one overload
 * per query talks to the module. The NonAlloc forms reject a null array before the module is
 * reached.
 */
using System.Numerics;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Rendering;

namespace DriftGarage.Platform.Physics;

/// <summary>Scene queries and global physics settings of the running engine.</summary>
public static class Physics
{
    /// <summary>
    /// These repeat the LayerMask values as constants because the optional layerMask parameters
    /// below need compile-time defaults. Ray and sphere casts default to DefaultRaycastLayers,
    /// while the overlap queries default to AllLayers, so the two families can see different
    /// colliders when no mask is given.
    /// </summary>
    public const int AllLayers = LayerMask.AllLayers;
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int IgnoreRaycastLayer = LayerMask.IgnoreRaycastLayer;

    /// <summary>World gravity in m/s² (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => Module.Gravity;
        set => Module.Gravity = value;
    }

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers
    {
        get => Module.QueriesHitTriggers;
        set => Module.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Resolved again on each access rather than cached, so a call reaches the engine that is
    /// current at that moment. Install therefore has to tolerate being called repeatedly, once for
    /// each query or setting.
    /// </summary>
    private static PhysicsModule Module => PhysicsModule.Install(GameEngine.Current);

    /// <summary>
    /// Answers only whether something was hit: it runs the full nearest-hit query and throws the
    /// hit data away, so it does the same work as the overload that returns it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Unpacks the ray and drops the hit data by calling the origin and direction overload
    /// directly.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Same query as the origin and direction form; hitInfo is whatever that overload fills in.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first (allocates the array; per-frame code uses <see cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The RaycastAll overload that reaches the module; the Ray form above ends here. It returns a
    /// new array, so repeated callers should prefer RaycastNonAlloc with a buffer they own.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Writes up to results.Length hits, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The caller owns results and can reuse it between calls. Only the entries below the returned
    /// count belong to this query; later entries may still hold hits of an earlier one.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Checked before Module is read, so a null buffer fails here with the parameter's name.
        ArgumentNullException.ThrowIfNull(results);
        return Module.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>Sweeps a sphere along the ray; the nearest collider it would touch.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The ray comes before the radius here, whereas the other overload takes origin, radius,
    /// direction; the arguments are reordered on the way through.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching or inside the sphere (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Fills the caller's array and returns the count, so a loop over results must stop at that
    /// count and not at the array's length.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The module method accepts null, as CheckSphere uses it to count without storing. This
        // guard keeps a caller's missing array from silently turning into that count-only form.
        ArgumentNullException.ThrowIfNull(results);
        return Module.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Passes null for the results, so the module only counts the colliders and no array is needed;
    /// any count above zero means the sphere touches something.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Module.OverlapSphereNonAlloc(position, radius, null, layerMask, queryTriggerInteraction) > 0;

    /// <summary>Stops (or restores) contacts and trigger events between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Module.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// Reads the setting that IgnoreLayerCollision writes, from the same module.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Module.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Stops (or restores) contacts and trigger events between two particular colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => Module.IgnoreCollision(collider1, collider2, ignore);

    /// <summary>
    /// Reads the setting for this particular pair of colliders; the layer setting has its own
    /// getter above.
    /// </summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => Module.GetIgnoreCollision(collider1, collider2);

    /// <summary>Pushes transform changes made by code into the physics world now (queries do it by themselves).</summary>
    public static void SyncTransforms() => Module.SyncTransforms();
}
