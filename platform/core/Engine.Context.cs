namespace Platform.Core;

// Which engine the running code belongs to, and the state each engine keeps for itself, so
// engines side by side (tests running in parallel) never share a clock, a log or a seed.
public sealed partial class Engine
{
    // Set where an engine is made and inside MakeCurrent; it flows into tasks, awaits and
    // Task.Run (scene preparation on workers). A thread-static copy kept in step by the change
    // callback makes the many reads (Time, Log, App) cheap.
    private static readonly AsyncLocal<Engine?> s_current = new(static change => Here.Set(change.CurrentValue));

    /// <summary>The current engine and its clock on this thread, in a type of their own with no static set-up to check on each read.</summary>
    internal static class Here
    {
        [ThreadStatic] public static Engine? Engine;
        [ThreadStatic] public static Clock? Clock;

        public static void Set(Engine? engine)
        {
            Engine = engine;
            Clock = engine?.Clock;
        }
    }

    /// <summary>The engine of the code running now: the one created here last, or made current.</summary>
    public static Engine Current => Here.Engine ?? NoEngine();

    // Out of line, so the read above stays small enough to inline at every static view.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    internal static Engine NoEngine() => throw new InvalidOperationException("No engine is running here.");

    public static bool HasCurrent => Here.Engine is not null;

    internal static Engine? CurrentOrNull => Here.Engine;

    /// <summary>Application facts and requests: data folders, version, quit.</summary>
    public AppState App { get; }

    /// <summary>The generator <see cref="Rng"/> draws from.</summary>
    public RandomGenerator Random { get; }

    /// <summary>The layer names <see cref="Core.Layers"/> resolves.</summary>
    public LayerTable Layers { get; }

    /// <summary>Where this engine's log lines go (see <see cref="Core.Log"/>).</summary>
    public LogSinks Log { get; }

    /// <summary>
    /// The state a new engine starts from: the facts, generator position and log of the engine
    /// current where it is created (or of start-up, before any), and a fresh layer table.
    /// </summary>
    private static (AppState, RandomGenerator, LayerTable, LogSinks) StateFrom(Engine? creator) => (
        new AppState(creator?.App ?? Core.App.State),
        new RandomGenerator(creator?.Random ?? Rng.WithoutEngine),
        new LayerTable(),
        new LogSinks(creator?.Log ?? Core.Log.Sinks));

    /// <summary>
    /// Makes this engine the current one here (for the static views: Time, App, Rng, Log ...)
    /// until the returned scope is disposed. Nothing is allocated when it already is.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var outer = Here.Engine;
        if (!ReferenceEquals(outer, this)) s_current.Value = this;
        return new CurrentScope(outer, this);
    }

    /// <summary>Puts back the engine that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Engine? _outer;
        private readonly Engine? _inner;

        internal CurrentScope(Engine? outer, Engine inner)
        {
            _outer = outer;
            _inner = inner;
        }

        public void Dispose()
        {
            if (_inner is not null && !ReferenceEquals(_outer, _inner)) s_current.Value = _outer;
        }
    }
}
