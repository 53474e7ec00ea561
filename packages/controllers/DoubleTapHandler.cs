using Platform.Core;
using Platform.UI;

namespace Brimlo.Controllers;

/// <summary>
/// Reports a second tap within <see cref="DoubleTapThreshold"/> seconds of real time after the tap
/// that opened the window. A detection does not close the window, and the first window opens at
/// time 0. Taps on the user interface do not count.
/// </summary>
public class DoubleTapHandler : Component
{
    private float _doubleTapThreshold = 0.1f;
    private float _firstTapTimestamp;

    public event Action? DoubleTapDetected;

    /// <summary>Longest gap, in seconds, between the first tap and a second one.</summary>
    public float DoubleTapThreshold { get => _doubleTapThreshold; set => _doubleTapThreshold = value; }

    protected override void Update()
    {
        if (!Platform.Input.Input.PointerDown) return;
        var touches = Platform.Input.Input.Touches;
        if (touches.Count > 0 && EventSystem.Current.IsFingerOverUI(touches[0].FingerId)) return;
        float t = Time.Real;
        if (t - _firstTapTimestamp <= _doubleTapThreshold) DoubleTapDetected?.Invoke();
        else _firstTapTimestamp = t;
    }
}
