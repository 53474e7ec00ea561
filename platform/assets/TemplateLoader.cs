using System.Collections.Concurrent;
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
/// a worker thread, and the template is built on the main thread at the next frame start.
/// </summary>
public static class TemplateLoader
{
    public static TemplateLoad LoadAsync(AssetReference reference, Func<string, object> parse, Func<object, Prefab> build)
    {
        var system = Engine.Current.GetSystem(static e => new Pending(e));
        var load = new TemplateLoad(reference);
        string path = reference.FullPath;
        Task.Run(() =>
        {
            try
            {
                var parsed = parse(File.ReadAllText(path));
                system.Parsed.Enqueue(new Step(load, parsed, build, null));
            }
            catch (Exception e)
            {
                system.Parsed.Enqueue(new Step(load, null, build, e.Message));
            }
        });
        return load;
    }

    /// <summary>A load that is already done, for templates built in code.</summary>
    public static TemplateLoad Completed(AssetReference reference, Prefab? template, string? error = null)
    {
        var load = new TemplateLoad(reference);
        load.Finish(template, template is null ? error ?? "no template" : null);
        return load;
    }

    private sealed record Step(TemplateLoad Load, object? Parsed, Func<object, Prefab> Build, string? Error);

    /// <summary>The engine's loads whose worker part is over, built at frame start.</summary>
    private sealed class Pending
    {
        public readonly ConcurrentQueue<Step> Parsed = new();

        public Pending(Engine engine) => engine.FrameStarted += BuildParsed;

        private void BuildParsed()
        {
            while (Parsed.TryDequeue(out var step))
            {
                string? error = step.Error;
                Prefab? result = null;
                if (error is null)
                {
                    try { result = step.Build(step.Parsed!) ?? throw new InvalidOperationException("the build gave no template"); }
                    catch (Exception e) { error = e.Message; }
                }
                if (error is not null)
                    Log.Error(typeof(TemplateLoader), $"Template '{step.Load.Reference.FullPath}' could not be loaded: {error}");
                step.Load.Finish(result, error);
            }
        }
    }
}
