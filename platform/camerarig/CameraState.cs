using System.Numerics;

namespace Platform.CameraRig;

/// <summary>The stages a virtual camera computes its pose in, in this order.</summary>
public enum CameraStage
{
    /// <summary>Places the camera from the follow target.</summary>
    Body,
    /// <summary>Turns the camera towards the look-at target.</summary>
    Aim,
    /// <summary>Adds hand-held wobble as a correction (never fed back into the damping).</summary>
    Noise,
    /// <summary>Last chance before the pose goes to the camera.</summary>
    Finalize,
}

/// <summary>
/// A virtual camera's pose as the stages build it. The raw pose carries over from frame to frame;
/// corrections are added on top for one frame only.
/// </summary>
public struct CameraState
{
    public CameraState(Vector3 position, Quaternion orientation, float fieldOfView)
    {
        RawPosition = position;
        RawOrientation = orientation;
        PositionCorrection = Vector3.Zero;
        OrientationCorrection = Quaternion.Identity;
        FieldOfView = fieldOfView;
    }

    public Vector3 RawPosition { get; set; }
    public Quaternion RawOrientation { get; set; }
    public Vector3 PositionCorrection { get; set; }
    public Quaternion OrientationCorrection { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; }

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;
    public readonly Quaternion FinalOrientation => Quaternion.Normalize(RawOrientation * OrientationCorrection);
}
