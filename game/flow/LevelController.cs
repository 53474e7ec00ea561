using System.Collections;
using Platform.Assets;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// Turns the selected stage into the live stage object: loads its template the first time
/// (off the main thread), instantiates and injects it, replaces the previous stage and preloads
/// the stage predicted to come next. A stage whose template does not load is left out: the level
/// system selects the next one instead, so play never waits on a stage that cannot come.
/// </summary>
public class LevelController : Component
{
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private Container _container = null!;

    private LevelInfo? _currentLevel;
    private TaskHandle? _levelLoadingRoutine;
    private bool _isDestroyExistLevelOnScene = true;
    private bool _useOnlyDebugLevel;
    private Prefab? _debugLevel;
    private bool _isFirstLevel = true;
    private Level? _requestedWhileLoading;
    // The stage the level system asked for last: a load that ends after another choice shows nothing.
    private Level? _selected;

    /// <summary>Once, when the first stage object exists. The loading screen listens from its own scene.</summary>
    public static event Action? FirstLevelLoaded
    {
        add => s_firstLevelLoaded.Value += value;
        remove => s_firstLevelLoaded.Value -= value;
    }

    private static readonly EngineLocal<Action> s_firstLevelLoaded = new();

    /// <summary>Each time a stage object was created.</summary>
    public event Action<LevelInfo>? LevelChanged;

    public LevelInfo? CurrentLevel => _currentLevel;
    public bool IsLoading => _levelLoadingRoutine is { IsRunning: true };

    public bool IsDestroyExistLevelOnScene { get => _isDestroyExistLevelOnScene; set => _isDestroyExistLevelOnScene = value; }
    public bool UseOnlyDebugLevel { get => _useOnlyDebugLevel; set => _useOnlyDebugLevel = value; }
    public Prefab? DebugLevel { get => _debugLevel; set => _debugLevel = value; }

    /// <summary>How a stage reference becomes a template (the scene gives the stage files' loader); without one every load fails.</summary>
    public Func<AssetReference, TemplateLoad>? TemplateSource { get; set; }

    protected override void Awake() => _currentLevel = Engine.FindAnyObjectByType<LevelInfo>();

    protected override void Start()
    {
        _levelSystem.LevelLoaded += OnLevelLoaded;
        if (_useOnlyDebugLevel)
        {
            CreateLevel(_debugLevel);
            return;
        }
        if (!_isDestroyExistLevelOnScene) return;
        Show(_levelSystem.Current);
    }

    protected override void OnDestroy()
    {
        if (_levelSystem is not null) _levelSystem.LevelLoaded -= OnLevelLoaded;
    }

    private void OnLevelLoaded(Level level)
    {
        if (_useOnlyDebugLevel)
        {
            CreateLevel(_debugLevel);
            return;
        }
        Show(level);
    }

    /// <summary>Shows a selected stage at once when its template is there, else once it is loaded; one left out goes back to the level system.</summary>
    private void Show(Level level)
    {
        _selected = level;
        if (level.IsLeftOut)
        {
            _levelSystem.LeaveOut(level);
            return;
        }
        if (level.LevelObject is null)
        {
            LoadLevel(level, withNext: true);
            return;
        }
        CreateLevel(level.LevelObject);
        var next = _levelSystem.Next;
        if (next.LevelObject is null && !next.IsLeftOut) LoadLevel(next, withNext: false);
    }

    /// <summary>Starts loading a stage; while another load runs, a stage to show waits for it and a preload is dropped.</summary>
    public void LoadLevel(Level level, bool withNext)
    {
        if (withNext) _selected = level;
        if (IsLoading)
        {
            if (withNext) _requestedWhileLoading = level;
            return;
        }
        _levelLoadingRoutine = StartTask(LevelLoading(level, withNext));
    }

