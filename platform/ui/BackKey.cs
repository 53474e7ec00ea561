using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The back key (Escape, the pad's B): the open panel that opened last answers it, by default by
/// hiding itself. A panel joins with one call, <see cref="Join"/>; when no joined panel is open
/// the fallbacks are asked in the order they joined (a run pauses). Nobody answering is fine:
/// the back key never quits the game.
/// </summary>
public sealed class BackKey
{
    private sealed class Entry(View view, Action onBack)
    {
        public readonly View View = view;
        public readonly Action OnBack = onBack;
        public int OpenedAt;
        public bool IsOpen => !View.IsDestroyed && View.IsActiveAndEnabled && View.State is View.ViewState.Showing or View.ViewState.Visible;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Func<bool>> _fallbacks = new();
    private int _serial;

    internal BackKey(Engine engine) => engine.Register(FrameStage.BackKey, Process);

    public static BackKey Of(Engine engine) => engine.GetSystem<BackKey>();
    public static BackKey Current => Of(Engine.Current);

    /// <summary>Joined panels open now.</summary>
    public int OpenCount => _entries.Count(e => e.IsOpen);

    /// <summary>
    /// Lets <paramref name="view"/> answer the back key while it is open and no panel opened after
    /// it is: <paramref name="onBack"/>, or hiding it. Dispose the result to leave.
    /// </summary>
    public IDisposable Join(View view, Action? onBack = null)
    {
        var entry = new Entry(view, onBack ?? (() => view.Hide()));
        entry.OpenedAt = view.IsVisible ? ++_serial : 0;
        view.ShowStarted += () => entry.OpenedAt = ++_serial;
        _entries.Add(entry);
        return new Leave(() => _entries.Remove(entry));
    }

    /// <summary>Asked when no joined panel is open; returns whether it answered.</summary>
    public IDisposable JoinFallback(Func<bool> answer)
    {
        _fallbacks.Add(answer);
        return new Leave(() => _fallbacks.Remove(answer));
    }

    /// <summary>A back press now: returns whether anyone answered it.</summary>
    public bool Press()
    {
        Entry? top = null;
        foreach (var e in _entries)
            if (e.IsOpen && (top is null || e.OpenedAt > top.OpenedAt)) top = e;
        if (top is not null)
        {
            Run(top.OnBack);
            return true;
        }
        foreach (var answer in _fallbacks.ToArray())
        {
            try
            {
                if (answer()) return true;
            }
            catch (Exception ex)
            {
                Log.Error(this, $"A back-key fallback failed: {ex}");
            }
        }
        return false;
    }

    private void Process()
    {
        _entries.RemoveAll(e => e.View.IsDestroyed);
        if (Input.Input.BackPressed) Press();
    }

    private void Run(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error(this, $"A back-key answer failed: {ex}"); }
    }

    private sealed class Leave(Action leave) : IDisposable
    {
        private Action? _leave = leave;

        public void Dispose()
        {
            _leave?.Invoke();
            _leave = null;
        }
    }
}
