namespace Platform.Core;

/// <summary>The build list, loaded scenes, the active scene and scene loading and unloading.</summary>
public sealed class SceneManager
{
    public const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _loading = new();
    private readonly Dictionary<int, SceneLoadOperation> _preparedAhead = new();
    private readonly List<Scene> _unloading = new();
    private Scene? _active;
    private Scene? _building;
    private Scene? _dontDestroy;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        // Entities made outside any scene load (tests, tools) live here.
        _active = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(_active);
    }

    public List<SceneDefinition> BuildList { get; } = new();
    public IReadOnlyList<Scene> Loaded => _loaded;

    public Scene ActiveScene
    {
        get => _active!;
        set
        {
            if (!value.IsLoaded) throw new InvalidOperationException($"Scene {value.Name} is not loaded.");
            _active = value;
        }
    }

    internal Scene SceneForNewEntities => _building ?? _active!;

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Loads a scene of the build list now (entities created, callbacks run, before this returns).</summary>
    public Scene LoadScene(int buildIndex)
    {
        var def = Definition(buildIndex);
        def.Prepare(static _ => { });
        return Activate(def, buildIndex);
    }

    /// <summary>
    /// Starts an additive load; preparation runs off the main thread (at once in a lockstep run),
    /// activation on a later frame.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (!_preparedAhead.Remove(buildIndex, out var op)) op = StartPreparing(buildIndex);
        _loading.Add(op);
        return op;
    }

    /// <summary>
    /// Starts a scene's preparation now, before it is asked for (while the window opens, say); the
    /// scene's next <see cref="LoadSceneAsync"/> takes this preparation over instead of starting another.
    /// </summary>
    public void PrepareAhead(int buildIndex)
    {
        if (!_preparedAhead.ContainsKey(buildIndex)) _preparedAhead[buildIndex] = StartPreparing(buildIndex);
    }

    private SceneLoadOperation StartPreparing(int buildIndex)
    {
        var def = Definition(buildIndex);
        var op = new SceneLoadOperation(def, buildIndex);
        op.Preparing = _engine.RunInBackground(() => def.Prepare(p => op.PrepareProgress = Math.Clamp(p, 0f, 1f)));
        return op;
    }

    /// <summary>Destroys the scene's objects at the end of this frame; the returned wait ends the frame after.</summary>
    public IWait? UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null || scene == _dontDestroy)
        {
            Log.Warning($"[SceneManager] Scene '{name}' is not loaded.");
            return null;
        }
        foreach (var root in scene.Roots.ToArray()) _engine.Destroy(root);
        if (!_unloading.Contains(scene)) _unloading.Add(scene);
        return new WaitUntil(() => !scene.IsLoaded);
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var entity = obj switch
        {
            Entity e => e,
            Component c => c.Entity,
            _ => null,
        };
        if (entity is null) return;
        var root = entity.Transform.Root.Entity;
        _dontDestroy ??= AddScene(DontDestroyOnLoadName, -1);
        if (root.Scene == _dontDestroy) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(_dontDestroy);
        _dontDestroy.AddRoot(root);
    }

    /// <summary>Advances pending loads; called once per frame by the engine.</summary>
    internal void Step()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            var prep = op.Preparing!;
            if (!prep.IsCompleted)
            {
                op.Progress = 0.9f * op.PrepareProgress;
                continue;
            }
            if (prep.IsFaulted) Log.Error($"[SceneManager] Preparing scene {op.Definition.Name} failed: {prep.Exception?.GetBaseException()}");
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) continue;
            _loading.RemoveAt(i--);
            op.Scene = Activate(op.Definition, op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    /// <summary>Finishes unloads whose objects were destroyed this frame.</summary>
    internal void FinishUnloads()
    {
        foreach (var scene in _unloading)
        {
            scene.IsLoaded = false;
            _loaded.Remove(scene);
            if (_active == scene) _active = _loaded.Find(s => s != _dontDestroy) ?? AddScene("Untitled", -1);
        }
        _unloading.Clear();
    }

    private SceneDefinition Definition(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene {buildIndex} in the build list.");
        return BuildList[buildIndex];
    }

    private Scene AddScene(string name, int index)
    {
        var scene = new Scene(name, index) { IsLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    private Scene Activate(SceneDefinition def, int buildIndex)
    {
        var scene = AddScene(def.Name, buildIndex);
        var previous = _building;
        _building = scene;
        var batch = _engine.Registry.BeginBatch(comps => scene.BeforeAwake?.Invoke(comps));
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"[SceneManager] Building scene {def.Name} failed: {e}");
        }
        finally
        {
            _building = previous;
            batch.Dispose();
        }
        // The first real scene becomes active in place of the empty start-up one.
        if (_active is { BuildIndex: -1, Roots.Count: 0 } placeholder && placeholder.Name == "Untitled")
        {
            _loaded.Remove(placeholder);
            placeholder.IsLoaded = false;
            _active = scene;
        }
        return scene;
    }
}
