namespace Platform.Core;

/// <summary>
/// The running game: clocks, components, tasks, scenes and the order of one frame.
/// One frame: frame start (input, audio) → scene loads → starts → fixed steps (physics, fixed
/// updates, contacts) → starts → updates → tasks → late updates → tweens → render →
/// end-of-frame waits → frame end (saves) → deferred destruction.
/// </summary>
public sealed class Engine
{
    private static Engine? s_current;
    private double _fixedAccumulator;
    private readonly Dictionary<Type, object> _systems = new();

    public Engine()
    {
        s_current = this;
        App.Reset();
        Layers.Reset();
        Clock = new Clock();
        Registry = new ComponentRegistry(this);
        Tasks = new TaskScheduler(this);
        Scenes = new SceneManager(this);
        App.IsPlaying = true;
    }

    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is running.");
    public static bool HasCurrent => s_current is not null;

    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    internal ComponentRegistry Registry { get; }
    internal TaskScheduler Tasks { get; }

    public int ComponentCount => Registry.All.Count;
    public int UpdatingComponentCount => Registry.UpdateCount;
    public int RunningTaskCount => Tasks.Count;

    /// <summary>Input polling and audio feeding.</summary>
    public event Action? FrameStarted;
    /// <summary>One physics step of <see cref="Clock.FixedDeltaTime"/>.</summary>
    public event Action? PhysicsStep;
    /// <summary>After the fixed updates of a step: contact and trigger callbacks.</summary>
    public event Action? ContactsStep;
    public event Action? TweenStep;
    public event Action? RenderFrame;
    /// <summary>After end-of-frame waits: saving preferences, flushing logs.</summary>
    public event Action? FrameEnded;
    /// <summary>The window lost focus or was minimised (true), or came back (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>
    /// The engine's instance of a subsystem (audio, tweens, preferences, input ...), created on
    /// first use. Subsystems hook themselves to the frame events in their factory.
    /// </summary>
    public T GetSystem<T>(Func<Engine, T> create) where T : class
    {
        if (_systems.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var created = create(this);
        _systems[typeof(T)] = created;
        return created;
    }

    public T? FindSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Frames advance game time by exactly the delta they are given, whatever the machine does
    /// meanwhile: work meant for worker threads runs at once on the calling thread, so a frame
    /// never passes while a load is pending and a run repeats itself (fixed-step runs). Set
    /// before the game boots.
    /// </summary>
    public bool Lockstep { get; set; }

    /// <summary>Runs work off the main thread; in a lockstep run on the calling thread, finished when this returns.</summary>
    public Task RunInBackground(Action work)
    {
        if (!Lockstep) return Task.Run(work);
        var task = new Task(work);
        // Exceptions end up in the task, as they would on a worker.
        task.RunSynchronously();
        return task;
    }

    /// <inheritdoc cref="RunInBackground(Action)"/>
    public Task<T> RunInBackground<T>(Func<T> work)
    {
        if (!Lockstep) return Task.Run(work);
        var task = new Task<T>(work);
        task.RunSynchronously();
        return task;
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds.</summary>
    public void Tick(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = realDelta;
        c.RealTime += realDelta;
        c.DeltaTime = MathF.Min(realDelta, c.MaximumDeltaTime) * c.TimeScale;
        c.Time += c.DeltaTime;

        FrameStarted?.Invoke();
        Scenes.Step();
        Registry.RunPendingStarts();

        _fixedAccumulator += c.DeltaTime;
        float step = c.FixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            c.InFixedStep = true;
            c.FixedTime += step;
            PhysicsStep?.Invoke();
            Registry.RunFixedUpdate();
            ContactsStep?.Invoke();
            c.InFixedStep = false;
        }

        Registry.RunPendingStarts();
        Registry.RunUpdate();
        Tasks.Step();
        Registry.RunLateUpdate();
        TweenStep?.Invoke();
        RenderFrame?.Invoke();
        Tasks.StepEndOfFrame();
        FrameEnded?.Invoke();
        Registry.ProcessDestroyQueue();
        Scenes.FinishUnloads();
        // A frame's lines reach the log file by its end, so a killed or hung game leaves them behind.
        Log.Flush();
    }

    /// <summary>Tells every component and listener that the game quits, then destroys everything.</summary>
    public void Shutdown()
    {
        Registry.ForEachLive(static c => c.OnApplicationQuit());
        try { App.RaiseQuitting(); }
        catch (Exception e) { Log.Error($"[Engine] Quit handler failed: {e}"); }
        foreach (var scene in Scenes.Loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
                Registry.DestroyEntityNow(root);
        Tasks.Clear();
        FrameEnded?.Invoke();
        App.IsPlaying = false;
        Log.Flush();
    }

    /// <summary>Window focus or minimise changes, from the backend.</summary>
    public void NotifyPause(bool paused)
    {
        Registry.ForEachLive(c => c.OnApplicationPause(paused));
        PauseChanged?.Invoke(paused);
    }

    public void Destroy(EngineObject? obj) => Registry.Destroy(obj);

    /// <summary>Runs creation callbacks of everything added inside the scope only when it ends.</summary>
    public IDisposable Batch(Action<IReadOnlyList<Component>>? beforeAwake = null) => Registry.BeginBatch(beforeAwake);

    /// <summary>An active component of the type in any loaded scene, or null.</summary>
    public static T? FindAnyObjectByType<T>() where T : class => Current.Registry.FindAny<T>();

    public static List<T> FindObjectsByType<T>() where T : class => Current.Registry.FindAll<T>();
}
