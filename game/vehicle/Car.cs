/*
 * Drives the player's car from two input fields. FixedUpdate turns throttle into a forward force,
 * while Update animates body and wheels, adjusts the sounds, turns the car and checks for a fall.
 * Forward speed, scaled to 0..1 in _normalizedRotation, limits both turning and leaning. Start
 * obtains the two sound players and OnDisable gives them up, after which the sound methods do
 * nothing. Falls and wall hits both end in the death handler, but only a wall hit adds particles,
 * smoke and the explosion sound.
 */
using System.Numerics;
using Brimlo.Audio;
using Platform.Core;
using Platform.Injection;
using Platform.Physics;
using Platform.Render;
using Platform.Tween;

/// <summary>
/// The player's car: pushed forward by a force each physics step, turned by rotating its
/// transform (only while moving forward), leaning and tilting its body, steering its wheels,
/// playing engine and skid sounds, and dying on walls and falls.
/// </summary>
public class Car : Component, ICollisionHandler
{
    public const float MIN_Y_POS = -0.25f;
    private const string DRIVE_SOUND = "Drive";
    private const string SKID_SOUND = "Skid";
    private const string EXPLOSION_SOUND = "Explosion";
    private const string WALL_TAG = "Wall";

    [Inject] private DeathHandler _deathHandler = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private AudioManager _audioManager = null!;

    private float _forwardForce = 1500f;
    private float _rotationSpeed = 6f;
    private float _maxRotationReachedWhenForwardSpeedEquals = 10f;
    private float _maxRollAngle = 40f;
    private float _rollSpeed = 7f;
    private float _maxPitchAngle = 5f;
    private float _pitchSpeed = 3f;
    private Transform? _body;
    private Transform[] _wheels = Array.Empty<Transform>();
    private float _maxWheelRotationAngle = 30f;
    private float _wheelsSpeed = 5f;
    private Prefab? _deathParticles;
    private ParticleSystem? _smoke;
    private float _maxPitch = 2f;
    private float _pithDuration = 2f;
    private float _maxSlip = 0.5f;
    private Transform? _hitch;

    private Rigidbody? _rb;
    /// <summary>
    /// Forward speed as a share of the speed that allows full turning, 0 to 1. Rotate writes it
    /// after RollBody has read it, so the lean uses the previous frame's value.
    /// </summary>
    private float _normalizedRotation;
    private AudioPlayer? _engineDrivePlayer;
    private AudioPlayer? _skidPlayer;
    /// <summary>
    /// Remembers which way the engine pitch was last sent, so that ChangeSound starts a tween only
    /// when the throttle changes.
    /// </summary>
    private bool _isMove;

    /// <summary>Steering, −1 (left) … +1 (right); written each frame by the player's input, which updates before the car.</summary>
    public float HorizontalInput;
    /// <summary>Throttle, 0 or 1; written each frame by the player's input.</summary>
    public float VerticalInput;

    public float ForwardForce { get => _forwardForce; set => _forwardForce = value; }
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    public float MaxRotationReachedWhenForwardSpeedEquals { get => _maxRotationReachedWhenForwardSpeedEquals; set => _maxRotationReachedWhenForwardSpeedEquals = value; }
    public float MaxRollAngle { get => _maxRollAngle; set => _maxRollAngle = value; }
    public float RollSpeed { get => _rollSpeed; set => _rollSpeed = value; }
    public float MaxPitchAngle { get => _maxPitchAngle; set => _maxPitchAngle = value; }
    public float PitchSpeed { get => _pitchSpeed; set => _pitchSpeed = value; }
    public Transform? Body { get => _body; set => _body = value; }
    /// <summary>
    /// Null becomes an empty array because RollWheels loops over it unchecked.
    /// </summary>
    public Transform[] Wheels { get => _wheels; set => _wheels = value ?? Array.Empty<Transform>(); }
    public float MaxWheelRotationAngle { get => _maxWheelRotationAngle; set => _maxWheelRotationAngle = value; }
    public float WheelsSpeed { get => _wheelsSpeed; set => _wheelsSpeed = value; }
    public Prefab? DeathParticles { get => _deathParticles; set => _deathParticles = value; }
    public ParticleSystem? Smoke { get => _smoke; set => _smoke = value; }
    public float MaxPitch { get => _maxPitch; set => _maxPitch = value; }
    public float PitchDuration { get => _pithDuration; set => _pithDuration = value; }
    public float MaxSlip { get => _maxSlip; set => _maxSlip = value; }

    /// <summary>The tow point for the trailer; the car itself when none is set.</summary>
    public Transform Hitch
    {
        get => _hitch ?? Transform;
        set => _hitch = value;
    }

    /// <summary>Sideways speed in the car's own axes (positive when sliding right).</summary>
    public float SideSpeed => LocalVelocity.X;

    /// <summary>
    /// World velocity turned into the car's axes: X is sideways slip, Z is forward speed. Without a
    /// rigidbody it is zero, so the car neither turns nor skids.
    /// </summary>
    private Vector3 LocalVelocity => _rb is null ? Vector3.Zero : Transform.InverseTransformDirection(_rb.Velocity);

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    protected override void OnEnable() => _smoke?.Stop();

    protected override void Start()
    {
        _engineDrivePlayer = _audioManager.TryGetSoundManaged(DRIVE_SOUND);
        _skidPlayer = _audioManager.TryGetSoundManaged(SKID_SOUND);
        _engineDrivePlayer?.Play(0f, true);
        _isMove = false;
    }

