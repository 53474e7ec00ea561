/*
 * Sets up and tears down the engine, headless backend and canvas that the UI tests share as a
 * fixture. Each pointer helper queues one input and then runs a frame, so its effects can be
 * asserted as soon as it returns.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Platform.Tests;

/// <summary>A headless engine with a window of a given size and one canvas; pointer helpers in window pixels.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 540, int height = 960)
    {
        // The backend is attached to the engine before the canvas is made, and one frame runs so
        // that tests start from a scene that has already been updated.
        World = new TestWorld();
        Backend = new HeadlessBackend(width, height);
        Backend.Attach(World.Engine);
        Canvas = Ui.Canvas("UI");
        World.Frame();
    }

    public TestWorld World { get; }
    public HeadlessBackend Backend { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;
    public EventSystem Events => EventSystem.Of(World.Engine);

    public void Frame() => World.Frame();
    public void Frames(int count) => World.Frames(count);

    public void Press(Vector2 p) { Backend.PointerPress(p); World.Frame(); }
    public void Move(Vector2 p) { Backend.PointerMove(p); World.Frame(); }
    public void Release(Vector2 p) { Backend.PointerRelease(p); World.Frame(); }

    public void Tap(Vector2 p)
    {
        // Press and release fall in separate frames, so a tap costs two.
        Press(p);
        Release(p);
    }

    /// <summary>The window-pixel centre of an element.</summary>
    public Vector2 CenterOf(Component c) => c.Rect().ScreenRect.Center;

    public Image Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = Ui.Node(name, parent);
        rt.Place(anchor, size, position);
        // The Image is what makes the box a target for raycasts.
        return rt.Entity.AddComponent<Image>();
    }

    public void Dispose()
    {
        Backend.Dispose();
        World.Dispose();
    }
}
