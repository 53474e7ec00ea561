/*
 * Takes components from creation to destruction, with flags on each component (Awoken,
 * EnabledCalled, Started, Dying) recording how far it has come. An added component goes through
 * TryAwake, at once or when the outermost batch ends, and then Refresh, which puts it in the
 * per-frame lists and queues its Start. Engine.Tick drives the rest: pending starts before the
 * fixed steps and again before Update, then LateUpdate, then the destroy queue. Component
 * callbacks may re-enter this code, so flags change before the calls and loops walk copies,
 * swapped buffers or lists that tolerate change.
 */
using System.Reflection;

namespace Platform.Core;

/// <summary>
/// Drives the component lifecycle: creation, enabling, first-frame start, the per-frame lists,
/// disabling and end-of-frame destruction.
/// </summary>
internal sealed class ComponentRegistry
{
    /// <summary>
    /// Static, so engines running in parallel share it; HooksOf locks it for that reason.
    /// </summary>
    private static readonly Dictionary<Type, ComponentHooks> s_hooksByType = new();

    private readonly Engine _engine;
    private readonly List<Component> _all = new(1024);
    /// <summary>
    /// The number is the list's slot in Component.ListIndex. Two lists with the same slot would
    /// overwrite each other's positions.
    /// </summary>
    private readonly CallList _update = new(0), _fixed = new(1), _late = new(2);
    private List<Component> _pendingStart = new(64);
    private List<Component> _startBuffer = new(64);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<Component> _batchQueue = new(256);
    /// <summary>
    /// From is inclusive and To exclusive, both positions in _batchQueue.
    /// </summary>
    private readonly List<(int From, int To, Action<IReadOnlyList<Component>> Hook)> _batchHooks = new();
    private int _batchDepth;

    public ComponentRegistry(Engine engine) => _engine = engine;

    public IReadOnlyList<Component> All => _all;
    public int UpdateCount => _update.Count;

    public void OnEntityCreated(Entity e) { }

    /// <summary>
    /// Hooks must be set before TryAwake, because Refresh reads them to choose the per-frame lists.
    /// </summary>
    public void OnComponentAdded(Component c)
    {
        _all.Add(c);
        c.Hooks = HooksOf(c.GetType());
        if (_batchDepth > 0)
        {
            _batchQueue.Add(c);
            return;
        }
        TryAwake(c);
    }

