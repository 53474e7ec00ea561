using System.Collections;
using Platform.Core;

namespace Brimlo.Extensions;

/// <summary>A restartable task bound to the component it runs on.</summary>
public abstract class AsyncFuncBase
{
    protected AsyncFuncBase(Component owner) => Owner = owner;

    /// <summary>The component that runs the task; the task stops with it.</summary>
    public Component Owner { get; }

    /// <summary>The running task, from Start until it ends or is stopped.</summary>
    public TaskHandle? TaskHandle { get; private set; }

    public bool IsProcessing => TaskHandle is not null;

    /// <summary>Called once each time a run ends normally (not when stopped).</summary>
    public Action? Finished { get; set; }

    /// <summary>Stops the task if it runs; <see cref="Finished"/> is not called.</summary>
    public void Stop()
    {
        if (TaskHandle is null) return;
        Owner.StopTask(TaskHandle);
        TaskHandle = null;
    }

    protected void Begin(Func<IEnumerator> makeInner)
    {
        Stop();
        var handle = Owner.StartTask(Outer(makeInner));
        // A run that ended inside StartTask (no waits) or could not start leaves nothing running.
        if (handle.IsRunning) TaskHandle = handle;
    }

    private IEnumerator Outer(Func<IEnumerator> makeInner)
    {
        // A fresh inner sequence per run, run to its end as one step.
        yield return makeInner();
        TaskHandle = null;
        Finished?.Invoke();
    }
}

/// <summary>A restartable task without an argument.</summary>
public sealed class AsyncFunc : AsyncFuncBase
{
    public AsyncFunc(Component owner, Func<IEnumerator> routine) : base(owner) => Routine = routine;

    /// <summary>Makes a fresh sequence for each run.</summary>
    public Func<IEnumerator> Routine { get; set; }

    /// <summary>(Re)starts the task: a running one is stopped without <see cref="AsyncFuncBase.Finished"/>.</summary>
    public void Start() => Begin(Routine);
}

/// <summary>A restartable task that takes one argument per run.</summary>
public sealed class AsyncFunc<T> : AsyncFuncBase
{
    public AsyncFunc(Component owner, Func<T, IEnumerator> routine) : base(owner) => Routine = routine;

    public Func<T, IEnumerator> Routine { get; set; }

    public void Start(T arg)
    {
        var routine = Routine;
        Begin(() => routine(arg));
    }
}
