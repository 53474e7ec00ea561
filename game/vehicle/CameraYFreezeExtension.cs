using Platform.CameraRig;

/// <summary>Holds the gameplay camera at a fixed height: it follows the car in x and z only.</summary>
public class CameraYFreezeExtension : CameraExtension
{
    private float _freezeYPosition = 45.2f;

    public float FreezeYPosition { get => _freezeYPosition; set => _freezeYPosition = value; }

    protected override void PostPipelineStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body) return;
        var p = state.RawPosition;
        state.RawPosition = p with { Y = _freezeYPosition };
    }
}
