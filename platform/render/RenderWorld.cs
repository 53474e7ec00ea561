using Platform.Core;

namespace Platform.Render;

/// <summary>
/// One engine's drawable state: the enabled renderers, cameras and lights, the render settings,
/// the overlay layers drawn over the 3D image, and the device (backend) that draws them.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new(512);
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();

    internal RenderWorld() { }

    public static RenderWorld Of(Engine engine) => engine.GetSystem<RenderWorld>();
    public static RenderWorld Current => Of(Engine.Current);

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    public RenderSettings Settings { get; } = new();
    public RenderLayers Overlays { get; } = new();

    /// <summary>The backend drawing this engine, or null in a plain headless engine.</summary>
    public IRenderDevice? Device { get; set; }

    private int _covers;

    /// <summary>
    /// An opaque overlay hides the whole picture (a full-screen ad): the 3D world is not drawn
    /// beneath it, only the overlays. Each <see cref="CoverScene"/> is undone by one <see cref="UncoverScene"/>.
    /// </summary>
    public bool SceneCovered => _covers > 0;

    public void CoverScene() => _covers++;

    public void UncoverScene() => _covers = Math.Max(0, _covers - 1);

    /// <summary>Counts from the last drawn frame.</summary>
    public FrameStats LastFrame { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.Entity.Tag == Camera.MAIN_TAG) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first enabled directional light; the only one the lit shader uses.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(MeshRenderer r)
    {
        if (r.WorldIndex >= 0) return;
        r.WorldIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.WorldIndex;
        if (i < 0) return;
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.WorldIndex = i;
        _renderers.RemoveAt(last);
        r.WorldIndex = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(DirectionalLight l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(DirectionalLight l) => _lights.Remove(l);
}

/// <summary>What one frame drew.</summary>
public readonly record struct FrameStats(int Renderers, int Drawn, int Culled, int DrawCalls, int Triangles, int Overlays);
