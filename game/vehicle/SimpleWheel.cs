using System.Numerics;
using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;
using Platform.Render;

/// <summary>One wheel: spins under throttle, lays skid marks every frame and smokes when sliding hard.</summary>
public class SimpleWheel : Component
{
    [Inject] private SkidmarksManager _skidmarksManager = null!;

    private float _minSpeed = 5f;
    private float _maxSpeed = 10f;
    private Prefab? _wheelSmoke;
    private bool _disableSmoke;
    private float _rotationSpeed = 45f;
    private float _noSlipSkidmarksIntensivity = 0.1f;
    private float _skidMarksOffset = -0.5f;
    private bool _isSkidDisabled;

    private Car? _car;
    private int _lastIndex = -1;
    private ParticleSystem? _particles;

    public float MinSpeed { get => _minSpeed; set => _minSpeed = value; }
    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = value; }
    public Prefab? WheelSmoke { get => _wheelSmoke; set => _wheelSmoke = value; }
    public bool DisableSmoke { get => _disableSmoke; set => _disableSmoke = value; }
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    public float NoSlipSkidmarksIntensivity { get => _noSlipSkidmarksIntensivity; set => _noSlipSkidmarksIntensivity = value; }
    public float SkidMarksOffset { get => _skidMarksOffset; set => _skidMarksOffset = value; }
    public bool IsSkidDisabled { get => _isSkidDisabled; set => _isSkidDisabled = value; }

    /// <summary>The wheel's own copy of the smoke, made when it is created.</summary>
    public ParticleSystem? Particles => _particles;

    protected override void Awake()
    {
        _car = GetComponentInParent<Car>();
        if (_wheelSmoke is not null)
        {
            _particles = _wheelSmoke.Instantiate(Transform, Transform.Position).GetComponent<ParticleSystem>();
            _particles?.Stop();
        }
    }

    protected override void Update()
    {
        if (_car is null) return;
        float s = MathF.Abs(_car.SideSpeed);
        if (!_isSkidDisabled)
        {
            float intensity = s >= _minSpeed
                ? MathUtil.Clamp01(MathExtensions.Remap(s, _minSpeed, _maxSpeed, _noSlipSkidmarksIntensivity, 1f))
                : _noSlipSkidmarksIntensivity;
            var point = Transform.Position + Vector3.UnitY * _skidMarksOffset;
            _lastIndex = _skidmarksManager.AddSkidMark(point, Vector3.UnitY, intensity, _lastIndex, 0);
        }
        // A fixed step per frame, as the look was tuned that way.
        if (_car.VerticalInput > 0f) Transform.LocalRotation *= MathUtil.Euler(_rotationSpeed, 0f, 0f);

        if (_particles is null) return;
        if (s >= _minSpeed && !_disableSmoke) _particles.Play();
        else if (_particles.IsPlaying) _particles.Stop();
    }
}

/// <summary>Marks where a car model has a wheel; only the car-building tool reads it.</summary>
public class WheelPrototype : Component
{
}
