using System.Diagnostics;

namespace Platform.Core;

/// <summary>
/// May run on a worker thread (in a lockstep run it runs on the main thread, but still as worker
/// work): it reads files and builds plain data, and touches no entity, component or engine
/// system. On a parameter, the delegate passed is run so.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Parameter, Inherited = true)]
public sealed class WorkerThreadAttribute : Attribute;

/// <summary>
/// Runs on the main thread only, the one that ticks the engine: entities, components and the
/// engine's systems are used from nowhere else. On a parameter, the delegate passed is called so;
/// on an event, its handlers are.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Parameter | AttributeTargets.Event, Inherited = true)]
public sealed class MainThreadAttribute : Attribute;

/// <summary>Tells worker work apart from main-thread work, whichever thread it happens on.</summary>
public static class ThreadRules
{
    [ThreadStatic] private static int t_workerDepth;

    /// <summary>Whether the calling code is worker work (<see cref="Engine.RunInBackground(Action)"/>).</summary>
    public static bool InWorkerWork => t_workerDepth > 0;

    /// <summary>Runs <paramref name="work"/> marked as worker work.</summary>
    internal static void RunAsWorker(Action work)
    {
        t_workerDepth++;
        try { work(); }
        finally { t_workerDepth--; }
    }

    /// <inheritdoc cref="RunAsWorker(Action)"/>
    internal static T RunAsWorker<T>(Func<T> work)
    {
        t_workerDepth++;
        try { return work(); }
        finally { t_workerDepth--; }
    }

    /// <summary>
    /// In a debug build, fails a <see cref="MainThreadAttribute"/> method called from worker work.
    /// Lockstep runs do worker work on the main thread, so this catches it there too.
    /// </summary>
    [Conditional("DEBUG")]
    public static void AssertMainThread(string what)
    {
        if (t_workerDepth > 0)
            throw new InvalidOperationException($"{what} runs on the main thread only, not in worker work.");
    }
}
