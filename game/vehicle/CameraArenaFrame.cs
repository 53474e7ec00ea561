using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// Keeps the gameplay camera's framing on the arena: near a wall it stops following the car
/// outwards, so the screen shows the arena and a strip of its surroundings rather than mostly
/// the land beyond. The car still moves freely on screen towards the wall it drives at.
/// </summary>
public class CameraArenaFrame : CameraExtension
{
    [Inject] private LevelController _levelController = null!;

    private float _sideMargin = 8f;
    private float _farMargin = 16f;
    private float _nearMargin = 10f;

    /// <summary>How far inside the side walls the look point stops.</summary>
    public float SideMargin { get => _sideMargin; set => _sideMargin = value; }
    /// <summary>How far short of the far (+z) wall the followed point stops.</summary>
    public float FarMargin { get => _farMargin; set => _farMargin = value; }
    /// <summary>How far inside the near (−z) wall the followed point stops.</summary>
    public float NearMargin { get => _nearMargin; set => _nearMargin = value; }

    /// <summary>The followed point kept inside the stage's floor, or the point itself without a stage.</summary>
    public Vector3 Clamp(Vector3 point, StageBounds? bounds)
    {
        if (bounds is null) return point;
        var c = bounds.Transform.Position;
        float hw = bounds.Size.X / 2f, hd = bounds.Size.Y / 2f;
        float sx = MathF.Max(0f, hw - _sideMargin);
        float lo = -hd + _nearMargin, hi = hd - _farMargin;
        if (lo > hi) lo = hi = (lo + hi) / 2f;
        return point with
        {
            X = c.X + Math.Clamp(point.X - c.X, -sx, sx),
            Z = c.Z + Math.Clamp(point.Z - c.Z, lo, hi),
        };
    }

    protected override void PostPipelineStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        var bounds = _levelController?.CurrentLevel?.GetComponent<StageBounds>();
        if (bounds is null || camera.Follow is null) return;
        if (stage == CameraStage.Body)
        {
            // The body sits at the followed point plus the offset: clamp the point it stands for.
            var followed = state.RawPosition - camera.FollowOffset;
            var kept = Clamp(followed, bounds);
            state.RawPosition += (kept - followed) with { Y = 0f };
        }
        else if (stage == CameraStage.Aim && camera.LookAt is { } lookAt)
        {
            var look = lookAt.Position;
            var kept = Clamp(look, bounds);
            if (kept == look) return;
            var dir = kept + camera.LookAtOffset - state.RawPosition;
            if (dir.LengthSquared() > 1e-6f) state.RawOrientation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
    }
}
