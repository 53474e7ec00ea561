/*
 * Runs iterator-based tasks for components, with one TaskHandle holding the state of each. Start
 * pushes the routine on the handle's stack and runs it at once to its first wait; Step then goes
 * on with it after Update, and StepEndOfFrame with those parked until rendering is done. All three
 * go through Advance, which turns the yielded value into a wait on the handle, and Step asks
 * IsWaiting whether that wait is over. Stopping a task during a loop only marks it, and Compact
 * drops it from the list once no loop is running.
 */
using System.Collections;

namespace Platform.Core;

/// <summary>Yield this to wait scaled game seconds (stands still at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to resume after rendering, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything that decides itself when a task may go on (conditions, tweens, loads).</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>A running resumable task. Stopped with its owner, or by <see cref="Component.StopTask"/>.</summary>
public sealed class TaskHandle
{
    /// <summary>
    /// The routine now running is on top, with those that yielded it below; the task ends when the
    /// stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal Component? Owner;
    /// <summary>
    /// Negative infinity lies before any clock time, so it means no timed wait.
    /// </summary>
    internal double ResumeAtScaled = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    internal IWait? Wait;
    internal TaskHandle? WaitingOn;
    internal bool AtEndOfFrame;
    /// <summary>
    /// Step skips a handle already advanced in the current frame, so a task started during Update
    /// does not move twice in that frame.
    /// </summary>
    internal int LastAdvancedFrame = -1;

    public bool IsRunning { get; internal set; }
}

/// <summary>Steps every running task once per frame after Update, and end-of-frame waits after rendering.</summary>
internal sealed class TaskScheduler
{
    private readonly Engine _engine;
    private readonly List<TaskHandle> _running = new(256);
    private readonly List<TaskHandle> _endOfFrame = new(32);
    /// <summary>
    /// A depth rather than a flag, since a task advanced by Step may itself call StopAllOf. While
    /// it is above 0, entries must not be removed from _running.
    /// </summary>
    private int _iterating;

    public TaskScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle { Owner = owner };
        // A refused start returns a handle that never runs, so a task that yields it goes straight
        // on.
        if (!owner.Enabled || owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            Log.Warning($"[{owner.GetType().FullName}] A task cannot start on an inactive component ({owner.Name}).");
            return handle;
        }
        handle.Stack.Push(routine);
        handle.IsRunning = true;
        // Listed before the first Advance, so that a routine that stops itself there can be found
        // and removed.
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning) return;
        handle.IsRunning = false;
        handle.Stack.Clear();
        handle.Wait = null;
        handle.WaitingOn = null;
        if (_iterating == 0) _running.Remove(handle);
    }

    public void StopAllOf(Component owner)
    {
        // Held as iterating so Stop does not shift the list under the loop.
        _iterating++;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == (object)owner) Stop(_running[i]);
        for (int i = 0; i < _endOfFrame.Count; i++)
            if (_endOfFrame[i].Owner == (object)owner) Stop(_endOfFrame[i]);
        _iterating--;
        Compact();
    }

    /// <summary>Resumes every task whose wait is over. Tasks started meanwhile wait for the next frame.</summary>
    public void Step()
    {
        _iterating++;
        // The count is taken up front because Advance may start tasks, which are appended beyond
        // it.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var h = _running[i];
            if (!h.IsRunning || h.AtEndOfFrame || h.LastAdvancedFrame == _engine.Clock.FrameCount) continue;
            if (IsWaiting(h)) continue;
            Advance(h);
        }
        _iterating--;
        Compact();
    }

    public void StepEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Copied and cleared first, so that a task yielding WaitForEndOfFrame again lands in the
        // emptied list and waits for the next call.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        _iterating++;
        foreach (var h in batch)
        {
            h.AtEndOfFrame = false;
            if (h.IsRunning) Advance(h);
        }
        _iterating--;
        Compact();
    }

    private bool IsWaiting(TaskHandle h)
    {
        var time = _engine.Clock;
        if (h.ResumeAtScaled > time.Time) return true;
        if (h.ResumeAtReal > time.RealTime) return true;
        // Finishing, failing and being stopped all clear IsRunning on the other task, so each of
        // them ends this wait.
        if (h.WaitingOn is { IsRunning: true }) return true;
        if (h.Wait is { KeepWaiting: true }) return true;
        return false;
    }

    private void Advance(TaskHandle h)
    {
        h.ResumeAtScaled = double.NegativeInfinity;
        h.ResumeAtReal = double.NegativeInfinity;
        h.Wait = null;
        h.WaitingOn = null;
        var time = _engine.Clock;
        h.LastAdvancedFrame = time.FrameCount;
        // Keeps going within one call until a yield really has to wait, so entering or leaving a
        // nested routine costs no frame.
        while (h.IsRunning && h.Stack.Count > 0)
        {
            var top = h.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"[{h.Owner?.GetType().FullName}] Task failed: {e}");
                // A failure ends the whole task, including the outer routines on the stack, but
                // not the other tasks.
                Stop(h);
                return;
            }
            // Stop has emptied the stack by now, so the Pop below would throw.
            if (!h.IsRunning) return; // stopped from inside
            if (!moved)
            {
                h.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    // At Time 10, a wait of 0.5 gives 10.5, and the first Step with Time at 10.5
                    // or later resumes. Zero seconds still ends this call, so the task goes on at
                    // a later Step.
                    h.ResumeAtScaled = time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    h.ResumeAtReal = time.RealTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    h.AtEndOfFrame = true;
                    _endOfFrame.Add(h);
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case TaskHandle other:
                    h.WaitingOn = other;
                    if (other.IsRunning) return;
                    h.WaitingOn = null;
                    continue;
                case IWait wait:
                    h.Wait = wait;
                    // A condition already met does not cost a frame; the loop goes on with the
                    // same routine.
                    if (wait.KeepWaiting) return;
                    h.Wait = null;
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        // Only marked here; the handle stays in _running until the next Compact.
        if (h.Stack.Count == 0) h.IsRunning = false;
    }

    private void Compact()
    {
        if (_iterating != 0) return;
        _running.RemoveAll(static h => !h.IsRunning);
    }

    public void Clear()
    {
        foreach (var h in _running) h.IsRunning = false;
        _running.Clear();
        _endOfFrame.Clear();
    }
}
