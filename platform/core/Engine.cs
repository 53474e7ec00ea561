namespace Platform.Core;

/// <summary>
/// The running game: clocks, components, tasks, scenes and the order of one frame, walked stage
/// by stage as <see cref="FrameStage"/> lists them. Its systems (input, audio, physics, tweens,
/// preferences ...) are installed together by <see cref="EngineSystems.InstallAll"/>.
/// </summary>
public sealed partial class Engine
{
    private double _fixedAccumulator;
    private readonly Dictionary<Type, object> _systems = new();
    // Copied on change, so work may join or leave a stage while it runs (as with events).
    private readonly Action[][] _stages = NewStages<Action>(Enum.GetValues<FrameStage>().Length);
    private readonly Action<bool>[][] _pauseStages = NewStages<Action<bool>>(Enum.GetValues<PauseStage>().Length);
    private bool _lockstep;

    public Engine()
    {
        (App, Random, Layers, Log) = StateFrom(CurrentOrNull);
        Clock = new Clock();
        s_current.Value = this;
        Registry = new ComponentRegistry(this);
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        App.IsPlaying = true;

        // The engine's own stages; the systems register theirs when they are installed.
        Register(FrameStage.Scenes, Scenes.Step);
        Register(FrameStage.Starts, Registry.RunPendingStarts);
        Register(FrameStage.FixedUpdate, Registry.RunFixedUpdate);
        Register(FrameStage.LateStarts, Registry.RunPendingStarts);
        Register(FrameStage.Update, Registry.RunUpdate);
        Register(FrameStage.Tasks, Tasks.Step);
        Register(FrameStage.LateUpdate, Registry.RunLateUpdate);
        Register(FrameStage.EndOfFrame, Tasks.StepEndOfFrame);
        Register(FrameStage.Destroy, Registry.ProcessDestroyQueue);
        Register(FrameStage.Unloads, Scenes.FinishUnloads);
        Register(FrameStage.LogFlush, Log.Flush);
        Register(PauseStage.Components, paused => Registry.ForEachLive(c => c.OnApplicationPause(paused)));
    }

    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    internal ComponentRegistry Registry { get; }
    internal TaskScheduler Tasks { get; }

    public int ComponentCount => Registry.All.Count;
    public int UpdatingComponentCount => Registry.UpdateCount;
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Adds <paramref name="run"/> to a stage of every frame, after what the stage already holds.</summary>
    [MainThread]
    public void Register(FrameStage stage, Action run)
    {
        ThreadRules.AssertMainThread(nameof(Register));
        ArgumentNullException.ThrowIfNull(run);
        _stages[(int)stage] = [.. _stages[(int)stage], run];
    }

    /// <summary>Takes <paramref name="run"/> out of a stage (its last registration); nothing if it is not there.</summary>
    [MainThread]
    public void Unregister(FrameStage stage, Action run)
    {
        ThreadRules.AssertMainThread(nameof(Unregister));
        _stages[(int)stage] = Without(_stages[(int)stage], run);
    }

    /// <summary>Adds <paramref name="hear"/> to those told of pauses, after what the stage already holds.</summary>
    [MainThread]
    public void Register(PauseStage stage, Action<bool> hear)
    {
        ThreadRules.AssertMainThread(nameof(Register));
        ArgumentNullException.ThrowIfNull(hear);
        _pauseStages[(int)stage] = [.. _pauseStages[(int)stage], hear];
    }

    /// <inheritdoc cref="Unregister(FrameStage, Action)"/>
    [MainThread]
    public void Unregister(PauseStage stage, Action<bool> hear)
    {
        ThreadRules.AssertMainThread(nameof(Unregister));
        _pauseStages[(int)stage] = Without(_pauseStages[(int)stage], hear);
    }

