/*
 * Holds tweens in one list and moves the roots forward by the frame's delta. The Tween constructor
 * registers each tween; Step calls GotoTime on live roots, kills those that completed and then
 * compacts the list. Kill, Complete and KillAll leave the entries in place until a Step removes
 * them, so a tween's callback can call them while the list is being walked.
 */
using Platform.Core;

namespace Platform.Tween;

/// <summary>
/// The engine's running tweens, advanced once per frame on the tween step (after late update,
/// before rendering). Tweens created during the step start on the next frame. A step allocates
/// nothing: the list is reused and compacted in place.
/// </summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new(256);
    private bool _stepping;

    internal TweenManager(Engine engine)
    {
        _engine = engine;
        engine.Register(FrameStage.Tweens, Step);
    }

    /// <summary>The engine's tween manager.</summary>
    public static TweenManager Of(Engine engine) => engine.GetSystem<TweenManager>();

    /// <summary>Live root tweens and sequences (children of sequences are not counted).</summary>
    public int ActiveCount
    {
        // The list can hold killed tweens and adopted children until the next Compact, so its
        // Count may be too high.
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (IsRoot(_tweens[i])) n++;
            return n;
        }
    }

    internal void Register(Tween tween) => _tweens.Add(tween);

    internal void Step()
    {
        var clock = _engine.Clock;
        float scaled = clock.DeltaTime;
        float real = clock.UnscaledDeltaTime;
        _stepping = true;
        // New tweens are appended past this count, so the loop does not reach them.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsRoot(t)) continue;
            try
            {
                // Comes before the pause test, so a paused tween also goes once its target is
                // destroyed.
                if (t.TargetGone) { t.KillInternal(); continue; }
                if (t.Paused) continue;
                float dt = t.IgnoreTimeScale ? real : scaled;
                // The negated test skips NaN as well as zero and negative deltas.
                if (!(dt > 0f)) continue;
                t.GotoTime(t.Time + dt, true);
                // OnComplete has already run inside GotoTime, so OnKill follows it.
                if (t.IsComplete) t.KillInternal();
            }
            catch (Exception e)
            {
                // Invoke catches what callbacks throw; a throwing getter or setter ends up here,
                // and the loop goes on with the next tween.
                ReportFailure(e);
                t.KillInternal();
            }
        }
        _stepping = false;
        Compact();
    }

    /// <summary>Kills (or completes) every root tween whose target is, or whose id equals, <paramref name="targetOrId"/>.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsRoot(t) || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int Complete(object targetOrId)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsRoot(t) || !Matches(t, targetOrId)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public bool IsTweening(object targetOrId)
    {
        if (targetOrId is null) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsRoot(t) && !t.TargetGone && Matches(t, targetOrId)) return true;
        }
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsRoot(t)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal void ReportFailure(Exception e) =>
        Log.Error(this, $"A tween failed and was stopped: {e}");

    private static bool IsRoot(Tween t) => !t.IsKilled && t.Parent is null;

    /// <summary>
    /// Targets compare by identity, ids by Equals: a boxed 5 finds a tween whose id is another
    /// boxed 5.
    /// </summary>
    private static bool Matches(Tween t, object targetOrId) =>
        ReferenceEquals(t.TargetValue, targetOrId) || (t.IdValue is not null && t.IdValue.Equals(targetOrId));

    /// <summary>
    /// Keeps the order of the survivors: A, a killed tween, B becomes A, B, and one slot is cut
    /// from the end.
    /// </summary>
    private void Compact()
    {
        if (_stepping) return;
        int write = 0;
        int count = _tweens.Count;
        for (int read = 0; read < count; read++)
        {
            var t = _tweens[read];
            if (IsRoot(t)) _tweens[write++] = t;
        }
        if (write < count) _tweens.RemoveRange(write, count - write);
    }
}
