using System.Diagnostics;
using Platform.Core;

namespace Platform.Backend;

/// <summary>
/// Logs how a long run is holding up, every few real seconds: frame rate, live entities and
/// components, managed and resident memory. Soaks read these lines to see that nothing grows.
/// </summary>
internal sealed class RunStats
{
    private readonly Engine _engine;
    private readonly long _interval;
    private readonly HashSet<Entity> _entities = new();
    private long _last = Stopwatch.GetTimestamp();
    private int _lastFrame;

    public RunStats(Engine engine, float intervalSeconds)
    {
        _engine = engine;
        _interval = (long)(intervalSeconds * Stopwatch.Frequency);
    }

    public void Frame(int frame)
    {
        long now = Stopwatch.GetTimestamp();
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
        Log.Info(typeof(RunStats), FormattableString.Invariant(
            $"Frame {frame}: {fps:0.0} fps, {_entities.Count} entities, {components} components, managed {managed:0.0} MB, resident {resident:0.0} MB."));
    }
}
