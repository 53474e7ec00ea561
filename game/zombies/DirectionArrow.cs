using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Render;
using Platform.Tween;

/// <summary>
/// A flat arrow on the ground beside the car, pointing from the car at the target the stage asks
/// for; it fades in when asked to show and out when asked to hide. Sits below the car.
/// </summary>
public class DirectionArrow : Component
{
    private const float SHOW_DURATION = 1f;
    private const float HIDE_DURATION = 0.1f;

    [Inject] private ProgressHandler _progressHandler = null!;

    private MeshRenderer? _arrow;
    private float _radius = 2f;
    private Transform? _target;
    private Car? _car;
    private Tween? _fade;

    /// <summary>The arrow graphic, pointing along its own x axis.</summary>
    public MeshRenderer? Arrow { get => _arrow; set => _arrow = value; }
    /// <summary>Distance of the arrow from the car's centre.</summary>
    public float Radius { get => _radius; set => _radius = value; }
    public Transform? Target => _target;
    public float Alpha => _arrow is null ? 0f : ArrowColor.A;

    protected override void Awake() => _car = GetComponentInParent<Car>();

    protected override void Start()
    {
        _progressHandler.ArrowShowed += OnArrowShowed;
        _progressHandler.ArrowHided += OnArrowHided;
        if (_arrow is not null) ArrowColor = ArrowColor with { A = 0f };
    }

    protected override void OnDestroy()
    {
        if (_progressHandler is not null)
        {
            _progressHandler.ArrowShowed -= OnArrowShowed;
            _progressHandler.ArrowHided -= OnArrowHided;
        }
        _fade?.Kill();
    }

    private void OnArrowShowed(Transform target)
    {
        _target = target;
        FadeTo(1f, SHOW_DURATION);
    }

    private void OnArrowHided()
    {
        FadeTo(0f, HIDE_DURATION);
        _target = null;
    }

    private void FadeTo(float alpha, float duration)
    {
        _fade?.Kill();
        if (_arrow is null) return;
        _fade = Tweens.To(() => ArrowColor.A, a => ArrowColor = ArrowColor with { A = a }, alpha, duration).SetTarget(_arrow);
    }

    protected override void Update()
    {
        if (_target is null || !_target.Entity || _car is null) return;
        var carPosition = _car.Transform.Position;
        var d = _target.Position - carPosition;
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        float theta = MathF.Atan2(d.Z, d.X) * 57.29578f;
        Transform.Rotation = MathUtil.Euler(90f, 0f, theta);
        Transform.Position = carPosition + d * _radius;
    }

    private Color ArrowColor
    {
        get => _arrow!.Material.Color;
        set => _arrow!.Material.Color = value;
    }
}