    public void OnActivationChanged(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // A component still queued in an open batch is left to EndBatch, so its Awake cannot
            // run before the batch hooks. One added earlier on an inactive entity is not in the
            // queue and wakes right away, even during a batch.
            if (_batchDepth == 0 || !_batchQueue.Contains(c)) TryAwake(c);
            return;
        }
        Refresh(c);
    }

    public void OnUpdateOrderChanged(Component c)
    {
        if (!c.EnabledCalled) return;
        _update.Reorder(c);
        _fixed.Reorder(c);
        _late.Reorder(c);
    }

    /// <summary>
    /// Holds back the creation callbacks of every component added until the outermost batch ends;
    /// then runs the hooks (injection) over each batch's components, then Awake and OnEnable.
    /// </summary>
    public BatchScope BeginBatch(Action<IReadOnlyList<Component>>? beforeAwake = null)
    {
        _batchDepth++;
        return new BatchScope(this, _batchQueue.Count, beforeAwake);
    }

    /// <summary>
    /// Ranges nest. If the outer batch adds 2 components, an inner one adds 3 and the outer adds 1
    /// more, the inner hook gets 2 to 5 and the outer 0 to 6. Both wait for the outer end, and the
    /// inner hook runs first.
    /// </summary>
    internal void EndBatch(int from, Action<IReadOnlyList<Component>>? hook)
    {
        if (hook is not null) _batchHooks.Add((from, _batchQueue.Count, hook));
        if (--_batchDepth > 0) return;

        // Copied and cleared before anything is called, since a hook or an Awake may open a new
        // batch that fills the same lists.
        var queued = _batchQueue.ToArray();
        var hooks = _batchHooks.ToArray();
        _batchQueue.Clear();
        _batchHooks.Clear();
        foreach (var (f, t, h) in hooks)
        {
            try { h(new ArraySegment<Component>(queued, f, t - f)); }
            catch (Exception e) { Log.Error($"[Engine] Batch hook failed: {e}"); }
        }
        foreach (var c in queued)
            if (!c.IsDestroyed) TryAwake(c);
    }

    /// <summary>
    /// Enabled is not checked: a disabled component on an active entity still gets Awake, and
    /// Refresh then holds back OnEnable. Awoken is set before the call, so a change of Enabled
    /// inside Awake leads to Refresh and not to a second Awake.
    /// </summary>
    private void TryAwake(Component c)
    {
        if (c.Awoken || c.Dying || !c.Entity.ActiveInHierarchy) return;
        c.Awoken = true;
        Invoke(c, static x => x.Awake(), "Awake");
        Refresh(c);
    }

    /// <summary>
    /// Compares the state the component should have with EnabledCalled and acts on a difference
    /// only, so repeated calls are harmless. Setting the flag before the callback lets OnEnable or
    /// OnDisable change Enabled again without repeating the same transition.
    /// </summary>
    private void Refresh(Component c)
    {
        bool should = c.Awoken && c.Enabled && !c.Dying && c.Entity.ActiveInHierarchy;
        if (should && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if ((c.Hooks & ComponentHooks.Update) != 0) _update.Add(c);
            if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) _fixed.Add(c);
            if ((c.Hooks & ComponentHooks.LateUpdate) != 0) _late.Add(c);
            Invoke(c, static x => x.OnEnable(), "OnEnable");
            // EnabledCalled is read again because OnEnable may have disabled the component.
            // StartQueued prevents a second entry when it is disabled and enabled again before its
            // Start.
            if (!c.Started && !c.StartQueued && c.EnabledCalled)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else if (!should && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            _update.Remove(c);
            _fixed.Remove(c);
            _late.Remove(c);
            _engine.Tasks.StopAllOf(c);
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Calls Start on every enabled component that has not started; repeats for ones created meanwhile.</summary>
    public void RunPendingStarts()
    {
        // The lists are swapped so that components enabled by a Start land in the other one;
        // adding to the list being enumerated would throw. The loop ends when a pass queues
        // nothing more.
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startBuffer) = (_startBuffer, _pendingStart);
            foreach (var c in _startBuffer)
            {
                // Cleared even when Start is skipped, so a component disabled before its turn is
                // queued again on its next enabling.
                c.StartQueued = false;
                if (c.Started || !c.EnabledCalled) continue;
                c.Started = true;
                Invoke(c, static x => x.Start(), "Start");
            }
            _startBuffer.Clear();
        }
    }

    public void RunUpdate() => _update.Run(static c => c.Update(), "Update");
    public void RunFixedUpdate() => _fixed.Run(static c => c.FixedUpdate(), "FixedUpdate");
    public void RunLateUpdate() => _late.Run(static c => c.LateUpdate(), "LateUpdate");

    /// <summary>
    /// Marks and queues only; the callbacks of destruction wait for ProcessDestroyQueue. An
    /// entity's mark covers its components and descendants, so a later request for one of them
    /// returns early.
    /// </summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        if (obj is Entity e) MarkPending(e);
        _destroyQueue.Add(obj);
    }

    private static void MarkPending(Entity e)
    {
        e.IsDestroyPending = true;
        foreach (var c in e.Components) c.IsDestroyPending = true;
        foreach (var child in e.Transform.Children) MarkPending(child.Entity);
    }

    /// <summary>Carries out every destruction requested this frame (and those requested meanwhile).</summary>
    public void ProcessDestroyQueue()
    {
        // Count is read on each pass because an OnDisable or OnDestroy may append further
        // requests, which are then handled in the same call.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Entity e: DestroyEntityNow(e); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>
    /// Two passes over the tree: the enabled components get OnDisable before the second pass starts
    /// calling OnDestroy. Detaching comes last, so the callbacks still find the entity in its
    /// hierarchy. Shutdown calls this directly, without the queue.
    /// </summary>
    public void DestroyEntityNow(Entity e)
    {
        if (e.IsDestroyed) return;
        MarkPending(e);
        DisableTree(e);
        DestroyTree(e);
        e.Transform.DetachFromParentSilently();
        e.Scene.RemoveRoot(e);
    }

    private void DisableTree(Entity e)
    {
        foreach (var c in e.Components.ToArray())
        {
            // Dying makes Refresh want the disabled state whatever Enabled says, and keeps later
            // calls from enabling the component again.
            c.Dying = true;
            if (c.EnabledCalled) Refresh(c);
        }
        foreach (var child in e.Transform.Children.ToArray()) DisableTree(child.Entity);
    }

    private void DestroyTree(Entity e)
    {
        foreach (var c in e.Components.ToArray()) FinishComponent(c);
        foreach (var child in e.Transform.Children.ToArray()) DestroyTree(child.Entity);
        e.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        FinishComponent(c);
        c.Entity.RemoveComponentInternal(c);
    }

    /// <summary>
    /// Shared by entity and single-component destruction. OnDestroy is called only if Awake was,
    /// and IsDestroyed is set after it, so the callback does not yet see its component as
    /// destroyed.
    /// </summary>
    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.Dying = true;
        if (c.EnabledCalled) Refresh(c);
        // Refresh stops tasks only on the way to disabled; this also reaches components that were
        // not enabled and tasks started in OnDisable.
        _engine.Tasks.StopAllOf(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        _all.Remove(c);
    }

    /// <summary>
    /// Includes disabled components, as long as they have had Awake. IsDestroyed is checked per
    /// item because an earlier callback may have destroyed a later component of the copy.
    /// </summary>
    public void ForEachLive(Action<Component> action)
    {
        foreach (var c in _all.ToArray())
            if (!c.IsDestroyed && c.Awoken) Invoke(c, action, "callback");
    }

    /// <summary>
    /// Returns the first match in the order components were added. Only the entity's activity
    /// counts, so a disabled component can be returned.
    /// </summary>
    public T? FindAny<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && c.Entity.ActiveInHierarchy) return t;
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && c.Entity.ActiveInHierarchy) list.Add(t);
        return list;
    }

    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"[{c.GetType().FullName}] {what} failed: {e}"); }
    }

    /// <summary>
    /// A type overriding Update and LateUpdate gets 1 | 4 = 5 and so joins two of the three lists.
    /// </summary>
    private static ComponentHooks HooksOf(Type t)
    {
        lock (s_hooksByType)
        {
            if (s_hooksByType.TryGetValue(t, out var h)) return h;
            h = ComponentHooks.None;
            if (Overrides(t, nameof(Component.Update))) h |= ComponentHooks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) h |= ComponentHooks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= ComponentHooks.LateUpdate;
            s_hooksByType[t] = h;
            return h;
        }
    }

    /// <summary>
    /// An override inherited from an intermediate base class counts too, since its declaring type
    /// is not Component.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// Components by update order, ties in the order they were enabled. Tolerates removal,
    /// addition and reordering while it runs: removal leaves a hole, the others wait until the
    /// run ends. Kept sorted by insertion, so a run is a plain walk.
    /// </summary>
    private sealed class CallList(int slot)
    {
        // A list index meaning "waiting to be placed when the run ends".
        private const int WAITING = -2;

        /// <summary>
        /// The first _count slots are in use, with _holes of them null. A component placed here has
        /// its own position in ListIndex[slot]; -1 there means not listed.
        /// </summary>
        private Component?[] _items = new Component?[256];
        private int _count;
        private int _holes;
        private int _running;
        // Added or reordered while running, in the order it happened.
        private readonly List<Component> _waiting = new();
        /// <summary>
        /// Counts only the waiting components without a place in _items. Reordered ones keep their
        /// place during the run and are already in _count.
        /// </summary>
        private int _waitingAdds;

        public int Count => _count - _holes + _waitingAdds;

        public void Add(Component c)
        {
            if (c.ListIndex[slot] != -1) return;
            if (_running > 0)
            {
                c.ListIndex[slot] = WAITING;
                _waiting.Add(c);
                _waitingAdds++;
                return;
            }
            Insert(c);
        }

        public void Remove(Component c)
        {
            int index = c.ListIndex[slot];
            if (index == -1) return;
            if (_waiting.Count > 0) _waiting.Remove(c);
            c.ListIndex[slot] = -1;
            if (index == WAITING)
            {
                _waitingAdds--;
                return;
            }
            // During a run the hole stays, because closing it would shift later components under
            // the loop's index and one would be skipped.
            _items[index] = null;
            _holes++;
            if (_running == 0) Compact();
        }

        /// <summary>Moves a listed component to where its new order puts it, after those of equal order.</summary>
        public void Reorder(Component c)
        {
            int index = c.ListIndex[slot];
            // A waiting one is placed by its order when the run ends anyway.
            if (index < 0) return;
            if (_running > 0)
            {
                // It keeps its place for the rest of this run.
                if (!_waiting.Contains(c)) _waiting.Add(c);
                return;
            }
            // The new order is already set, so the component must leave before Insert, which
            // relies on a sorted list without nulls.
            _items[index] = null;
            _holes++;
            Compact();
            Insert(c);
        }

        /// <summary>
        /// _running is a counter so that a nested run does not settle the list under the outer one.
        /// Nothing is inserted meanwhile, so n stays valid.
        /// </summary>
        public void Run(Action<Component> call, string what)
        {
            _running++;
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                // One made during this frame waits for its Start before any update.
                if (c is null || !c.Started) continue;
                try { call(c); }
                catch (Exception e) { Log.Error($"[{c.GetType().FullName}] {what} failed: {e}"); }
            }
            _running--;
            if (_running == 0) Settle();
        }

        private void Settle()
        {
            if (_waiting.Count == 0)
            {
                if (_holes > 0) Compact();
                return;
            }
            // Reordered components are all taken out before any is inserted, as their old
            // positions no longer match their orders. With A, B, C at 0, 0, 5 and A changed to 10,
            // B and C close up and A lands last.
            foreach (var c in _waiting)
            {
                int index = c.ListIndex[slot];
                if (index < 0) continue;
                _items[index] = null;
                c.ListIndex[slot] = WAITING;
                _holes++;
            }
            if (_holes > 0) Compact();
            foreach (var c in _waiting) Insert(c);
            _waiting.Clear();
            _waitingAdds = 0;
        }

        /// <summary>Places a component after every one whose order is not greater; needs a list without holes.</summary>
        private void Insert(Component c)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            // With orders 0, 0, 5, a new 0 moves the 5 from position 2 to 3 and takes 2. The
            // strict comparison keeps it behind its equals.
            int order = c.UpdateOrder;
            int i = _count;
            // Most components share the default order and land at the end without a move.
            while (i > 0 && _items[i - 1]!.UpdateOrder > order)
            {
                var moved = _items[i - 1]!;
                _items[i] = moved;
                moved.ListIndex[slot] = i;
                i--;
            }
            _items[i] = c;
            c.ListIndex[slot] = i;
            _count++;
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                c.ListIndex[slot] = w;
                w++;
            }
            // Clears the slots behind the survivors, so the array does not keep dropped components
            // alive.
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly ComponentRegistry _owner;
        private readonly int _from;
        private readonly Action<IReadOnlyList<Component>>? _hook;

        public BatchScope(ComponentRegistry owner, int from, Action<IReadOnlyList<Component>>? hook)
        {
            _owner = owner; _from = from; _hook = hook;
        }

        /// <summary>
        /// Must run exactly once per BeginBatch, as each call lowers the batch depth; until the
        /// outermost scope is disposed, queued components get no Awake.
        /// </summary>
        public void Dispose() => _owner.EndBatch(_from, _hook);
    }
}
