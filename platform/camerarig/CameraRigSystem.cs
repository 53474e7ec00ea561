using Platform.Core;

namespace Platform.CameraRig;

/// <summary>One engine's enabled virtual cameras and the shakes in progress.</summary>
internal sealed class CameraRigSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private int _activations;

    public static CameraRigSystem Of(Engine engine) => engine.GetSystem<CameraRigSystem>();

    public CameraShakes Shakes { get; } = new();

    /// <summary>The highest priority enabled virtual camera; the most recently enabled wins a tie.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                    best = c;
            }
            return best;
        }
    }

    public void Add(VirtualCamera camera)
    {
        camera.ActivationOrder = ++_activations;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    public void Remove(VirtualCamera camera) => _cameras.Remove(camera);
}
