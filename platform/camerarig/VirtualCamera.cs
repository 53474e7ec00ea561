using System.Numerics;
using Platform.Core;

namespace Platform.CameraRig;

/// <summary>
/// A camera placement the brain can drive the real camera from. Each frame it runs its stages:
/// Body keeps the camera at <see cref="FollowOffset"/> from the follow target, lagging behind it
/// by <see cref="Damping"/> per axis; Aim turns it towards the look-at target; Noise wobbles it.
/// After each stage the <see cref="CameraExtension"/>s on its entity may change the state.
/// Without targets the camera keeps its pose. The highest <see cref="Priority"/> enabled virtual
/// camera is the live one (the most recently enabled among equals).
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>How far the damped value closes its gap in <c>damping</c> seconds: all but 1 %.</summary>
    private const float LOG_RESIDUAL = 4.6051702f;

    private CameraState _state = new(Vector3.Zero, Quaternion.Identity, 60f);
    private Vector3 _dampedTarget;
    private float _noiseTime;
    private readonly float _noiseSeed = Rng.Range(0f, 100f);
    internal int ActivationOrder;

    public int Priority { get; set; } = 10;

    /// <summary>The camera keeps its offset from this transform.</summary>
    public Transform? Follow { get; set; }
    /// <summary>The camera looks at this transform.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Camera position relative to the follow target, in world axes (or the target's, see <see cref="BindToTargetYaw"/>).</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 10f, -10f);
    /// <summary>Turns the offset with the target's heading; off keeps it in world axes.</summary>
    public bool BindToTargetYaw { get; set; }
    /// <summary>Seconds to close (almost all of) a gap to the target, per world axis; 0 sticks to it.</summary>
    public Vector3 Damping { get; set; } = Vector3.One;
    /// <summary>Added to the look-at target's position.</summary>
    public Vector3 LookAtOffset { get; set; }
    /// <summary>Seconds the aim takes to turn towards the target; 0 turns at once.</summary>
    public float AimDamping { get; set; }

    public float FieldOfView { get; set; } = 60f;

    /// <summary>Hand-held wobble in metres (0 for none) and its speed.</summary>
    public float NoiseAmplitude { get; set; }
    public float NoiseFrequency { get; set; } = 0.5f;

    /// <summary>The pose computed last.</summary>
    public CameraState State => _state;

    /// <summary>False makes the next update snap to its targets instead of damping towards them.</summary>
    public bool PreviousStateIsValid { get; set; }

    public bool IsLive => CameraRigSystem.Of(Entity.Engine).Live == this;

    protected internal override void OnEnable()
    {
        PreviousStateIsValid = false;
        CameraRigSystem.Of(Entity.Engine).Add(this);
    }

    protected internal override void OnDisable() => CameraRigSystem.Of(Entity.Engine).Remove(this);

    /// <summary>Runs the pipeline for a frame of <paramref name="deltaTime"/> seconds and stores the result.</summary>
    public void UpdateCameraState(float deltaTime)
    {
        bool valid = PreviousStateIsValid && deltaTime >= 0f;
        var state = valid
            ? new CameraState(_state.RawPosition, _state.RawOrientation, FieldOfView)
            : new CameraState(Transform.Position, Transform.Rotation, FieldOfView);

        var follow = Alive(Follow);
        if (follow is not null)
        {
            var target = follow.Position;
            if (!valid) _dampedTarget = target;
            else
            {
                var gap = target - _dampedTarget;
                var d = Damping;
                _dampedTarget += new Vector3(gap.X * Factor(d.X, deltaTime), gap.Y * Factor(d.Y, deltaTime), gap.Z * Factor(d.Z, deltaTime));
            }
            var offset = BindToTargetYaw ? Vector3.Transform(FollowOffset, YawOf(follow.Rotation)) : FollowOffset;
            state.RawPosition = _dampedTarget + offset;
        }
        RunExtensions(CameraStage.Body, ref state, deltaTime);

        var lookAt = Alive(LookAt);
        if (lookAt is not null)
        {
            var dir = lookAt.Position + LookAtOffset - state.RawPosition;
            if (dir.LengthSquared() > 1e-10f)
            {
                var desired = MathUtil.LookRotation(dir, Vector3.UnitY);
                state.RawOrientation = valid && AimDamping > 0f
                    ? Quaternion.Slerp(state.RawOrientation, desired, Factor(AimDamping, deltaTime))
                    : desired;
            }
        }
        RunExtensions(CameraStage.Aim, ref state, deltaTime);

        if (NoiseAmplitude > 0f)
        {
            _noiseTime += MathF.Max(0f, deltaTime) * NoiseFrequency * MathF.PI * 2f;
            var wobble = new Vector3(CameraNoise.Sample(_noiseTime, _noiseSeed), CameraNoise.Sample(_noiseTime, _noiseSeed + 37f), 0f);
            state.PositionCorrection += Vector3.Transform(wobble * NoiseAmplitude, state.RawOrientation);
        }
        RunExtensions(CameraStage.Noise, ref state, deltaTime);
        RunExtensions(CameraStage.Finalize, ref state, deltaTime);

        _state = state;
        PreviousStateIsValid = true;
        Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
    }

    // Looks through the entity's components by index: no list is built per frame.
    private void RunExtensions(CameraStage stage, ref CameraState state, float deltaTime)
    {
        var components = Entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CameraExtension extension || !extension.IsActiveAndEnabled) continue;
            try { extension.PostPipelineStage(this, stage, ref state, deltaTime); }
            catch (Exception e) { Log.Error(this, $"{extension.GetType().Name} failed after the {stage} stage: {e.Message}"); }
        }
    }

    /// <summary>Share of a gap closed in <paramref name="dt"/> seconds with the given damping time.</summary>
    internal static float Factor(float damping, float dt)
    {
        if (damping <= 0f) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(-LOG_RESIDUAL * dt / damping);
    }

    private static Quaternion YawOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }

    private static Transform? Alive(Transform? t) => t is null || t.Entity.IsDestroyed ? null : t;
}