    private IEnumerator LevelLoading(Level level, bool withNext)
    {
        yield return LoadTemplate(level);
        if (withNext)
        {
            if (level == _selected && level.LevelObject is not null) CreateLevel(level.LevelObject);
            // Ready for the move on; a stage that fails here is left out and the one after it tried.
            for (var next = _levelSystem.Next; next.LevelObject is null && !next.IsLeftOut; next = _levelSystem.Next)
            {
                yield return LoadTemplate(next);
                if (next.LevelObject is null && !next.IsLeftOut) break;
            }
        }
        _levelLoadingRoutine = null;

        // The stage to show did not load: the level system selects another, which comes back through Show.
        if (withNext && level == _selected && level.IsLeftOut)
        {
            _requestedWhileLoading = null;
            _levelSystem.LeaveOut(level);
            yield break;
        }

        // The player moved on while this ran: show the stage selected meanwhile.
        if (_requestedWhileLoading is { } pending)
        {
            _requestedWhileLoading = null;
            if (pending == _selected) Show(pending);
        }
    }

    private IEnumerator LoadTemplate(Level level)
    {
        if (TemplateSource is null)
        {
            Log.Error(this, $"No stage loader: stage '{level.Id}' cannot be loaded");
            yield break;
        }
        var load = TemplateSource(level.LevelReference);
        while (!load.IsDone) yield return null;
        level.SetLevelObject(load.Result);
        if (load.Result is not null) yield break;
        // The loader has said why in its log line; neither this stage nor another on the same file is tried again.
        level.LeaveOut();
        foreach (var pack in _levelSystem.Levels)
            foreach (var same in pack.Levels)
                if (same.LevelReference == level.LevelReference) same.LeaveOut();
    }

    private void CreateLevel(Prefab? template)
    {
        if (template is null)
        {
            Log.Error(this, "Level not loaded!");
            return;
        }
        if (_currentLevel is not null)
        {
            // Out of the physics at once: destruction waits for the frame's end, and the new car is
            // placed at the new spawn before this frame's physics step, where the old walls may stand.
            _currentLevel.Entity.SetActive(false);
            EngineObject.Destroy(_currentLevel.Entity);
        }
        var stage = _container.Instantiate(template);
        _currentLevel = stage.GetComponent<LevelInfo>() ?? stage.AddComponent<LevelInfo>();
        ReleaseTemplatesBut(template);
        LevelChanged?.Invoke(_currentLevel);
        HandleFirstLevel();
    }

    /// <summary>
    /// Drops the loaded templates of every stage but the one just shown and its neighbours (the
    /// next, and the one before for a step back): each holds its stage's meshes (and their copies
    /// in the renderer), so keeping every stage ever played grew the memory stage by stage. A
    /// dropped stage loads again when it comes round.
    /// </summary>
    private void ReleaseTemplatesBut(Prefab shown)
    {
        if (_levelSystem?.Levels is not { } packs) return;
        var next = _levelSystem.Next.LevelObject;
        var current = _levelSystem.Current;
        Prefab? previous = null;
        Level? last = null;
        foreach (var pack in packs)
            foreach (var level in pack.Levels)
            {
                if (level == current) previous = last?.LevelObject;
                last = level;
            }
        bool released = false;
        foreach (var pack in packs)
            foreach (var level in pack.Levels)
            {
                if (level.LevelObject is not { } kept || kept == shown || kept == next || kept == previous) continue;
                level.SetLevelObject(null);
                released = true;
            }
        if (released) StartTask(CollectReleased());
    }

    // The old stage's meshes are long-lived objects: a full collection, once the old stage is
    // destroyed at the frame's end, finds them now rather than whenever the old generation fills,
    // and the renderer then frees their copies. It compacts and hands the freed pages back: a
    // background one left the large-object heap full of holes, and its pages resident, after each
    // stage's large arrays (tens of MB over a few stages). About 15 ms, once per stage change.
    private static IEnumerator CollectReleased()
    {
        yield return null;
        yield return null;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void HandleFirstLevel()
    {
        if (!_isFirstLevel) return;
        _isFirstLevel = false;
        s_firstLevelLoaded.Value?.Invoke();
    }
}
