using System.Collections;

namespace Platform.Core;

/// <summary>
/// Behaviour attached to an entity. Lifecycle: Awake (created) → OnEnable → Start (first frame,
/// after every component of the same load or instantiation was created) → Update / FixedUpdate /
/// LateUpdate each frame → OnDisable → OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private int _updateOrder;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal ComponentHooks Hooks;
    internal bool Dying;
    internal readonly int[] ListIndex = { -1, -1, -1 };

    public Entity Entity { get; private set; } = null!;
    public Transform Transform => Entity.Transform;

    public override string Name
    {
        get => Entity?.Name ?? GetType().Name;
        set { if (Entity is not null) Entity.Name = value; }
    }

    public string Tag => Entity.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Entity.Engine.Registry.OnActivationChanged(this);
        }
    }

    /// <summary>
    /// Where this component's Update, FixedUpdate and LateUpdate run among the others: lower
    /// first; equal orders in the order they were enabled. One that feeds another (input into
    /// what it steers) goes first, so the value reaches it in the same frame.
    /// </summary>
    public int UpdateOrder
    {
        get => _updateOrder;
        set
        {
            if (_updateOrder == value) return;
            _updateOrder = value;
            if (EnabledCalled) Entity.Engine.Registry.OnUpdateOrderChanged(this);
        }
    }

    /// <summary>Enabled, on an active entity, and created.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    internal void Attach(Entity e) => Entity = e;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called with true when the window loses focus or is minimised, false on return.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Entity.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Entity.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public bool CompareTag(string tag) => Entity.Tag == tag;

    /// <summary>Starts a resumable task owned by this component; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Entity.Engine.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        if (handle is not null) Entity?.Engine.Tasks.Stop(handle);
    }

    public void StopAllTasks() => Entity?.Engine.Tasks.StopAllOf(this);
}

/// <summary>Which per-frame callbacks a component type overrides (found once per type).</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
