/*
 * Turns what the native world finds during a step into enter, stay and exit calls on components.
 * Native begin and end events keep one ContactPair per two colliders up to date, while the
 * narrow-phase filter records trigger pairs for CollectTriggers to work through after the step.
 * DispatchContacts compares each contact pair with what was reported before, queues the changes in
 * _pending and delivers them along with the trigger changes already there, so CollectTriggers has
 * to run first for both to arrive together. Handlers run once the pair tables are settled; events
 * queued meanwhile wait for the next dispatch.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>An unordered pair of colliders, by instance id.</summary>
    private readonly record struct PairKey(int Low, int High)
    {
        /// <summary>
        /// The lower id goes first, so ids 7 and 3 give the key (3, 7) whichever collider the
        /// native world names first.
        /// </summary>
        public static PairKey Of(Collider a, Collider b) =>
            a.InstanceId < b.InstanceId ? new PairKey(a.InstanceId, b.InstanceId) : new PairKey(b.InstanceId, a.InstanceId);
    }

    /// <summary>
    /// Keeps the points inside the struct, so copying a Snapshot into an event copies them too and
    /// a later Capture cannot change an event already queued.
    /// </summary>
    [InlineArray(Collision.MAX_CONTACTS)]
    private struct PointBuffer { private Vector3 _element; }

    /// <summary>Contact data seen from collider A of a pair: normals and impulse push B away from A.</summary>
    private struct Snapshot
    {
        /// <summary>
        /// Only this many leading entries of Points and Normals are valid; those after it may be
        /// left from an earlier capture.
        /// </summary>
        public int Count;
        public PointBuffer Points;
        public PointBuffer Normals;
        public Vector3 Impulse;
        /// <summary>Velocity of B less velocity of A.</summary>
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// One entry for two touching colliders however many native records they share. A is the
    /// collider with the lower id, the same order as in PairKey.
    /// </summary>
    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>Native contact records alive between the two shapes.</summary>
        public int Live;
        /// <summary>
        /// The record that began last, null once it ends or a shape is remade. While it is set,
        /// dispatch reads fresh contact data from it.
        /// </summary>
        public Arbiter? Arbiter;
        /// <summary>A record began or ended during the step.</summary>
        public bool Touched;
        /// <summary>
        /// Dispatches for which the pair still counts as touching without a native record.
        /// </summary>
        public int Grace;
        /// <summary>
        /// Set when the enter falls due, even if no handler was there to receive it; only a pair
        /// with this set can go on to stay or exit.
        /// </summary>
        public bool Reported;
        public Snapshot Data;
    }

    private sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// The _triggerStep at which the pair was last found overlapping; an older number after the
        /// checks means the overlap is over.
        /// </summary>
        public int Seen;
        public bool Reported;
    }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self;
        /// <summary>
        /// Noted when the event is queued, so an exit still reaches the rigidbody after the
        /// collider has been detached from its body.
        /// </summary>
        public Rigidbody? SelfBody;
        public Collider Other;
        public Rigidbody? OtherBody;
        /// <summary>
        /// Tells MakeCollision which way to turn Data, which is stored as seen from A.
        /// </summary>
        public bool SelfIsA;
        public Snapshot Data;
    }

    private readonly Dictionary<PairKey, ContactPair> _contactPairs = new(256);
    private readonly Dictionary<PairKey, TriggerPair> _triggerPairs = new();
    private readonly Stack<ContactPair> _contactPool = new(64);
    private readonly Stack<TriggerPair> _triggerPool = new();
    /// <summary>
    /// Scratch list shared by EndPairsOf, CollectTriggers and DispatchContacts. Each leaves it
    /// empty, and DispatchContacts does so before the first handler runs, so code reached from a
    /// handler can use it again.
    /// </summary>
    private readonly List<PairKey> _removeKeys = new(64);
    private readonly List<(ColliderShape A, ColliderShape B)> _triggerRecords = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    /// <summary>Events waiting for the next dispatch (exits of removed colliders, trigger changes).</summary>
    private List<PendingEvent> _pending = new(128);
    /// <summary>
    /// Swapped with _pending at each dispatch: handlers may cause new events while this list is
    /// walked, and those land in the other one.
    /// </summary>
    private List<PendingEvent> _dispatching = new(128);
    private readonly Collision _collision = new();
    private int _triggerStep;
    private bool _dispatchingNow;

    private void SubscribeContacts(PhysicsBody pb)
    {
        var native = pb.Native;
        // Both bodies of a pair raise the event: take it from the first only.
        native.BeginCollide += a => { if (a.Body1 == native) OnBeginCollide(a); };
        native.EndCollide += a => { if (a.Body1 == native) OnEndCollide(a); };
    }

    /// <summary>
    /// Finds the pair by the shape ids in the record's key rather than by its bodies, since one
    /// body can carry several colliders. Returns false, with no pair, when either shape is no
    /// longer registered, or when the pair is unknown and create is false.
    /// </summary>
    private bool TryPairOf(Arbiter arbiter, out ContactPair? pair, bool create)
    {
        pair = null;
        ref var data = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out var s1) || !_shapes.TryGetValue(data.Key.Key2, out var s2)) return false;
        var key = PairKey.Of(s1.Collider, s2.Collider);
        if (_contactPairs.TryGetValue(key, out pair)) return true;
        if (!create) return false;
        // A pooled pair still holds the values of its last use, so every field is set again below.
        pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
        bool firstIsA = s1.Collider.InstanceId < s2.Collider.InstanceId;
        pair.A = firstIsA ? s1.Collider : s2.Collider;
        pair.B = firstIsA ? s2.Collider : s1.Collider;
        pair.Live = 0;
        pair.Arbiter = null;
        pair.Touched = false;
        pair.Grace = 0;
        pair.Reported = false;
        pair.Data = default;
        _contactPairs.Add(key, pair);
        return true;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!TryPairOf(arbiter, out var pair, create: true)) return;
        // The mix is written into the record itself: frictions 0.2 and 0.6 give 0.4, bounces 0 and
        // 0.5 give 0.5.
        ref var data = ref arbiter.Handle.Data;
        // Materials are per collider: the average friction, the larger bounce.
        data.Friction = 0.5f * (pair!.A.Friction + pair.B.Friction);
        data.Restitution = MathF.Max(pair.A.Restitution, pair.B.Restitution);
        pair.Live++;
        pair.Arbiter = arbiter;
        // Keeps a touch that begins and ends within one step from being lost: Live is back at 0 by
        // the dispatch, yet the enter is still due, and the exit follows at the next dispatch if
        // nothing touches again.
        pair.Touched = true;
        Capture(pair, arbiter, velocity: true);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!TryPairOf(arbiter, out var pair, create: false)) return;
        // Held at zero because ResetPairs may already have cleared the count when the end of an
        // old record arrives.
        pair!.Live = Math.Max(0, pair.Live - 1);
        pair.Touched = true;
        Capture(pair, arbiter, velocity: false);
        // With several records between the same colliders, a later one may be held here; the end
        // of another must not drop it.
        if (pair.Arbiter == arbiter) pair.Arbiter = null;
    }

    /// <summary>Copies the contact points (and, when asked, the meeting velocity) of a native record.</summary>
    private void Capture(ContactPair pair, Arbiter arbiter, bool velocity)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Native normals point from body 1 to body 2; the pair's point from A to B.
        bool flip = pair.A.Body?.Native != b1;
        // When A sits on body 2, normals and relative velocity are negated, so the stored data
        // does not depend on the native body order.
        float sign = flip ? -1f : 1f;
        Vector3 p1 = b1.Position, p2 = b2.Position;
        int count = 0;
        var impulse = Vector3.Zero;
        // Each set bit marks a slot in use. A mask of binary 0101 takes slots 0 and 2 and stores
        // them packed as entries 0 and 1.
        uint mask = data.UsageMask;
        for (int i = 0; i < Collision.MAX_CONTACTS; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var contact = ref ContactAt(ref data, i);
            // A body's position plus its relative point is the contact on that body in world
            // space; half the sum of the two is the midpoint between them.
            var point = 0.5f * (p1 + (Vector3)contact.RelativePosition1 + p2 + (Vector3)contact.RelativePosition2);
            var normal = sign * (Vector3)contact.Normal;
            pair.Data.Points[count] = point;
            pair.Data.Normals[count] = normal;
            impulse += normal * contact.Impulse;
            count++;
        }
        // A record that is ending may have no slots left in use. The earlier count and points then
        // stay, so an enter queued after a touch shorter than a step still has its contacts.
        if (count > 0 || velocity) pair.Data.Count = count;
        // The sum over the slots is multiplied by the substep count to stand for the whole step: a
        // sum of 2 with 4 substeps gives 8.
        pair.Data.Impulse = impulse * _world.SubstepCount;
        if (velocity)
        {
            var relative = (Vector3)b2.Velocity - (Vector3)b1.Velocity;
            pair.Data.RelativeVelocity = flip ? -relative : relative;
        }
    }

    /// <summary>
    /// Returns a reference so the slot is read in place. Any index above 2 lands on Contact3, so
    /// callers must stay within the four slots.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>A collider's shape was remade: its native records are gone, new ones come next step.</summary>
    private void ResetPairs(Collider c)
    {
        foreach (var pair in _contactPairs.Values)
        {
            if (pair.A != c && pair.B != c) continue;
            pair.Live = 0;
            pair.Arbiter = null;
            // Bridges the gap until new records begin, so a rebuild does not show up as an exit
            // and a new enter. DispatchContacts tests the value before lowering it: a grace of 2
            // covers two dispatches, and the third ends the pair if no record has begun.
            pair.Grace = REBUILD_GRACE_STEPS;
        }
    }

    /// <summary>A collider left: its touching pairs end now, reported at the next dispatch.</summary>
    private void EndPairsOf(Collider c)
    {
        _removeKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
        {
            if (pair.A != c && pair.B != c) continue;
            // Queued without looking for handlers; delivery simply finds none if nobody listens.
            if (pair.Reported) QueuePair(_pending, EventKind.CollisionExit, pair.A, pair.B, pair.Data);
            _removeKeys.Add(key);
        }
        foreach (var key in _removeKeys)
        {
            // The pair can be reused at once, because queued events hold their own colliders and a
            // copy of the data.
            _contactPool.Push(_contactPairs[key]);
            _contactPairs.Remove(key);
        }
        _removeKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.A != c && pair.B != c) continue;
            if (pair.Reported) QueuePair(_pending, EventKind.TriggerExit, pair.A, pair.B, default);
            _removeKeys.Add(key);
        }
        foreach (var key in _removeKeys)
        {
            _triggerPool.Push(_triggerPairs[key]);
            _triggerPairs.Remove(key);
        }
        _removeKeys.Clear();
    }

    // ---- triggers ----

    private void RecordTrigger(ColliderShape a, ColliderShape b)
    {
        // TriggerFilter may call this from several worker threads at once. CollectTriggers reads
        // the list without the lock, so it must run after the step has finished.
        lock (_triggerRecords) _triggerRecords.Add((a, b));
    }

    /// <summary>Works out which trigger pairs overlap after a step, and queues their changes.</summary>
    private void CollectTriggers()
    {
        _triggerStep++;
        // A pair recorded several times in one step is only stamped again, so it still gives one
        // enter or stay.
        foreach (var (a, b) in _triggerRecords) SeeTrigger(a.Collider, b.Collider);
        _triggerRecords.Clear();

        // The native world never tests pairs of which neither body is dynamic: do it here for
        // moving kinematic bodies and for static triggers moved by the game.
        foreach (var pb in _bodies)
        {
            if (!pb.Rigidbody!.IsKinematic || !pb.Native.IsActive) continue;
            foreach (var c in pb.Colliders)
                if (c.Shape is not null) FindNonDynamicTriggers(c.Shape);
        }
        foreach (var pb in _staticBodies)
        {
            if (!pb.MovedThisStep) continue;
            pb.MovedThisStep = false;
            // A static body holds a single collider, so its first shape is all there is to test.
            var shape = pb.Colliders.Count > 0 ? pb.Colliders[0].Shape : null;
            if (shape is not null) FindNonDynamicTriggers(shape);
        }

        _removeKeys.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            // Pairs the native world did not test this step (a sleeping body) are checked by hand.
            if (pair.Seen != _triggerStep && StillOverlapping(pair)) pair.Seen = _triggerStep;
            if (pair.Seen == _triggerStep)
            {
                if (!pair.Reported)
                {
                    pair.Reported = true;
                    QueuePair(_pending, EventKind.TriggerEnter, pair.A, pair.B, default);
                }
                else if (HasStayHandler(pair.A, trigger: true) || HasStayHandler(pair.B, trigger: true))
                {
                    QueuePair(_pending, EventKind.TriggerStay, pair.A, pair.B, default);
                }
            }
            else
            {
                if (pair.Reported) QueuePair(_pending, EventKind.TriggerExit, pair.A, pair.B, default);
                _removeKeys.Add(key);
            }
        }
        foreach (var key in _removeKeys)
        {
            _triggerPool.Push(_triggerPairs[key]);
            _triggerPairs.Remove(key);
        }
        _removeKeys.Clear();
    }

    /// <summary>
    /// Stamps the pair as overlapping in this step, creating it unreported if it is new; the event
    /// itself is chosen later in CollectTriggers from Reported.
    /// </summary>
    private void SeeTrigger(Collider a, Collider b)
    {
        var key = PairKey.Of(a, b);
        if (!_triggerPairs.TryGetValue(key, out var pair))
        {
            pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
            bool aFirst = a.InstanceId < b.InstanceId;
            pair.A = aFirst ? a : b;
            pair.B = aFirst ? b : a;
            pair.Reported = false;
            _triggerPairs.Add(key, pair);
        }
        pair.Seen = _triggerStep;
    }

    /// <summary>
    /// Narrows down in steps: a bounding box query of the tree, then the trigger, body kind and
    /// layer tests, and the exact overlap test last. Two moving shapes may find each other from
    /// both sides, which is harmless since both lead to the same key.
    /// </summary>
    private void FindNonDynamicTriggers(ColliderShape shape)
    {
        _triggerCandidates.Clear();
        var box = shape.WorldBoundingBox;
        var sink = new ProxySink(_triggerCandidates);
        _world.DynamicTree.Query(ref sink, in box);
        foreach (var proxy in _triggerCandidates)
        {
            if (proxy is not ColliderShape other || other == shape) continue;
            if (!shape.Collider.IsTrigger && !other.Collider.IsTrigger) continue;
            if (other.Body.Rigidbody is { IsKinematic: false }) continue; // the native world covers dynamic ones
            if (!ShouldCollide(shape, other)) continue;
            if (Overlaps(shape, other)) SeeTrigger(shape.Collider, other.Collider);
        }
        _triggerCandidates.Clear();
    }

    /// <summary>
    /// Also false when a collider has lost its shape, left the world or when neither is a trigger
    /// any longer, so those pairs end with an ordinary exit.
    /// </summary>
    private bool StillOverlapping(TriggerPair pair)
    {
        var a = pair.A.Shape;
        var b = pair.B.Shape;
        if (a is null || b is null || !pair.A.Registered || !pair.B.Registered) return false;
        if (!pair.A.IsTrigger && !pair.B.IsTrigger) return false;
        return ShouldCollide(a, b) && Overlaps(a, b);
    }

    /// <summary>
    /// Passes the poses of the bodies, not of the colliders: each shape already carries its own
    /// offset within the body frame.
    /// </summary>
    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var na = a.Body.Native;
        var nb = b.Body.Native;
        JQuaternion qa = na.Orientation, qb = nb.Orientation;
        JVector pa = na.Position, pb = nb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    // ---- dispatch ----

    /// <summary>Delivers the step's contact and trigger changes to the components.</summary>
    private void DispatchContacts()
    {
        // A handler that leads back here must not swap or clear the lists while they are being
        // walked.
        if (_disposed || _dispatchingNow) return;

        _removeKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
        {
            bool touched = pair.Live > 0 || pair.Touched || pair.Grace > 0;
            if (pair.Grace > 0) pair.Grace--;
            pair.Touched = false;
            if (touched)
            {
                // Until the enter is reported, the velocity taken when the record began is kept,
                // so the enter carries the meeting speed; after that each dispatch refreshes it.
                if (pair.Arbiter is not null) Capture(pair, pair.Arbiter, velocity: pair.Reported);
                if (!pair.Reported)
                {
                    pair.Reported = true;
                    if (HasHandler(pair.A, EventKind.CollisionEnter) || HasHandler(pair.B, EventKind.CollisionEnter))
                        QueuePair(_pending, EventKind.CollisionEnter, pair.A, pair.B, pair.Data);
                }
                else if (!BothAsleep(pair) && (HasStayHandler(pair.A, trigger: false) || HasStayHandler(pair.B, trigger: false)))
                {
                    QueuePair(_pending, EventKind.CollisionStay, pair.A, pair.B, pair.Data);
                }
            }
            else
            {
                // No Capture runs on this branch, so the exit carries the impulse and velocity
                // stored last.
                if (pair.Reported && (HasHandler(pair.A, EventKind.CollisionExit) || HasHandler(pair.B, EventKind.CollisionExit)))
                    QueuePair(_pending, EventKind.CollisionExit, pair.A, pair.B, pair.Data);
                _removeKeys.Add(key);
            }
        }
        foreach (var key in _removeKeys)
        {
            _contactPool.Push(_contactPairs[key]);
            _contactPairs.Remove(key);
        }
        _removeKeys.Clear();

        // The swap below moves all waiting events out, including exits queued by EndPairsOf since
        // the last dispatch.
        if (_pending.Count == 0) return;
        (_pending, _dispatching) = (_dispatching, _pending);
        if (_engine.Lockstep) SortByPair(_dispatching);
        _dispatchingNow = true;
        try
        {
            for (int i = 0; i < _dispatching.Count; i++) Deliver(_dispatching[i]);
        }
        finally
        {
            _dispatching.Clear();
            _dispatchingNow = false;
        }
    }

    /// <summary>
    /// Puts events in the order of their pairs' ids, keeping each pair's own events in the order
    /// they came: the native world finds pairs in an order that changes from run to run, and a
    /// lockstep run must not.
    /// </summary>
    private static void SortByPair(List<PendingEvent> events)
    {
        // Insertion sort: stable, no allocation, and the lists are short and mostly in order.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(events);
        // Keys (2,9), (1,5), (2,9) become (1,5), (2,9), (2,9). Before is strict, so equal keys
        // never pass each other and a pair's exit stays ahead of a later enter.
        for (int i = 1; i < span.Length; i++)
        {
            var e = span[i];
            var key = PairKey.Of(e.Self, e.Other);
            int j = i - 1;
            while (j >= 0 && Before(key, PairKey.Of(span[j].Self, span[j].Other)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = e;
        }

        static bool Before(PairKey a, PairKey b) => a.Low != b.Low ? a.Low < b.Low : a.High < b.High;
    }

    /// <summary>
    /// A collider without a body counts as asleep, so stay events stop once nothing on either side
    /// is active.
    /// </summary>
    private static bool BothAsleep(ContactPair pair)
    {
        var a = pair.A.Body?.Native;
        var b = pair.B.Body?.Native;
        return (a is null || !a.IsActive) && (b is null || !b.IsActive);
    }

    /// <summary>
    /// Adds two events, one for each side, with self and other swapped. Both share the same data as
    /// seen from A, and SelfIsA tells them apart.
    /// </summary>
    private static void QueuePair(List<PendingEvent> into, EventKind kind, Collider a, Collider b, in Snapshot data)
    {
        var ra = a.Body?.Rigidbody;
        var rb = b.Body?.Rigidbody;
        into.Add(new PendingEvent { Kind = kind, Self = a, SelfBody = ra, Other = b, OtherBody = rb, SelfIsA = true, Data = data });
        into.Add(new PendingEvent { Kind = kind, Self = b, SelfBody = rb, Other = a, OtherBody = ra, SelfIsA = false, Data = data });
    }

    /// <summary>
    /// Looks at the collider's own entity and then at its rigidbody's, the same two places Deliver
    /// goes to.
    /// </summary>
    private static bool HasHandler(Collider c, EventKind kind) =>
        EntityHasHandler(c.Entity, kind) || (c.Body?.Rigidbody is { } rb && rb.Entity != c.Entity && EntityHasHandler(rb.Entity, kind));

    private static bool HasStayHandler(Collider c, bool trigger) =>
        HasHandler(c, trigger ? EventKind.TriggerStay : EventKind.CollisionStay);

    /// <summary>
    /// Only asks whether a component of the right type exists, to spare queueing events nobody
    /// takes. Whether it is enabled is checked at delivery, as that can change in between.
    /// </summary>
    private static bool EntityHasHandler(Entity e, EventKind kind)
    {
        var components = e.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            bool match = kind switch
            {
                EventKind.CollisionEnter or EventKind.CollisionExit => c is ICollisionHandler,
                EventKind.CollisionStay => c is ICollisionStayHandler,
                EventKind.TriggerStay => c is ITriggerStayHandler,
                _ => c is ITriggerHandler,
            };
            if (match) return true;
        }
        return false;
    }

    /// <summary>
    /// A collider on a child entity reports to itself and then to the rigidbody above it; when both
    /// are the same entity it is told once.
    /// </summary>
    private void Deliver(in PendingEvent e)
    {
        DeliverTo(e.Self.Entity, e);
        var bodyEntity = e.SelfBody?.Entity;
        if (bodyEntity is not null && bodyEntity != e.Self.Entity) DeliverTo(bodyEntity, e);
    }

    private void DeliverTo(Entity entity, in PendingEvent e)
    {
        if (entity.IsDestroyed) return;
        var components = entity.Components;
        int count = components.Count;
        // The first bound keeps components appended by a handler from receiving this event, the
        // second guards against the list getting shorter during the loop.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    // One reused argument: callbacks allocate nothing, and handlers copy what they keep.
                    case EventKind.CollisionEnter when c is ICollisionHandler h:
                        h.OnCollisionEnter(MakeCollision(e, _collision));
                        break;
                    case EventKind.CollisionExit when c is ICollisionHandler h:
                        h.OnCollisionExit(MakeCollision(e, _collision, withContacts: false));
                        break;
                    case EventKind.CollisionStay when c is ICollisionStayHandler h:
                        h.OnCollisionStay(MakeCollision(e, _collision));
                        break;
                    case EventKind.TriggerEnter when c is ITriggerHandler h:
                        h.OnTriggerEnter(e.Other);
                        break;
                    case EventKind.TriggerExit when c is ITriggerHandler h:
                        h.OnTriggerExit(e.Other);
                        break;
                    case EventKind.TriggerStay when c is ITriggerStayHandler h:
                        h.OnTriggerStay(e.Other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing handler does not keep the event from the
                // others or stop the rest of the queue.
                Log.Error(this, $"{e.Kind} handler {c.GetType().Name} on '{entity.Name}' failed: {ex}");
            }
        }
    }

    /// <summary>
    /// Fills the shared argument for one side. Stored velocity is B less A: for self A the sign is
    /// -1 and it passes unchanged, for self B it is negated, so both sides get the other's velocity
    /// less their own.
    /// </summary>
    private static Collision MakeCollision(in PendingEvent e, Collision into, bool withContacts = true)
    {
        // Seen from Self: normals and impulse point from the other collider towards this one.
        float sign = e.SelfIsA ? -1f : 1f;
        into.ThisCollider = e.Self;
        into.Collider = e.Other;
        into.Rigidbody = e.OtherBody;
        into.RelativeVelocity = -sign * e.Data.RelativeVelocity;
        into.Impulse = sign * e.Data.Impulse;
        // An exit gets a contact count of zero, since the colliders no longer touch.
        int count = withContacts ? e.Data.Count : 0;
        for (int i = 0; i < count; i++)
            into.SetContact(i, new ContactPoint(e.Data.Points[i], sign * e.Data.Normals[i]));
        into.ContactCount = count;
        return into;
    }

    /// <summary>Collects tree query results into a list without boxing.</summary>
    private readonly struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        /// <summary>
        /// A reference to the caller's list, so copies of this struct still add to the same one.
        /// </summary>
        private readonly List<IDynamicTreeProxy> _list;
        public ProxySink(List<IDynamicTreeProxy> list) => _list = list;
        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }

    /// <summary>Layer matrix and joined bodies; may run on worker threads (reads only).</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        /// <summary>
        /// Proxies that are not collider shapes pass the filter; only pairs of colliders are put to
        /// ShouldCollide.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not ColliderShape a || proxyB is not ColliderShape b || owner.ShouldCollide(a, b);
    }

    /// <summary>Pairs with a trigger are recorded and never become contacts; may run on worker threads.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            // True lets the native world go on to make a contact. A pair with a trigger is noted
            // and refused, so it never raises begin or end events and reaches handlers only
            // through CollectTriggers.
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) return true;
            owner.RecordTrigger(a, b);
            return false;
        }
    }
}
