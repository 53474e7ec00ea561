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
    // The graphic floats above the car and trailer roofs, so neither hides it when it points back.
    private const float LIFT = 2.4f;
    // A steady throb of the size, so the eye finds it.
    private const float PULSE = 0.12f;
    private const float PULSE_PER_SECOND = 1.8f;

    /// <summary>The arrow's fill: a saturated orange-red that no floor shares.</summary>
    public static readonly Color COLOR = new(1f, 0.3f, 0.08f, 1f);
    // Outlined twice: white reads on dark floors and grass, the dark rim on pale ones.
    private static readonly Color s_rim = new(1f, 1f, 1f, 1f);
    private static readonly Color s_edge = new(0.16f, 0.05f, 0.06f, 1f);
    private const float LENGTH = 3.7f, WIDTH = 3f, SHAFT = 1.25f, HEAD = 1.75f;
    private static readonly Lazy<Mesh> s_mesh = new(() => SpriteShapes.Arrow(LENGTH, WIDTH, SHAFT, HEAD));
    private static readonly Lazy<Mesh> s_rimMesh = new(() => Grown(0.22f));
    private static readonly Lazy<Mesh> s_edgeMesh = new(() => Grown(0.4f));

    private static Mesh Grown(float by) => SpriteShapes.Arrow(LENGTH + by * 2.4f, WIDTH + by * 2.6f, SHAFT + by * 2f, HEAD + by * 1.3f);

    // Optional: a car built where no stage keeps progress (a test bench, a showroom) just has no arrow to show.
    [Inject(Optional = true)] private ProgressHandler? _progressHandler = null;

    private SpriteRenderer? _arrow;
    private SpriteRenderer[] _outline = Array.Empty<SpriteRenderer>();
    private Transform? _pulse;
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
    /// <summary>Optional rims drawn under the arrow; they fade with it.</summary>
    public SpriteRenderer[] Outline { get => _outline; set => _outline = value ?? Array.Empty<SpriteRenderer>(); }
    /// <summary>Optional: the node that throbs while the arrow shows.</summary>
    public Transform? Pulse { get => _pulse; set => _pulse = value; }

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
        float alpha = Alpha;
        foreach (var rim in _outline) rim.Alpha = alpha;
        if (_pulse is not null && alpha > 0f)
        {
            float s = 1f + PULSE * MathF.Sin(Time.Now * PULSE_PER_SECOND * MathF.Tau);
            _pulse.LocalScale = new Vector3(s, s, 1f);
        }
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
        // The arrow's plane is its x-y plane; laid flat, its -z side faces up.
        var pulse = new Entity("Pulse", e.Transform);
        pulse.Transform.LocalPosition = new Vector3(0f, 0f, -LIFT);
        var edge = Layer(pulse, "Edge", s_edgeMesh.Value, s_edge, 0f);
        var rim = Layer(pulse, "Rim", s_rimMesh.Value, s_rim, 0.02f);
        var sprite = Layer(pulse, "Graphic", s_mesh.Value, COLOR, 0.04f);
        var arrow = e.AddComponent<DirectionArrow>();
        arrow.Arrow = sprite;
        arrow.Outline = [edge, rim];
        arrow.Pulse = pulse.Transform;
        return arrow;
    }

    private static SpriteRenderer Layer(Entity parent, string name, Mesh shape, Color color, float above)
    {
        var e = new Entity(name, parent.Transform);
        e.Transform.LocalPosition = new Vector3(0f, 0f, -above);
        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Color = color with { A = 0f };
        return sprite;
    }
}
