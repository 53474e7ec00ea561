using System.Diagnostics;
using Platform.Core;

namespace Platform.Backend;

/// <summary>
/// Logs how a long run is holding up, every few real seconds: frame rate, live entities and
/// components, managed and resident memory, draw calls (the last frame's and the most in the
/// interval) and the longest frame of the interval. Soaks read these lines to see that nothing
/// grows and nothing stalls.
/// </summary>
internal sealed class RunStats
{
    private readonly Engine _engine;
    private readonly long _interval;
    private readonly HashSet<Entity> _entities = new();
    private long _last = Stopwatch.GetTimestamp();
    private int _lastFrame;
    private long _previousFrame = Stopwatch.GetTimestamp();
    private long _worstFrame;
    private int _mostCalls;

    public RunStats(Engine engine, float intervalSeconds)
    {
        _engine = engine;
        _interval = (long)(intervalSeconds * Stopwatch.Frequency);
    }

    public void Frame(int frame)
    {
        long now = Stopwatch.GetTimestamp();
        _worstFrame = Math.Max(_worstFrame, now - _previousFrame);
        _previousFrame = now;
        int calls = _engine.FindSystem<Render.RenderWorld>()?.LastFrame.DrawCalls ?? 0;
        _mostCalls = Math.Max(_mostCalls, calls);
        if (now - _last < _interval) return;
        double seconds = (now - _last) / (double)Stopwatch.Frequency;
        double fps = (frame - _lastFrame) / seconds;
        (_last, _lastFrame) = (now, frame);

        var all = _engine.Registry.All;
        _entities.Clear();
        int components = 0;
        foreach (var c in all)
        {
            if (c is null) continue;
            components++;
            _entities.Add(c.Entity);
        }
        double managed = GC.GetTotalMemory(false) / 1048576.0;
        double resident = Environment.WorkingSet / 1048576.0;
        double worst = _worstFrame * 1000.0 / Stopwatch.Frequency;
        Log.Info(typeof(RunStats), FormattableString.Invariant(
            $"Frame {frame}: {fps:0.0} fps, {_entities.Count} entities, {components} components, managed {managed:0.0} MB, resident {resident:0.0} MB, draw calls {calls} (most {_mostCalls}), worst frame {worst:0.0} ms."));
        _worstFrame = 0;
        _mostCalls = 0;
    }
}
