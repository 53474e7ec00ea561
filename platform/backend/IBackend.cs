using Platform.Core;
using Platform.Input;
using Platform.Render;

namespace Platform.Backend;

/// <summary>
/// A window (or its headless stand-in): input into <see cref="InputSystem"/>, one drawn frame per
/// engine frame (3D through <see cref="Camera.Main"/>, then the overlay layers), window state,
/// screenshots and off-screen renders.
/// </summary>
public interface IBackend : IRenderDevice, IInputSource, IWindow, IDisposable
{
    string Name { get; }
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    bool ShouldClose { get; }
    bool IsFocused { get; }
    bool IsMinimised { get; }
    bool IsHeadless { get; }

    /// <summary>Hooks this backend to an engine's frame: input at frame start, drawing at render.</summary>
    void Attach(Engine engine);

    /// <summary>Collects window events between frames, so quick clicks are latched, not lost.</summary>
    void PumpEvents();

    /// <summary>Saves the current picture (what the last frame showed) as PNG; false if it could not.</summary>
    bool SaveScreenshot(string path);

    FrameStats LastFrame { get; }
}

/// <summary>The engine wiring both backends share.</summary>
public abstract class BackendBase : IBackend
{
    private Action? _render;
    protected readonly List<InputEvent> PendingInput = new(32);

    protected Engine? Engine { get; private set; }
    protected RenderWorld? World { get; private set; }

    public abstract string Name { get; }
    public abstract int Width { get; }
    public abstract int Height { get; }
    public virtual float Dpi => 96f;
    public abstract bool ShouldClose { get; }
    public abstract bool IsFocused { get; }
    public abstract bool IsMinimised { get; }
    public abstract bool IsHeadless { get; }
    public FrameStats LastFrame { get; protected set; }

    public void Attach(Engine engine)
    {
        Detach();
        Engine = engine;
        World = RenderWorld.Of(engine);
        World.Device = this;
        InputSystem.Of(engine).Source = this;
        InputSystem.Of(engine).SetScreen(Width, Height, Dpi);
        engine.SetAttachment<IWindow>(this);
        _render = () => RenderFrame(World);
        engine.Register(FrameStage.Render, _render);
    }

    protected void Detach()
    {
        if (Engine is null) return;
        Engine.Unregister(FrameStage.Render, _render!);
        if (ReferenceEquals(World!.Device, this)) World.Device = null;
        var input = InputSystem.Of(Engine);
        if (ReferenceEquals(input.Source, this)) input.Source = null;
        if (ReferenceEquals(Engine.FindSystem<IWindow>(), this)) Engine.SetAttachment<IWindow>(null);
        Engine = null;
        World = null;
    }

    public virtual void PumpEvents() { }

    /// <summary>Hands the events gathered since the last frame to the engine's input.</summary>
    public virtual void Poll(InputSystem input)
    {
        input.SetScreen(Width, Height, Dpi);
        foreach (var e in PendingInput) input.Enqueue(e);
        PendingInput.Clear();
    }

    protected abstract void RenderFrame(RenderWorld world);

    public abstract bool SaveScreenshot(string path);

    public abstract bool IsFullscreen { get; }
    public abstract void SetFullscreen(bool fullscreen);
    public abstract WindowPlacement Placement { get; }
    public abstract WindowPlacement Place(WindowPlacement placement);
    public virtual int MinimumWidth => MIN_WIDTH;
    public virtual int MinimumHeight => MIN_HEIGHT;

    /// <summary>The smallest window: still big enough for the screens' texts and buttons to read.</summary>
    public const int MIN_WIDTH = 320;
    public const int MIN_HEIGHT = 320;

    public abstract Texture LoadTexture(string path);
    public abstract Texture CreateTexture(Image image, string name = "image");
    public abstract Font LoadFont(string path, int size, IEnumerable<int>? extraCodepoints = null);
    public abstract System.Numerics.Vector2 MeasureText(Font font, string text, float size, float spacing = 0f);
    public abstract void Release(Texture texture);
    public abstract void Release(Font font);
    public abstract Image RenderToImage(Camera camera, IReadOnlyList<Entity> roots, int width, int height);
    public abstract Texture RenderToTexture(Camera camera, IReadOnlyList<Entity> roots, int width, int height);

    public virtual void Dispose() => Detach();
}
