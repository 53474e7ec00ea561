using System.Numerics;
using Platform.Core;
using Platform.Input;

namespace Brimlo.Controllers;

/// <summary>
/// Reports a flick: on release, the pointer's travel over its last three held frames, in inches,
/// at least <see cref="SwipeThreshold"/> raises <see cref="SwipeDetected"/> with its direction.
/// </summary>
public class SwipeHandler : Component
{
    public const int COLLECT_FRAMES_COUNT = 3;

    private float _swipeThreshold = 30f;
    private readonly List<Vector2> _swipes = new(COLLECT_FRAMES_COUNT + 1);

    /// <summary>The unit direction of a flick, in screen pixels' axes (x right, y down).</summary>
    public event Action<Vector2>? SwipeDetected;

    /// <summary>Least travel of a flick, in inches.</summary>
    public float SwipeThreshold { get => _swipeThreshold; set => _swipeThreshold = value; }

    protected override void Update()
    {
        if (Platform.Input.Input.PointerHeld)
        {
            _swipes.Add(Platform.Input.Input.PointerPosition);
            if (_swipes.Count > COLLECT_FRAMES_COUNT) _swipes.RemoveAt(0);
        }
        if (Platform.Input.Input.PointerUp && _swipes.Count > 0)
        {
            var swipe = _swipes[^1] - _swipes[0];
            float dpi = Screen.Dpi;
            if (dpi == 0f) dpi = 1f;
            if (swipe.Length() / dpi >= _swipeThreshold)
                SwipeDetected?.Invoke(swipe == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(swipe));
            _swipes.Clear();
        }
    }
}
