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
    private static readonly Lazy<Mesh> s_mesh = new(BuildMesh);

    // Optional: a car built where no stage keeps progress (a test bench, a showroom) just has no arrow to show.
    [Inject(Optional = true)] private ProgressHandler? _progressHandler = null;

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
        if (_progressHandler is not null)
        {
            _progressHandler.ArrowShowed += OnArrowShowed;
            _progressHandler.ArrowHided += OnArrowHided;
        }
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

    /// <summary>The arrow on a fresh entity below the car: the component and its flat graphic, hidden until asked.</summary>
    public static DirectionArrow Build(Entity e)
    {
        var graphic = new Entity("Graphic", e.Transform);
        // The arrow's plane is its x-y plane; laid flat, its -z side faces up.
        graphic.Transform.LocalPosition = new Vector3(0f, 0f, -LIFT);
        var renderer = graphic.AddComponent<MeshRenderer>();
        renderer.Set(s_mesh.Value, new Material(s_color with { A = 0f }, false, "Arrow"));
        var arrow = e.AddComponent<DirectionArrow>();
        arrow.Arrow = renderer;
        return arrow;
    }

    /// <summary>A chunky arrow in the x-y plane pointing along +x, seen from both sides.</summary>
    private static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        var outline = new[]
        {
            new Vector3(-0.55f, -0.16f, 0f), new Vector3(0.15f, -0.16f, 0f), new Vector3(0.15f, -0.42f, 0f),
            new Vector3(0.75f, 0f, 0f), new Vector3(0.15f, 0.42f, 0f), new Vector3(0.15f, 0.16f, 0f),
            new Vector3(-0.55f, 0.16f, 0f),
        };
        foreach (var normal in new[] { -Vector3.UnitZ, Vector3.UnitZ })
        {
            int start = b.VertexCount;
            foreach (var p in outline) b.AddVertex(p, normal);
            void Tri(int i, int j, int k)
            {
                if (normal.Z < 0f) b.AddTriangleIndices(start + i, start + j, start + k);
                else b.AddTriangleIndices(start + i, start + k, start + j);
            }
            Tri(0, 6, 5);
            Tri(0, 5, 1);
            Tri(2, 4, 3);
        }
        return b.Build("Arrow");
    }
}
