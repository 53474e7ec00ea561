/*
 * Forwards each setting and query to the world of the running engine, looked up anew through World
 * on every call, so no state is kept here and a change of Engine.Current redirects the next call.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Physics settings and queries of the running engine's world.</summary>
public static class Physics
{
    /// <summary>
    /// All bits of the int are set (~0 is -1), so testing any layer's bit against this mask
    /// succeeds.
    /// </summary>
    public const int ALL_LAYERS = ~0;

    public static PhysicsWorld World => PhysicsWorld.Of(Engine.Current);

    /// <summary>Default (0, −9.81, 0).</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Stops (or restores) collisions between two layers; a layer may ignore itself.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ALL_LAYERS,
        bool includeTriggers = true) =>
        World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = ALL_LAYERS, bool includeTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, includeTriggers);

    /// <summary>
    /// Drops the hit and passes no includeTriggers, so the default of the world's own method
    /// applies; with no distance given the ray has no end.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = ALL_LAYERS) =>
        World.Raycast(origin, direction, maxDistance, out _, layerMask);
}
