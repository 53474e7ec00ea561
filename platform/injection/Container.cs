using System.Numerics;
using System.Reflection;
using Platform.Core;

namespace Platform.Injection;

/// <summary>Marks a field or property that the container fills, optionally by identifier.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute
{
    public InjectAttribute() { }
    public InjectAttribute(string id) => Id = id;

    public string? Id { get; }
    /// <summary>Leave the member empty without an error when nothing is bound.</summary>
    public bool Optional { get; init; }
}

/// <summary>
/// Fills the marked collaborators of components. A scene's container injects the scene's
/// components before their creation callbacks; run-time objects are injected when asked.
/// </summary>
public sealed class Container
{
    private static readonly Dictionary<Type, Slot[]> s_slots = new();

    private readonly Container? _parent;
    private readonly List<(Type Type, string? Id, object Instance)> _bindings = new();

    public Container(Container? parent = null) => _parent = parent;

    /// <summary>Binds an instance under its own type and every base type and interface.</summary>
    public Container Bind<T>(T instance, string? id = null) where T : class
    {
        _bindings.Add((instance.GetType(), id, instance));
        if (typeof(T) != instance.GetType()) _bindings.Add((typeof(T), id, instance));
        return this;
    }

    public bool TryResolve(Type type, string? id, out object? instance)
    {
        // Latest binding wins, exact type before assignable ones.
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            var b = _bindings[i];
            if (b.Id == id && b.Type == type && IsAlive(b.Instance)) { instance = b.Instance; return true; }
        }
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            var b = _bindings[i];
            if (b.Id == id && type.IsInstanceOfType(b.Instance) && IsAlive(b.Instance)) { instance = b.Instance; return true; }
        }
        if (_parent is not null) return _parent.TryResolve(type, id, out instance);
        instance = null;
        return false;
    }

    private static bool IsAlive(object o) => o is not EngineObject e || !e.IsDestroyed;

    public T Resolve<T>(string? id = null) where T : class =>
        TryResolve(typeof(T), id, out var o) ? (T)o! : throw new InvalidOperationException(
            $"Nothing bound for {typeof(T).Name}{(id is null ? "" : $" with id '{id}'")}.");

    /// <summary>Fills every [Inject] member of the object; a missing binding is logged, not thrown.</summary>
    public void Inject(object target)
    {
        foreach (var slot in SlotsOf(target.GetType()))
        {
            if (TryResolve(slot.Type, slot.Attribute.Id, out var value))
            {
                slot.Set(target, value);
            }
            else if (!slot.Attribute.Optional)
            {
                Log.Error(this, $"No binding for {slot.Type.Name}{(slot.Attribute.Id is null ? "" : $" '{slot.Attribute.Id}'")} " +
                                $"needed by {target.GetType().Name}.{slot.Name}");
            }
        }
    }

    /// <summary>Injects every component of the entity and of its children, inactive ones included.</summary>
    public void InjectEntity(Entity entity)
    {
        foreach (var c in entity.GetComponentsInChildren<Component>(includeInactive: true)) Inject(c);
    }

    /// <summary>Instantiates a template with its components injected before their creation callbacks.</summary>
    public Entity Instantiate(Prefab prefab, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        prefab.Instantiate(parent, position, rotation, InjectAll);

    /// <summary>Makes this the container of a scene being built: its components get injected before they are created.</summary>
    public void InstallOn(Scene scene)
    {
        scene.Context = this;
        scene.BeforeAwake = InjectAll;
    }

    private void InjectAll(IReadOnlyList<Component> components)
    {
        foreach (var c in components) Inject(c);
    }

    private static Slot[] SlotsOf(Type type)
    {
        lock (s_slots)
        {
            if (s_slots.TryGetValue(type, out var cached)) return cached;
            var list = new List<Slot>();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(flags))
                    if (f.GetCustomAttribute<InjectAttribute>() is { } a) list.Add(new Slot(f.Name, f.FieldType, a, f.SetValue));
                foreach (var p in t.GetProperties(flags))
                    if (p.GetCustomAttribute<InjectAttribute>() is { } a && p.CanWrite) list.Add(new Slot(p.Name, p.PropertyType, a, p.SetValue));
            }
            var slots = list.ToArray();
            s_slots[type] = slots;
            return slots;
        }
    }

    private sealed record Slot(string Name, Type Type, InjectAttribute Attribute, Action<object?, object?> Set);
}
