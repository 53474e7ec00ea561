using System.Numerics;
using Platform.Core;

namespace Platform.Animation;

/// <summary>
/// The bones of a two-legged character and its measurements, on the character's root. Each bone
/// is a transform whose origin is its joint: limbs hang along their own −y from the pivot, the
/// spine and head rise along +y, and the character faces +z. Lengths and girths are in the
/// model's own units, before any scale of the bones' parents.
/// </summary>
public sealed class HumanoidRig : Component
{
    public enum Bone
    {
        Hips, Spine, Head,
        UpperArmL, LowerArmL, UpperArmR, LowerArmR,
        UpperLegL, LowerLegL, UpperLegR, LowerLegR,
    }

    public const int BONE_COUNT = 11;

    private readonly Transform?[] _bones = new Transform?[BONE_COUNT];
    private readonly Vector3[] _restPositions = new Vector3[BONE_COUNT];
    private readonly Quaternion[] _restRotations = new Quaternion[BONE_COUNT];

    /// <summary>Knee pivot to the sole of the foot.</summary>
    public float LowerLegLength { get; set; } = 0.4f;

    /// <summary>Shoulder pivot to the fingertips, arm straight.</summary>
    public float ArmLength { get; set; } = 0.55f;

    /// <summary>Neck pivot to the top of the head.</summary>
    public float HeadHeight { get; set; } = 0.3f;

    public float HipWidth { get; set; } = 0.34f;
    public float ChestWidth { get; set; } = 0.4f;
    /// <summary>Front to back of the hips and chest.</summary>
    public float BodyDepth { get; set; } = 0.22f;
    /// <summary>Diameter of a leg.</summary>
    public float LegThickness { get; set; } = 0.14f;
    /// <summary>Diameter of an arm.</summary>
    public float ArmThickness { get; set; } = 0.11f;

    public Transform? this[Bone bone] => _bones[(int)bone];

    public void SetBone(Bone bone, Transform? transform)
    {
        _bones[(int)bone] = transform;
        if (transform is null) return;
        _restPositions[(int)bone] = transform.LocalPosition;
        _restRotations[(int)bone] = transform.LocalRotation;
    }

    /// <summary>Hip pivot to knee pivot, from where the knee sits.</summary>
    public float UpperLegLength => this[Bone.LowerLegL] is { } knee ? knee.LocalPosition.Length() : 0.4f;

    /// <summary>Hip pivot to sole.</summary>
    public float LegLength => UpperLegLength + LowerLegLength;

    /// <summary>Spine pivot to neck pivot.</summary>
    public float SpineLength => this[Bone.Head] is { } head ? head.LocalPosition.Length() : 0.45f;

    /// <summary>World metres per model unit (the scale the hips carry).</summary>
    public float Scale => this[Bone.Hips] is { } hips ? MathF.Abs(hips.LossyScale.Y) : 1f;

    /// <summary>The local pose a bone had when it was set (its bind pose).</summary>
    public Vector3 RestPosition(Bone bone) => _restPositions[(int)bone];

    public Quaternion RestRotation(Bone bone) => _restRotations[(int)bone];

    /// <summary>Takes the bones' current local poses as their rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < BONE_COUNT; i++)
        {
            if (_bones[i] is not { } t) continue;
            _restPositions[i] = t.LocalPosition;
            _restRotations[i] = t.LocalRotation;
        }
    }

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void RestorePose()
    {
        for (int i = 0; i < BONE_COUNT; i++)
        {
            if (_bones[i] is not { } t) continue;
            t.LocalPosition = _restPositions[i];
            t.LocalRotation = _restRotations[i];
        }
    }

    /// <summary>Sets a bone's local pose as an offset from its rest pose (degrees, engine Euler order).</summary>
    internal void Pose(Bone bone, Vector3 offset, float pitch, float yaw, float roll)
    {
        int i = (int)bone;
        if (_bones[i] is not { } t) return;
        t.LocalPosition = _restPositions[i] + offset;
        t.LocalRotation = _restRotations[i] * MathUtil.Euler(pitch, yaw, roll);
    }

    internal void Pose(Bone bone, float pitch, float yaw, float roll)
    {
        int i = (int)bone;
        if (_bones[i] is not { } t) return;
        t.LocalRotation = _restRotations[i] * MathUtil.Euler(pitch, yaw, roll);
    }
}
