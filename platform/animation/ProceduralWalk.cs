using Platform.Core;

namespace Platform.Animation;

/// <summary>How a <see cref="ProceduralWalk"/> moves; angles in degrees, shared by many characters.</summary>
public sealed record WalkStyle
{
    /// <summary>Hip swing each way, front and back, before speed adds to it.</summary>
    public float StrideAngle { get; init; } = 18f;
    /// <summary>Extra hip swing per metre per second: faster walkers take longer strides.</summary>
    public float StrideAnglePerSpeed { get; init; } = 5f;
    public float MaxStrideAngle { get; init; } = 34f;
    /// <summary>How high a swinging foot is lifted, as a part of the leg's length.</summary>
    public float StepHeight { get; init; } = 0.14f;
    /// <summary>Knee bend of a standing leg: a slight crouch.</summary>
    public float KneeBend { get; init; } = 6f;
    /// <summary>0 … 1: how much lower one foot is lifted than the other, so it drags (a shuffle).</summary>
    public float Limp { get; init; } = 0f;
    /// <summary>Arms raised forward from hanging while walking (90 is straight ahead).</summary>
    public float ArmRaise { get; init; } = 0f;
    /// <summary>Part of <see cref="ArmRaise"/> kept while standing.</summary>
    public float IdleArmRaise { get; init; } = 0f;
    public float ArmSwing { get; init; } = 22f;
    /// <summary>Arms turned outward (negative: inward).</summary>
    public float ArmSpread { get; init; } = 0f;
    public float ElbowBend { get; init; } = 10f;
    /// <summary>Forward lean of the upper body.</summary>
    public float Lean { get; init; } = 3f;
    /// <summary>Side-to-side roll of the upper body over the standing leg.</summary>
    public float Sway { get; init; } = 2f;
    /// <summary>Turn of the hips with the legs; the chest turns back against it.</summary>
    public float Twist { get; init; } = 8f;
    public float HeadWobble { get; init; } = 2f;
    /// <summary>The head hangs to one side by about this much.</summary>
    public float HeadTilt { get; init; } = 0f;
    /// <summary>Breaths per second while standing.</summary>
    public float BreathRate { get; init; } = 0.3f;
    public float BreathDepth { get; init; } = 2.5f;
    /// <summary>How quickly the walk follows a change of "Speed" (per second).</summary>
    public float SpeedResponse { get; init; } = 5f;
    /// <summary>0 … 1: how much characters of this style differ from each other.</summary>
    public float Variation { get; init; } = 0.3f;

    /// <summary>Arms hanging and swinging, upright, even steps: the defaults.</summary>
    public static WalkStyle Human { get; } = new();
}

/// <summary>
/// A procedural walk for a <see cref="HumanoidRig"/>, driven by the animator's "Speed" (metres
/// per second): 0 stands and breathes, more walks. The stride lengthens and the cadence rises with
/// speed; the root moves forward at the walk's speed (<see cref="AnimationController.RootVelocity"/>).
/// Each foot stands for a fixed part of the stride while the body passes over it, so it goes back
/// exactly as fast as the body goes forward and stays where it was put down; the legs reach their
/// feet by two-bone IK from hips that ride as high as the standing legs allow (the bob of a walk).
/// A seed gives each character its quirks (which foot drags, how the head hangs, how high each
/// arm reaches, where in the stride it starts).
/// </summary>
public sealed class ProceduralWalk : AnimationController
{
    public const string SPEED = "Speed";

    private const float DEG = MathUtil.Deg2Rad;
    private const float TAU = MathF.Tau;
    /// <summary>Part of the stride each foot is on the ground: both are, for a moment, at each step.</summary>
    private const float STANCE = 0.6f;

    private readonly HumanoidRig _rig;
    private readonly WalkStyle _style;
    private int _speedIndex = -1;
    private float _speed;
    private float _phase;
    private float _time;

    // This character's quirks.
    private readonly float _liftLeft, _liftRight;
    private readonly float _headTilt, _raiseLeft, _raiseRight, _swayScale, _wobbleOffset, _breathOffset;