    /// <summary>
    /// Adds a system; <see cref="EngineSystems.InstallAll"/> adds them all, each once, before the
    /// first frame.
    /// </summary>
    public T AddSystem<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.TryAdd(typeof(T), system))
            throw new InvalidOperationException($"The engine already has a {typeof(T).Name}.");
        return system;
    }

    /// <summary>The engine's instance of a system (audio, tweens, preferences, input ...).</summary>
    /// <exception cref="InvalidOperationException">The system was not installed.</exception>
    [MainThread]
    public T GetSystem<T>() where T : class
    {
        ThreadRules.AssertMainThread("A look-up of an engine system");
        if (_systems.TryGetValue(typeof(T), out var system)) return (T)system;
        throw new InvalidOperationException(
            $"The engine has no {typeof(T).Name}: its systems are installed with EngineSystems.InstallAll(engine) before use.");
    }

    public T? FindSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Puts a part that comes and goes with the backend (the window) in place, or takes it away with null.</summary>
    public void SetAttachment<T>(T? part) where T : class
    {
        if (part is null) _systems.Remove(typeof(T));
        else _systems[typeof(T)] = part;
    }

    /// <summary>
    /// Frames advance game time by exactly the delta they are given, whatever the machine does
    /// meanwhile: work meant for worker threads runs at once on the calling thread, so a frame
    /// never passes while a load is pending and a run repeats itself (fixed-step runs). Set
    /// before the systems are installed.
    /// </summary>
    /// <exception cref="InvalidOperationException">Set after the systems were installed (the physics already chose its solver).</exception>
    public bool Lockstep
    {
        get => _lockstep;
        set
        {
            if (value != _lockstep && _systems.Count > 0)
                throw new InvalidOperationException("Lockstep is chosen before the engine's systems are installed.");
            _lockstep = value;
        }
    }

    /// <summary>Runs work off the main thread; in a lockstep run on the calling thread, finished when this returns.</summary>
    public Task RunInBackground([WorkerThread] Action work)
    {
        Action marked = () => ThreadRules.RunAsWorker(work);
        if (!Lockstep) return Task.Run(marked);
        var task = new Task(marked);
        // Exceptions end up in the task, as they would on a worker.
        task.RunSynchronously();
        return task;
    }

    /// <inheritdoc cref="RunInBackground(Action)"/>
    public Task<T> RunInBackground<T>([WorkerThread] Func<T> work)
    {
        Func<T> marked = () => ThreadRules.RunAsWorker(work);
        if (!Lockstep) return Task.Run(marked);
        var task = new Task<T>(marked);
        task.RunSynchronously();
        return task;
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds: its stages in order.</summary>
    [MainThread]
    public void Tick(float realDelta)
    {
        ThreadRules.AssertMainThread("A frame");
        // The static views (Time, Log, Input ...) read the engine whose frame this is.
        using var current = MakeCurrent();
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = realDelta;
        c.RealTime += realDelta;
        c.DeltaTime = MathF.Min(realDelta, c.MaximumDeltaTime) * c.TimeScale;
        c.Time += c.DeltaTime;

        RunStages(FrameStage.Input, FrameStage.Starts);

        _fixedAccumulator += c.DeltaTime;
        float step = c.FixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            c.InFixedStep = true;
            c.FixedTime += step;
            RunStages(FrameStage.Physics, FrameStage.Contacts);
            c.InFixedStep = false;
        }

        RunStages(FrameStage.LateStarts, FrameStage.LogFlush);
    }

    private void RunStages(FrameStage first, FrameStage last)
    {
        for (int s = (int)first; s <= (int)last; s++)
        {
            var runs = _stages[s];
            for (int i = 0; i < runs.Length; i++) runs[i]();
        }
    }

    /// <summary>Tells every component and listener that the game quits, then destroys everything.</summary>
    [MainThread]
    public void Shutdown()
    {
        ThreadRules.AssertMainThread(nameof(Shutdown));
        using var current = MakeCurrent();
        Registry.ForEachLive(static c => c.OnApplicationQuit());
        try { App.RaiseQuitting(); }
        catch (Exception e) { Log.Error($"[Engine] Quit handler failed: {e}"); }
        foreach (var scene in Scenes.Loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
                Registry.DestroyEntityNow(root);
        Tasks.Clear();
        // The frame end's writes, a last time.
        RunStages(FrameStage.AudioMix, FrameStage.Save);
        App.IsPlaying = false;
        Log.Flush();
    }

    /// <summary>Window focus or minimise changes, from the backend, heard in the order of <see cref="PauseStage"/>.</summary>
    [MainThread]
    public void NotifyPause(bool paused)
    {
        ThreadRules.AssertMainThread(nameof(NotifyPause));
        using var current = MakeCurrent();
        foreach (var stage in _pauseStages)
            for (int i = 0; i < stage.Length; i++) stage[i](paused);
    }

    public void Destroy(EngineObject? obj) => Registry.Destroy(obj);

    /// <summary>Runs creation callbacks of everything added inside the scope only when it ends.</summary>
    public IDisposable Batch(Action<IReadOnlyList<Component>>? beforeAwake = null) => Registry.BeginBatch(beforeAwake);

    /// <summary>An active component of the type in any loaded scene, or null.</summary>
    public static T? FindAnyObjectByType<T>() where T : class => Current.Registry.FindAny<T>();

    public static List<T> FindObjectsByType<T>() where T : class => Current.Registry.FindAll<T>();

    private static T[][] NewStages<T>(int count)
    {
        var stages = new T[count][];
        Array.Fill(stages, Array.Empty<T>());
        return stages;
    }

    private static T[] Without<T>(T[] runs, T run) where T : Delegate
    {
        int i = Array.LastIndexOf(runs, run);
        if (i < 0) return runs;
        var left = new T[runs.Length - 1];
        Array.Copy(runs, 0, left, 0, i);
        Array.Copy(runs, i + 1, left, i, runs.Length - i - 1);
        return left;
    }
}
