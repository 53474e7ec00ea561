using System.Numerics;
using Brimlo.Controllers;
using Platform.Core;

/// <summary>
/// In a development run, writes what the swipe and double-tap detectors report to the log, so
/// their thresholds can be tried by hand. Nothing in play depends on them.
/// </summary>
public class GestureLog : Component
{
    /// <summary>Half an inch over the last three frames is a flick a thumb makes.</summary>
    public const float SWIPE_INCHES = 0.5f;
    /// <summary>A second tap within a third of a second.</summary>
    public const float DOUBLE_TAP_SECONDS = 0.3f;

    private SwipeHandler? _swipe;
    private DoubleTapHandler? _doubleTap;

    /// <summary>The detectors and this log on one entity.</summary>
    public static GestureLog Install(Entity e)
    {
        e.AddComponent(new SwipeHandler { SwipeThreshold = SWIPE_INCHES });
        e.AddComponent(new DoubleTapHandler { DoubleTapThreshold = DOUBLE_TAP_SECONDS });
        return e.AddComponent<GestureLog>();
    }

    /// <summary>Reports so far, newest last.</summary>
    public List<string> Reports { get; } = new();

    protected override void Start()
    {
        _swipe = GetComponent<SwipeHandler>();
        _doubleTap = GetComponent<DoubleTapHandler>();
        if (_swipe is not null) _swipe.SwipeDetected += OnSwipe;
        if (_doubleTap is not null) _doubleTap.DoubleTapDetected += OnDoubleTap;
    }

    protected override void OnDestroy()
    {
        if (_swipe is not null) _swipe.SwipeDetected -= OnSwipe;
        if (_doubleTap is not null) _doubleTap.DoubleTapDetected -= OnDoubleTap;
    }

    private void OnSwipe(Vector2 direction) =>
        Report($"Swipe {Name(direction)} ({direction.X:0.00}, {direction.Y:0.00}).");

    private void OnDoubleTap() => Report("Double tap.");

    private void Report(string text)
    {
        Reports.Add(text);
        Log.Info(this, text);
    }

    /// <summary>The main direction of a flick in screen terms (y grows downwards).</summary>
    public static string Name(Vector2 d) =>
        MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X >= 0f ? "right" : "left") : (d.Y >= 0f ? "down" : "up");
}
