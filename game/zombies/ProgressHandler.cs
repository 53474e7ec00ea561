using Platform.Core;
using Platform.Injection;

/// <summary>
/// The stage's progress as an amount against a maximum; one per main scene. Reaching the maximum
/// ends the session as a win. Also relays to the car's arrow what it should point at.
/// </summary>
public class ProgressHandler : Component
{
    [Inject] private GameController _gameController = null!;

    private float _max;
    private float _current;

    /// <summary>After every <see cref="SetupLevel"/> and <see cref="SetAmount"/>.</summary>
    public event Action? ProgressChanged;

    /// <summary>The stage is complete; the session has been stopped just before.</summary>
    public event Action? ProgressReached;

    /// <summary>Point the arrow at this target.</summary>
    public event Action<Transform>? ArrowShowed;

    /// <summary>Hide the arrow.</summary>
    public event Action? ArrowHided;

    public float Max => _max;
    public float Current => _current;

    /// <summary>Current over max in 0 … 1; 0 while no stage has set a maximum.</summary>
    public float Percent => _max == 0f ? 0f : Math.Clamp(_current / _max, 0f, 1f);

    /// <summary>A new target; the amount starts again from 0.</summary>
    public void SetupLevel(float max)
    {
        _max = max;
        _current = 0f;
        ProgressChanged?.Invoke();
    }

    public void SetAmount(float amount)
    {
        _current = amount;
        ProgressChanged?.Invoke();
        if (Percent >= 1f) Complete();
    }

    internal void Complete()
    {
        Log.Info(this, $"Stage target reached: {_current:0} / {_max:0}.");
        _gameController.StopGame();
        ProgressReached?.Invoke();
    }

    public void ShowArrowTo(Transform target) => ArrowShowed?.Invoke(target);

    public void HideArrow() => ArrowHided?.Invoke();
}
