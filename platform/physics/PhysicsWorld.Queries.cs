/*
 * Answers sphere overlap and ray questions from the native world's dynamic tree. Both queries
 * return nothing on unusable input, then call SyncIfDirty so that pending component changes count;
 * that call does not look for transform writes. OverlapSphere collects candidates by box and tests
 * each one exactly, while Raycast hands its mask and trigger choice to RayPreFilter through
 * fields. Because the candidate list and those fields are shared, one query must finish before
 * another begins.
 */
using Platform.Core;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _queryCandidates = new(64);
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider that overlaps the sphere
    /// and returns their number. Reusing the list allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !float.IsFinite(radius) || radius < 0f || !MathUtil.IsFinite(center)) return 0;
        SyncIfDirty();

        var extent = new Vector3(radius);
        // The box only narrows the search: at radius 1 its corner lies about 1.73 from the centre,
        // so a candidate may still miss the sphere.
        var box = new JBoundingBox(center - extent, center + extent);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, in box);

        var sphere = new SupportPrimitives.Sphere(radius);
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape.Collider, layerMask, includeTriggers)) continue;
            var n = shape.Body.Native;
            JQuaternion orientation = n.Orientation;
            // Taken relative to the sphere's centre, because the overlap test places the sphere at
            // the origin.
            JVector position = (Vector3)n.Position - center;
            if (NarrowPhase.Overlap(in sphere, in shape, in orientation, in position)) results.Add(shape.Collider);
        }
        _queryCandidates.Clear();
        return results.Count;
    }

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0,
        bool includeTriggers = true)
    {
        hit = default;
        float length = direction.Length();
        // The negated comparisons also turn away NaN, which a plain "<=" would let through. An
        // infinite distance passes and is capped below.
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f) || !MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction)) return false;
        SyncIfDirty();
        // With a unit direction lambda is a distance: a hit 3 units along (0,0,5) gives 3, not
        // 0.6.
        var dir = direction / length;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_world.DynamicTree.RayCast(origin, dir, limit, _rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && Accepts(shape.Collider, _rayMask, _rayTriggers);

    /// <summary>
    /// Layer 3 tests the mask bit of value 8; "&amp; 31" keeps the shift within the mask's 32 bits.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << (c.Entity.Layer & 31))) != 0 && (includeTriggers || !c.IsTrigger) && c.Registered;

}
