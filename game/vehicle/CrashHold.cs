using Platform.CameraRig;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// Holds on a crash before the death screen: game time drops to a crawl at the impact while the
/// camera shakes, then runs back up to full speed. The death screen waits out <see cref="HOLD_SECONDS"/>.
/// </summary>
public class CrashHold : Component
{
    /// <summary>Real seconds from the impact until the death screen shows.</summary>
    public const float HOLD_SECONDS = 1.1f;
    /// <summary>Game time runs at this rate at the impact …</summary>
    public const float SLOW_SCALE = 0.2f;
    /// <summary>… for this many real seconds, then eases back to full speed over <see cref="RAMP_SECONDS"/>.</summary>
    public const float SLOW_SECONDS = 0.45f;
    public const float RAMP_SECONDS = 0.4f;
    public const float SHAKE_METRES = 1.1f;
    public const float SHAKE_SECONDS = 0.6f;

    [Inject] private DeathHandler _deathHandler = null!;

    private float _held = -1f;
    private float _scaleSet;

    /// <summary>Whether game time is being held down by a crash right now.</summary>
    public bool IsHolding => _held >= 0f;

    protected override void Start() => _deathHandler.Dead += OnDead;

    protected override void OnDestroy()
    {
        if (_deathHandler is not null) _deathHandler.Dead -= OnDead;
        Release();
    }

    private void OnDead()
    {
        // A pause that already stopped time is left alone.
        if (Time.Scale <= 0f) return;
        _held = 0f;
        SetScale(SLOW_SCALE);
        CameraImpulse.Shake(SHAKE_METRES, SHAKE_SECONDS);
    }

    protected override void Update()
    {
        if (_held < 0f) return;
        // Someone else (a pause, an ad) set the time scale: theirs wins.
        if (Time.Scale != _scaleSet)
        {
            _held = -1f;
            return;
        }
        _held += Time.UnscaledDelta;
        float t = (_held - SLOW_SECONDS) / RAMP_SECONDS;
        if (t >= 1f) Release();
        else if (t > 0f) SetScale(SLOW_SCALE + (1f - SLOW_SCALE) * t * t);
    }

    private void SetScale(float scale)
    {
        Time.Scale = scale;
        _scaleSet = Time.Scale;
    }

    private void Release()
    {
        if (_held < 0f) return;
        _held = -1f;
        if (Time.Scale == _scaleSet) Time.Scale = 1f;
    }
}
