/*
 * Keeps one node of a scene tree consistent: its place under a parent or among a scene's roots,
 * its cached activation, and its list of components. The constructor settles engine, scene and
 * parent first, then activation, and only then tells the engine's registry. Later changes follow
 * the same pattern: local state is updated, then the registry hears of component additions and
 * activation flips. The component look-ups walk this list and the transform links, skipping
 * components already destroyed.
 */
namespace Platform.Core;

/// <summary>
/// An object in a scene: a transform, an activation flag, a name, a tag, a layer and components.
/// </summary>
public sealed class Entity : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActivation. It starts false, so an entity built under an active
    /// parent, or at the root, flips to true in the constructor, while it has no components to
    /// notify.
    /// </summary>
    private bool _activeInHierarchy;
    private string _name;

    /// <summary>
    /// Creates an entity under <paramref name="parent"/> (in its engine), or at the root of the
    /// current engine's scene being built, or of its active scene.
    /// </summary>
    public Entity(string name = "Entity", Transform? parent = null)
    {
        _name = name;
        Transform = new Transform(this);
        Engine = parent?.Entity.Engine ?? Engine.Current;
        Scene = parent?.Entity.Scene ?? Engine.Scenes.SceneForNewEntities;
        if (parent is null) Scene.AddRoot(this);
        else Transform.SetParent(parent, false);
        RefreshActivation();
        Engine.Registry.OnEntityCreated(this);
    }

    /// <summary>The engine the entity lives in.</summary>
    public Engine Engine { get; }

    public override string Name { get => _name; set => _name = value; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Layer by name, through the engine's layer table.</summary>
    public string LayerName
    {
        get => Engine.Layers.NameOf(Layer);
        // An unknown name claims the first free index from 1 up; this throws when all 32 are
        // taken.
        set => Layer = Engine.Layers.Get(value);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Under an inactive parent a change still lands in the own flag, but RefreshActivation
        // then finds nothing to notify.
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    internal void OnParentChanged()
    {
        var newScene = Transform.Parent?.Entity.Scene;
        if (Transform.Parent is null)
        {
            if (!Scene.Roots.Contains(this)) Scene.AddRoot(this);
        }
        else
        {
            Scene.RemoveRoot(this);
            if (newScene is not null && newScene != Scene) SetSceneRecursive(newScene);
        }
    }

    /// <summary>
    /// Each entity stores its own scene, so a move must reach the whole subtree; root lists are
    /// left to the caller.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.Entity.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the active-in-hierarchy flag here and below, notifying components.</summary>
    internal void RefreshActivation()
    {
        // With the own flag true and the parent inactive this is false; without a parent only the
        // own flag counts.
        bool now = _activeSelf && (Transform.Parent?.Entity.ActiveInHierarchy ?? true);
        // Children depend on this flag alone from above, so an unchanged value ends the walk here.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var registry = Engine.Registry;
        // Snapshots: callbacks may add or remove components and children.
        foreach (var c in _components.ToArray()) registry.OnActivationChanged(c);
        foreach (var child in Transform.Children.ToArray()) child.Entity.RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a constructed component; its creation callbacks run now (or when a batch ends).</summary>
    public Component AddComponent(Component component)
    {
        // The pattern test bypasses the overloaded equality, so a component whose entity was
        // destroyed still counts as attached while it holds that reference.
        if (component.Entity is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        // Comes last, so creation callbacks already find the component on its entity.
        Engine.Registry.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of attachment wins; a component awaiting destruction is still
        // found until the frame ends.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the result is null despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive entity has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.Entity.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this entity itself and ignores activation.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Entity.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
