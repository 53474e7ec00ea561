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
    // The graphic floats this far above the ground so the floor never shows through it.
    private const float LIFT = 0.06f;

    private static readonly Color s_color = new(1f, 0.93f, 0.25f, 1f);
    private static readonly Lazy<Mesh> s_mesh = new(() => SpriteShapes.Arrow(1.3f, 0.9f, 0.34f, 0.6f));

    // Optional: a car built where no stage keeps progress (a test bench, a showroom) just has no arrow to show.
    [Inject(Optional = true)] private ProgressHandler? _progressHandler = null;

    private SpriteRenderer? _arrow;
    private float _radius = 2f;
    private Transform? _target;
    private Car? _car;
    private Tween? _fade;

    /// <summary>The arrow graphic, pointing along its own x axis.</summary>
    public SpriteRenderer? Arrow { get => _arrow; set => _arrow = value; }
    /// <summary>Distance of the arrow from the car's centre.</summary>
    public float Radius { get => _radius; set => _radius = value; }
    public Transform? Target => _target;
    public float Alpha => _arrow?.Alpha ?? 0f;

    protected override void Awake() => _car = GetComponentInParent<Car>();

    protected override void Start()
    {
        if (_progressHandler is not null)
        {
            _progressHandler.ArrowShowed += OnArrowShowed;
            _progressHandler.ArrowHided += OnArrowHided;
        }
        if (_arrow is not null) _arrow.Alpha = 0f;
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
        _fade = _arrow.DoFade(alpha, duration);
    }

    protected override void Update()
    {
        if (_target is null || !_target.Entity || _car is null) return;
        var carPosition = _car.Transform.Position;
        var d = _target.Position - carPosition;
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        Transform.Rotation = SpriteRenderer.FlatRotation(d);
        Transform.Position = carPosition + d * _radius;
    }

    /// <summary>The arrow on a fresh entity below the car: the component and its flat graphic, hidden until asked.</summary>
    public static DirectionArrow Build(Entity e)
    {
        var graphic = new Entity("Graphic", e.Transform);
        // The arrow's plane is its x-y plane; laid flat, its -z side faces up.
        graphic.Transform.LocalPosition = new Vector3(0f, 0f, -LIFT);
        var sprite = graphic.AddComponent<SpriteRenderer>();
        sprite.Shape = s_mesh.Value;
        sprite.Color = s_color with { A = 0f };
        var arrow = e.AddComponent<DirectionArrow>();
        arrow.Arrow = sprite;
        return arrow;
    }
}