    public ProceduralWalk(HumanoidRig rig, WalkStyle? style = null, int seed = 0)
    {
        _rig = rig;
        _style = style ?? WalkStyle.Human;
        var random = new Random(seed);
        float v = Math.Clamp(_style.Variation, 0f, 1f);
        float Vary(float spread) => 1f + (float)(random.NextDouble() * 2.0 - 1.0) * spread * v;

        float limp = Math.Clamp(_style.Limp * Vary(0.4f), 0f, 0.95f);
        bool dragLeft = random.Next(2) == 0;
        _liftLeft = dragLeft ? 1f - limp : 1f;
        _liftRight = dragLeft ? 1f : 1f - limp;
        _headTilt = _style.HeadTilt * Vary(0.6f) * (random.Next(2) == 0 ? -1f : 1f);
        _raiseLeft = _style.ArmRaise * Vary(0.12f);
        _raiseRight = _style.ArmRaise * Vary(0.12f);
        _swayScale = Vary(0.4f);
        _wobbleOffset = (float)random.NextDouble() * TAU;
        _breathOffset = (float)random.NextDouble() * TAU;
        _phase = (float)random.NextDouble() * v;
    }

    /// <summary>The speed the walk moves at now: "Speed", eased.</summary>
    public float CurrentSpeed => _speed;

    /// <summary>0 … 1 through a full stride of both legs.</summary>
    public float Phase => _phase;

    /// <summary>Full strides per second.</summary>
    public float Cadence { get; private set; }

    protected internal override void DeclareParameters(Animator animator)
    {
        animator.AddParameter(SPEED);
        _speedIndex = animator.GetParameterIndex(SPEED);
    }

    protected internal override void Evaluate(Animator animator, float deltaTime)
    {
        float dt = deltaTime > 0f ? deltaTime : 0f;
        float target = MathF.Max(0f, animator.GetFloat(_speedIndex));
        _speed += (target - _speed) * (1f - MathF.Exp(-_style.SpeedResponse * dt));
        if (target <= 0f && _speed < 0.003f) _speed = 0f;
        _time += dt;

        float upper = _rig.UpperLegLength, lower = _rig.LowerLegLength, leg = upper + lower;
        float scale = MathF.Max(1e-3f, _rig.Scale);
        float walk = SmoothStep(_speed / 0.4f);
        float stride = MathF.Min(_style.MaxStrideAngle, _style.StrideAngle + _style.StrideAnglePerSpeed * _speed) * DEG;
        // How far a foot is put down in front of the hip, and pushed off behind it (model units).
        float reach = leg * MathF.Sin(stride);

        // A standing foot goes from front to back in its part of the stride at the body's speed.
        Cadence = reach > 1e-5f ? STANCE * _speed / (2f * reach * scale) : 0f;
        _phase += Cadence * dt;
        _phase -= MathF.Floor(_phase);
        float sLeft = _phase, sRight = _phase + 0.5f;
        if (sRight >= 1f) sRight -= 1f;

        float step = _style.StepHeight * leg * walk;
        bool downLeft = Foot(sLeft, reach * walk, step * _liftLeft, out float xLeft, out float liftLeft);
        bool downRight = Foot(sRight, reach * walk, step * _liftRight, out float xRight, out float liftRight);

        // The hips ride as high as every foot on the ground can still reach, knees a little bent.
        float bend = (0.6f * _style.KneeBend + 0.4f * _style.KneeBend * walk) * DEG;
        float length = MathF.Sqrt(upper * upper + lower * lower + 2f * upper * lower * MathF.Cos(bend));
        float height = length;
        if (downLeft) height = MathF.Min(height, MathF.Sqrt(MathF.Max(0f, length * length - xLeft * xLeft)));
        if (downRight) height = MathF.Min(height, MathF.Sqrt(MathF.Max(0f, length * length - xRight * xRight)));

        Reach(xLeft, height - liftLeft, upper, lower, out float hipLeft, out float kneeLeft);
        Reach(xRight, height - liftRight, upper, lower, out float hipRight, out float kneeRight);
        float drop = height - leg;

        float side = MathF.Sin(TAU * sLeft) * walk;
        float breath = MathF.Sin(TAU * _style.BreathRate * _time + _breathOffset);
        float idle = 1f - walk;
        float slowSway = MathF.Sin(_time * 0.9f + _wobbleOffset);
        float twist = stride > 0f ? _style.Twist * (hipLeft - hipRight) / (2f * stride) * walk : 0f;

        // The hips only rise and fall: turning or tipping them would drag the standing foot along.
        _rig.Pose(HumanoidRig.Bone.Hips, new System.Numerics.Vector3(0f, drop, 0f), 0f, 0f, 0f);
        _rig.Pose(HumanoidRig.Bone.UpperLegL, -hipLeft / DEG, 0f, 0f);
        _rig.Pose(HumanoidRig.Bone.UpperLegR, -hipRight / DEG, 0f, 0f);
        _rig.Pose(HumanoidRig.Bone.LowerLegL, kneeLeft / DEG, 0f, 0f);
        _rig.Pose(HumanoidRig.Bone.LowerLegR, kneeRight / DEG, 0f, 0f);

        float sway = _style.Sway * _swayScale * side + 1.5f * idle * slowSway;
        _rig.Pose(HumanoidRig.Bone.Spine,
            _style.Lean * (0.7f + 0.3f * walk) + _style.BreathDepth * breath * (1f - 0.6f * walk),
            twist, sway);

        float wobble = MathF.Sin(TAU * _phase + _wobbleOffset);
        float nod = MathF.Sin(2f * TAU * _phase + _wobbleOffset);
        _rig.Pose(HumanoidRig.Bone.Head,
            -0.5f * _style.Lean + 0.4f * _style.HeadWobble * nod * walk + 1.5f * idle * breath,
            3f * MathF.Sin(_time * 0.7f + _wobbleOffset),
            _headTilt + _style.HeadWobble * wobble * walk + 2.5f * idle * slowSway - 0.5f * sway);

        // The arm swings with the opposite leg.
        float raise = _style.IdleArmRaise + (1f - _style.IdleArmRaise) * walk;
        float swingLeft = stride > 0f ? hipRight / stride : 0f, swingRight = stride > 0f ? hipLeft / stride : 0f;
        float reachOut = 2f * idle * breath;
        _rig.Pose(HumanoidRig.Bone.UpperArmL, -(_raiseLeft * raise + _style.ArmSwing * swingLeft * walk + reachOut),
            -_style.ArmSpread, 0f);
        _rig.Pose(HumanoidRig.Bone.UpperArmR, -(_raiseRight * raise + _style.ArmSwing * swingRight * walk + reachOut),
            _style.ArmSpread, 0f);
        _rig.Pose(HumanoidRig.Bone.LowerArmL, -_style.ElbowBend * (1f + 0.3f * wobble * walk), 0f, 0f);
        _rig.Pose(HumanoidRig.Bone.LowerArmR, -_style.ElbowBend * (1f - 0.3f * wobble * walk), 0f, 0f);

        RootVelocity = new System.Numerics.Vector3(0f, 0f, _speed);
    }

