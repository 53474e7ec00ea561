using System.Numerics;

namespace Platform.Core;

/// <summary>
/// A template: an authored entity tree built by code, instantiated any number of times.
/// Every instance is built in one batch, so its components are all created before any starts.
/// </summary>
public sealed class Prefab
{
    private readonly Action<Entity> _build;

    public Prefab(string name, Action<Entity> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new instance. <paramref name="beforeAwake"/> sees its components before their creation callbacks.</summary>
    public Entity Instantiate(Transform? parent = null, Vector3? position = null, Quaternion? rotation = null,
        Action<IReadOnlyList<Component>>? beforeAwake = null)
    {
        using var batch = (parent?.Entity.Engine ?? Engine.Current).Registry.BeginBatch(beforeAwake);
        var root = new Entity(Name, parent);
        if (position is { } p) root.Transform.Position = p;
        if (rotation is { } r) root.Transform.Rotation = r;
        _build(root);
        return root;
    }

    public T Instantiate<T>(Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
        where T : class =>
        Instantiate(parent, position, rotation).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template {Name} has no {typeof(T).Name} on its root.");

    public override string ToString() => $"Prefab {Name}";
}
