/*
 * Drives child tweens and callbacks from one clock. The builder methods store entries in a list
 * sorted by start time and widen the total span; a child's Parent is set then, which takes it out
 * of the manager's own stepping. GotoTime turns a timeline position into a span without the delay,
 * Forward or Backward cuts that span at loop boundaries, and RenderSpan moves the children and
 * fires the callbacks inside each piece. User code can kill the sequence while it renders, so
 * IsKilled is checked again after a render.
 */
using Platform.Core;

namespace Platform.Tween;

/// <summary>
/// Tweens and callbacks placed on one timeline. Its duration is the span of what it holds. It is
/// built before it starts (the frame it was created in); children are then driven by it, and die
/// with it. Its timeline runs linearly (easing applies to the tweens inside).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _duration;
    /// <summary>
    /// Start of the entry placed last, which Join reuses. AppendInterval leaves it alone, so a Join
    /// after an interval still lines up with the entry before it.
    /// </summary>
    private double _lastStart;

    internal Sequence(TweenManager manager) : base(manager) => EaseType = Ease.Linear;

    public override float Duration => (float)_duration;

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Add(_duration, tween);

    /// <summary>Adds <paramref name="tween"/> alongside the previously added tween or callback.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    public Sequence Insert(float time, Tween tween) => Add(SafeTime(time), tween);

    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit()) _duration += SafeTime(seconds);
        return this;
    }

    /// <summary>Pushes everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        double s = SafeTime(seconds);
        // Every start moves by the same amount, so the sort order holds. Item is a struct, so the
        // changed copy has to be written back.
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += s;
            _items[i] = item;
        }
        _duration += s;
        _lastStart += s;
        return this;
    }

    /// <summary>
    /// The callback takes no time, so a following Append gets the same start; going forward, the
    /// callback fires before that tween moves.
    /// </summary>
    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);

    public Sequence InsertCallback(float time, Action callback) => AddCallback(SafeTime(time), callback);

    private Sequence Add(double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit()) return this;
        if (!CanAdopt(tween)) return this;
        // Must precede the FullSpan read below: an endless child with a positive duration would
        // make _duration infinite.
        if (tween.LoopCount < 0)
        {
            Log.Warning(typeof(TweenManager), "An endless tween cannot be part of a sequence; it plays once.");
            tween.LoopCount = 1;
        }
        tween.Parent = this;
        Place(new Item { Start = start, Tween = tween });
        // The child's delay and loops are read here once; changing them after adding does not move
        // _duration or later entries.
        _duration = Math.Max(_duration, start + tween.FullSpan);
        return this;
    }

    private Sequence AddCallback(double time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit()) return this;
        Place(new Item { Start = time, Callback = callback });
        _duration = Math.Max(_duration, time);
        return this;
    }

    /// <summary>Keeps items ordered by start time, ties in the order they were added.</summary>
    private void Place(Item item)
    {
        // Stopping at an equal start puts a tie after the earlier one: adding 1 to starts 0, 1, 2
        // inserts at index 2.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
        _lastStart = item.Start;
    }

    private bool CanEdit()
    {
        // Started stays false during the delay, so entries can still be added until it runs out.
        if (!Started && !IsKilled) return true;
        Log.Warning(typeof(TweenManager), "A sequence cannot change once it started or was killed.");
        return false;
    }

    private bool CanAdopt(Tween tween)
    {
        string? problem = null;
        // Time is tested besides Started because a tween waiting out its delay has moved on its
        // timeline without having started.
        if (tween.Manager != Manager) problem = "belongs to another engine";
        else if (tween.IsKilled) problem = "was killed";
        else if (tween.Parent is not null) problem = "is already in a sequence";
        else if (tween.Started || tween.Time > 0.0) problem = "has already started";
        else
        {
            // Walks up to the outermost parent; adopting one of these would close a loop in the
            // Parent chain.
            for (Tween? p = this; p is not null; p = p.Parent)
                if (p == tween) problem = "would contain itself";
        }
        if (problem is null) return true;
        Log.Warning(typeof(TweenManager), $"A tween that {problem} cannot be added to a sequence.");
        return false;
    }

    private static double SafeTime(float seconds) => float.IsNaN(seconds) || seconds < 0f ? 0.0 : seconds;

    internal override void GotoTime(double time, bool withCallbacks)
    {
        if (IsKilled) return;
        time = ClampTime(time);
        // Only a started sequence skips an unchanged time; a first call with time 0 must go on so
        // that entries at 0 run.
        if (Started && time == Time) return;
        double old = Time;
        Time = time;
        if (TargetGone) { KillInternal(); return; }
        bool first = false;
        if (!Started)
        {
            if (time < DelaySeconds) return;
            Started = true;
            first = true;
            // The first span begins where the delay ends: with delay 1 and a step from 0.9 to 1.2,
            // it covers 0 to 0.2.
            old = DelaySeconds;
        }

        double from = Math.Max(0.0, old - DelaySeconds);
        double to = Math.Max(0.0, time - DelaySeconds);
        // With no length there are no loops to divide by, so entries at 0 run once, on the start.
        if (_duration <= 0.0)
        {
            if (first) RenderSpan(0.0, 0.0, withCallbacks, true);
        }
        else if (to >= from) Forward(from, to, first, withCallbacks);
        else Backward(from, to, withCallbacks);

        if (IsKilled) return;
        Invoke(UpdateAction);
        if (IsKilled) return;
        // Moving back below the end clears the flag, so a nested sequence that reaches its end
        // again runs OnComplete again.
        SetComplete(time >= FullSpan);
    }

    internal override void JumpToEnd(bool withCallbacks)
    {
        if (EffectiveLoops >= 0)
        {
            GotoTime(FullSpan, withCallbacks);
            return;
        }
        // Endless: finish the loop being played.
        bool first = !Started;
        Started = true;
        // EffectiveLoops is negative only when Duration is positive, so d is not zero here. With d
        // = 2 and 5 seconds played, loop is 2 and local is 1.
        double d = _duration;
        double play = Math.Max(0.0, Time - DelaySeconds);
        double loop = Math.Floor(play / d);
        double local = play - loop * d;
        bool reversed = Looping == LoopType.Yoyo && loop % 2.0 == 1.0;
        RenderSpan(reversed ? d - local : local, d, withCallbacks, first);
        if (!IsKilled) SetComplete(true);
    }

    /// <summary>
    /// With Restart, d = 2 and a step from 1.5 to 2.5, this renders 1.5 to 2, rewinds without
    /// callbacks, then renders 0 to 0.5 including callbacks at 0.
    /// </summary>
    private void Forward(double from, double to, bool first, bool withCallbacks)
    {
        double d = _duration;
        int loops = EffectiveLoops;
        double k;
        double local;
        if (first || from <= 0.0)
        {
            k = 0.0;
            local = 0.0;
        }
        else
        {
            // A position on a loop boundary counts as the end of the loop before it.
            k = Math.Floor(from / d);
            local = from - k * d;
            // A step starting on a boundary thus still passes through the rewind below: from = 2
            // with d = 2 gives k = 0 and local = 2.
            if (local <= 0.0 && k > 0.0) { k -= 1.0; local = d; }
        }
        // An exclusive start keeps a callback that fired at the end of the last step from firing
        // twice.
        bool inclusive = first;
        while (true)
        {
            double loopEnd = (k + 1.0) * d;
            double localTo = Math.Min(to, loopEnd) - k * d;
            bool reversed = Looping == LoopType.Yoyo && k % 2.0 == 1.0;
            if (reversed) RenderSpan(d - local, d - localTo, withCallbacks, false);
            else RenderSpan(local, localTo, withCallbacks, inclusive);
            if (IsKilled) return;
            inclusive = false;
            if (to <= loopEnd || (loops >= 0 && k + 1.0 >= loops)) return;
            k += 1.0;
            local = 0.0;
            if (Looping == LoopType.Restart)
            {
                RenderSpan(d, 0.0, false, false); // rewind the children to their start values
                if (IsKilled) return;
                inclusive = true;
            }
        }
    }

    /// <summary>
    /// Reached when a parent sequence moves its children back, in a yoyo pass or a rewind; the
    /// manager itself only steps forward.
    /// </summary>
    private void Backward(double from, double to, bool withCallbacks)
    {
        double d = _duration;
        int loops = EffectiveLoops;
        double k;
        double local;
        // Duration is rounded to float while d is a double, so the end may not equal d * loops
        // exactly. At or past it, the last loop's end is used: loops = 3, d = 2, from = 6 gives k
        // = 2.
        if (loops >= 0 && from >= d * loops)
        {
            k = loops - 1;
            local = d;
        }
        else
        {
            k = Math.Floor(from / d);
            local = from - k * d;
            if (local <= 0.0 && k > 0.0) { k -= 1.0; local = d; }
        }
        while (true)
        {
            double loopStart = k * d;
            double localTo = Math.Max(to, loopStart) - loopStart;
            bool reversed = Looping == LoopType.Yoyo && k % 2.0 == 1.0;
            if (reversed) RenderSpan(d - local, d - localTo, withCallbacks, false);
            else RenderSpan(local, localTo, withCallbacks, false);
            if (IsKilled) return;
            if (to >= loopStart || k <= 0.0) return;
            k -= 1.0;
            local = d;
            if (Looping == LoopType.Restart)
            {
                RenderSpan(0.0, d, false, false); // the loop before ended with everything at its end
                if (IsKilled) return;
            }
        }
    }

    /// <summary>
    /// Moves the children from position <paramref name="from"/> to <paramref name="to"/> of one
    /// pass, in time order (reverse order going back), firing callbacks passed on the way.
    /// </summary>
    private void RenderSpan(double from, double to, bool withCallbacks, bool inclusive)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > to) break;
                if (item.Tween is { } tween)
                {
                    if (tween.IsKilled || item.Start + tween.FullSpan < from) continue;
                    // The child clamps this to its own range: start 1, span 2 and to = 4 gives 3,
                    // which becomes 2.
                    tween.GotoTime(to - item.Start, withCallbacks);
                }
                else if (withCallbacks && (item.Start > from || (inclusive && item.Start == from)))
                {
                    Invoke(item.Callback);
                }
                if (IsKilled) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                // Going down the list, later starts come first, so this skips on where the forward
                // loop can break.
                if (item.Start > from) continue;
                if (item.Tween is { } tween)
                {
                    if (tween.IsKilled || item.Start + tween.FullSpan < to) continue;
                    // Negative for a child that begins after the new position; ClampTime raises it
                    // to 0.
                    tween.GotoTime(to - item.Start, withCallbacks);
                }
                else if (withCallbacks && item.Start >= to && (item.Start < from || inclusive))
                {
                    // The position left is excluded and the one arrived at is included, so a yoyo
                    // turn fires a callback at that point once.
                    Invoke(item.Callback);
                }
                if (IsKilled) return;
            }
        }
    }

    /// <summary>
    /// KillInternal runs this before its own KillAction, so the children's OnKill callbacks come
    /// before the sequence's.
    /// </summary>
    private protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++)
            _items[i].Tween?.KillInternal();
    }

    /// <summary>
    /// Either Tween or Callback is set, not both; RenderSpan tests Tween first to tell them apart.
    /// </summary>
    private struct Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }
}