    /// <summary>
    /// Where a foot is at stride point <paramref name="s"/>, relative to its hip: on the ground
    /// (true) it goes from <paramref name="reach"/> in front to as far behind at a steady pace; in
    /// the air it comes up at that same pace, swings forward and is put down moving back at it again,
    /// so neither lifting off nor landing skids.
    /// </summary>
    private static bool Foot(float s, float reach, float step, out float forward, out float lift)
    {
        if (s < STANCE)
        {
            forward = (1f - 2f * s / STANCE) * reach;
            lift = 0f;
            return true;
        }
        float u = (s - STANCE) / (1f - STANCE);
        // Cubic from behind to in front whose slope at both ends is the standing foot's.
        const float k = 2f * (1f - STANCE) / STANCE;
        float x = -4f * u * u * u + 6f * u * u - 1f - k * (2f * u * u * u - 3f * u * u + u);
        forward = x * reach;
        lift = step * MathF.Sin(MathF.PI * u);
        return false;
    }

    /// <summary>
    /// Two-bone IK: hip and knee angles (radians; hip positive forward, knee positive bent) that put
    /// the sole <paramref name="forward"/> of the hip and <paramref name="down"/> below it, the knee
    /// pointing forward. A point out of reach gets the leg stretched towards it.
    /// </summary>
    private static void Reach(float forward, float down, float upper, float lower, out float hip, out float knee)
    {
        float d = MathF.Sqrt(forward * forward + down * down);
        d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-4f, (upper + lower) * 0.9999f);
        float inner = MathF.Acos(Math.Clamp((upper * upper + lower * lower - d * d) / (2f * upper * lower), -1f, 1f));
        float offset = MathF.Acos(Math.Clamp((upper * upper + d * d - lower * lower) / (2f * upper * d), -1f, 1f));
        knee = MathF.PI - inner;
        hip = MathF.Atan2(forward, down) + offset;
    }

    private static float SmoothStep(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
