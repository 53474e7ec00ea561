using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Platform.CameraRig;

/// <summary>
/// Drives a real camera from the live virtual camera, in the late update (after the targets have
/// moved): runs its pipeline, copies its pose and field of view, and adds any screen shake. Put it
/// on the camera's entity; without a camera there it drives the main camera.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _live;

    /// <summary>Follows on real time: the camera keeps moving while the game is paused.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The virtual camera driving the camera in the last frame.</summary>
    public VirtualCamera? ActiveVirtualCamera => _live;

    public Camera? OutputCamera => GetComponent<Camera>() ?? Camera.Main;

    protected internal override void LateUpdate()
    {
        var camera = OutputCamera;
        var rig = CameraRigSystem.Of(Entity.Engine);
        var live = rig.Live;
        float dt = IgnoreTimeScale ? Time.UnscaledDelta : Time.Delta;
        var shake = rig.Shakes.Advance(dt, Time.FrameCount);
        if (live is null || camera is null)
        {
            _live = live;
            return;
        }
        // A camera that was on standby has an old pose: it starts again from its targets.
        if (live != _live && _live is not null) live.PreviousStateIsValid = false;
        _live = live;

        live.UpdateCameraState(dt);
        var state = live.State;
        var rotation = state.FinalOrientation;
        var position = state.FinalPosition;
        if (shake != Vector2.Zero)
            position += Vector3.Transform(new Vector3(shake.X, shake.Y, 0f), rotation);
        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.FieldOfView = state.FieldOfView;
    }
}
