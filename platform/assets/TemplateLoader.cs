using Platform.Core;

namespace Platform.Assets;

/// <summary>A content file, by its path relative to <see cref="App.AssetsPath"/>.</summary>
public sealed record AssetReference(string Path)
{
    public string FullPath => System.IO.Path.Combine(App.AssetsPath, Path);
}

/// <summary>A template being loaded; a task can yield it. Result is null when it failed.</summary>
public sealed class TemplateLoad : IWait
{
    internal TemplateLoad(AssetReference reference) => Reference = reference;

    public AssetReference Reference { get; }
    public bool IsDone { get; internal set; }
    public Prefab? Result { get; internal set; }
    public string? Error { get; internal set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the load ends, well or not.</summary>
    [MainThread]
    public event Action<TemplateLoad>? Completed;

    internal void Finish(Prefab? result, string? error)
    {
        Result = result;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Loads templates from content files without stalling frames: the file is read and parsed on
/// a worker thread (at once in a lockstep run), and the template is built on the main thread at
/// the next frame start. Loads ready at the same frame start end in the order they started,
/// whichever worker was quicker.
/// </summary>
public static class TemplateLoader
{
    /// <param name="parse">Turns the file's text into data, on a worker.</param>
    /// <param name="build">Makes the template of the parsed data, on the main thread.</param>
    [MainThread]
    public static TemplateLoad LoadAsync(AssetReference reference, [WorkerThread] Func<string, object> parse, [MainThread] Func<object, Prefab> build) =>
        LoadAsync(reference, StartParsing(reference, parse), build);

    /// <summary>Starts reading and parsing a content file on a worker (at once in a lockstep run), for a load that comes later.</summary>
    public static Task<object> StartParsing(AssetReference reference, [WorkerThread] Func<string, object> parse)
    {
        string path = reference.FullPath;
        return Engine.Current.RunInBackground(() => parse(File.ReadAllText(path)));
    }

    /// <summary>A load whose file is read and parsed by <paramref name="parsing"/>, started earlier with <see cref="StartParsing"/>.</summary>
    [MainThread]
    public static TemplateLoad LoadAsync(AssetReference reference, Task<object> parsing, [MainThread] Func<object, Prefab> build)
    {
        var system = Engine.Current.GetSystem<Pending>();
        var load = new TemplateLoad(reference);
        system.Started.Add(new Step(load, parsing, build));
        return load;
    }

    /// <summary>Adds the engine's pending loads; <see cref="EngineSystems.InstallAll"/> does, once.</summary>
    internal static void InstallPending(Engine engine) => engine.AddSystem(new Pending(engine));

    /// <summary>A load that is already done, for templates built in code.</summary>
    public static TemplateLoad Completed(AssetReference reference, Prefab? template, string? error = null)
    {
        var load = new TemplateLoad(reference);
        load.Finish(template, template is null ? error ?? "no template" : null);
        return load;
    }

    private sealed record Step(TemplateLoad Load, Task<object> Parsing, Func<object, Prefab> Build);

    /// <summary>The engine's loads in the order they started; those whose worker part is over are built at frame start.</summary>
    private sealed class Pending
    {
        public readonly List<Step> Started = new();
        private readonly List<Step> _ready = new();

        public Pending(Engine engine) => engine.Register(FrameStage.Templates, BuildParsed);

        private void BuildParsed()
        {
            if (Started.Count == 0) return;
            // Taken out first: a completion handler may start the next load.
            for (int i = 0; i < Started.Count; i++)
            {
                if (!Started[i].Parsing.IsCompleted) continue;
                _ready.Add(Started[i]);
                Started.RemoveAt(i--);
            }
            foreach (var step in _ready)
            {
                string? error = null;
                Prefab? result = null;
                if (step.Parsing.IsFaulted || step.Parsing.IsCanceled)
                    error = step.Parsing.Exception?.GetBaseException().Message ?? "the load was cancelled";
                else
                {
                    try { result = step.Build(step.Parsing.Result) ?? throw new InvalidOperationException("the build gave no template"); }
                    catch (Exception e) { error = e.Message; }
                }
                if (error is not null)
                    Log.Error(typeof(TemplateLoader), $"Template '{step.Load.Reference.FullPath}' could not be loaded: {error}");
                step.Load.Finish(result, error);
            }
            _ready.Clear();
        }
    }
}