    protected override void OnDisable()
    {
        if (_engineDrivePlayer is not null)
        {
            // The pitch tween writes to this source, so it is stopped before the player is
            // deleted.
            Tweens.Kill(_engineDrivePlayer.Source);
            _engineDrivePlayer.Delete();
            _engineDrivePlayer = null;
        }
        _skidPlayer?.Delete();
        _skidPlayer = null;
    }

    /// <summary>
    /// The push follows the car's present heading. Zero throttle adds no force, so the car coasts
    /// on its momentum.
    /// </summary>
    protected override void FixedUpdate() => _rb?.AddForce(Transform.Forward * (VerticalInput * _forwardForce));

    protected override void Update()
    {
        RollBody();
        RollWheels();
        ChangeSound();
        PlaySkid();
        Rotate();
        CheckDeath();
    }

    private void RollBody()
    {
        if (_body is null) return;
        float dt = Time.Delta;
        var lean = MathUtil.Euler(0f, 0f, _normalizedRotation * _maxRollAngle * HorizontalInput);
        // Lean scales with speed and steering, so a standing car stays level. The clamp keeps a
        // long frame from overshooting the target.
        _body.LocalRotation = Quaternion.Slerp(_body.LocalRotation, lean, MathUtil.Clamp01(_rollSpeed * dt));
        var tilt = MathUtil.Euler(-(_maxPitchAngle * VerticalInput), 0f, 0f);
        // This target has no roll, so the second blend also pulls back some of the lean, as the
        // first does with the tilt. With the defaults, full steering at full speed, no throttle
        // and 0.02 s frames, the lean settles near 27 degrees, not 40. Changing either speed
        // therefore shifts both angles.
        _body.LocalRotation = Quaternion.Slerp(_body.LocalRotation, tilt, MathUtil.Clamp01(_pitchSpeed * dt));
    }

    private void RollWheels()
    {
        // Unlike the body's lean, wheel steering ignores speed, so the wheels turn even when the
        // car stands still.
        var target = MathUtil.Euler(0f, _maxWheelRotationAngle * HorizontalInput, 0f);
        float t = MathUtil.Clamp01(_wheelsSpeed * Time.Delta);
        foreach (var wheel in _wheels) wheel.LocalRotation = Quaternion.Slerp(wheel.LocalRotation, target, t);
    }

    private void ChangeSound()
    {
        if (_engineDrivePlayer is null) return;
        var source = _engineDrivePlayer.Source;
        // Releasing the throttle brings the pitch back to 1. The flag stops this from restarting
        // the tween on every idle frame.
        if (VerticalInput == 0f && _isMove)
        {
            TweenPitch(source, 1f);
            _isMove = false;
        }
        else if (VerticalInput > 0f && !_isMove)
        {
            TweenPitch(source, _maxPitch);
            _isMove = true;
        }
    }

    private void TweenPitch(Platform.Audio.AudioSource source, float to)
    {
        // Only one pitch tween may run per source; the new one continues from the pitch reached so
        // far.
        Tweens.Kill(source);
        Tweens.To(() => source.Pitch, p => source.Pitch = p, to, _pithDuration).SetTarget(source);
    }

    private void PlaySkid()
    {
        if (_skidPlayer is null) return;
        // Death silences the skid at once, even if the wreck is still sliding.
        if (_deathHandler.IsDead)
        {
            if (_skidPlayer.IsPlaying) _skidPlayer.Stop();
            return;
        }
        // Slip counts the same to either side: with the default limit, -0.6 starts the sound and
        // 0.5 stops it.
        float s = MathF.Abs(LocalVelocity.X);
        if (s > _maxSlip && !_skidPlayer.IsPlaying) _skidPlayer.Play(true, true);
        else if (s <= _maxSlip && _skidPlayer.IsPlaying) _skidPlayer.Stop();
    }

    private void Rotate()
    {
        // Reversing gives a negative Z, which clamps to 0 and blocks turning. With the defaults, 5
        // forward gives 0.5, and full steering then turns the car 3 degrees per second.
        _normalizedRotation = MathUtil.Clamp01(LocalVelocity.Z / _maxRotationReachedWhenForwardSpeedEquals);
        float yaw = _rotationSpeed * _normalizedRotation * Time.Delta * HorizontalInput;
        // Multiplying on the right turns the car about its own up axis. The velocity is left
        // alone, so a sharp turn leaves sideways speed, which PlaySkid picks up.
        if (yaw != 0f) Transform.Rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    private void CheckDeath()
    {
        // Height counts only once the game has started, so a car placed lower before that does not
        // die.
        if (_gameController.IsGameStarted && Transform.Position.Y < MIN_Y_POS) _deathHandler.Die();
    }

    public void OnCollisionEnter(Collision collision)
    {
        // Once the car is dead, further wall contacts must not repeat the explosion; god mode
        // ignores walls here, though CheckDeath does not test it.
        if (_deathHandler.IsDead || _deathHandler.IsGodMode || collision.Tag != WALL_TAG) return;
        // A collision reported without contacts falls back to the car's own position.
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Log.Info(this, FormattableString.Invariant($"Crashed into '{collision.Collider.Entity.Name}' at ({point.X:0.0}, {point.Z:0.0})."));
        // Spawned without a parent, so the burst stays at the impact point and does not move with
        // the car.
        _deathParticles?.Instantiate(null, point, Quaternion.Identity);
        _smoke?.Play();
        _deathHandler.Die();
        _audioManager.PlayOnce(EXPLOSION_SOUND);
    }
}
