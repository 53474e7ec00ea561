using Platform.Core;

namespace Platform.CameraRig;

/// <summary>
/// Changes a virtual camera's pose between the stages of its pipeline. Put it on the entity of the
/// <see cref="VirtualCamera"/>; every enabled extension there is called after each stage, in the
/// order the components were added, with the state it may change.
/// </summary>
public abstract class CameraExtension : Component
{
    protected internal abstract void PostPipelineStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime);
}
