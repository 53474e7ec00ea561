namespace Platform.Core;

/// <summary>A loaded scene: its root entities and what runs over its components before they are created.</summary>
public sealed class Scene
{
    private readonly List<Entity> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<Entity> Roots => _roots;

    /// <summary>Runs over the scene's components after it is built and before their creation callbacks (injection).</summary>
    public Action<IReadOnlyList<Component>>? BeforeAwake { get; set; }

    /// <summary>Free slot for the scene's own services, such as its injection container.</summary>
    public object? Context { get; set; }

    internal void AddRoot(Entity e)
    {
        if (!_roots.Contains(e)) _roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => _roots.Remove(e);

    public override string ToString() => Name;
}

/// <summary>A scene in the build list: built in code, with optional preparation off the main thread.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Work that may run on a worker thread before activation (parsing data). Report 0 … 1.</summary>
    [WorkerThread]
    public virtual void Prepare(Action<float> reportProgress) { }

    /// <summary>Creates the scene's entities on the main thread. Creation callbacks run after this returns.</summary>
    [MainThread]
    public abstract void Build(Scene scene);
}

/// <summary>An asynchronous scene load. Progress stays at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(SceneDefinition definition, int buildIndex)
    {
        Definition = definition;
        BuildIndex = buildIndex;
    }

    internal SceneDefinition Definition { get; }
    internal int BuildIndex { get; }
    internal Task? Preparing;
    internal volatile float PrepareProgress;

    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;

    public bool KeepWaiting => !IsDone;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
