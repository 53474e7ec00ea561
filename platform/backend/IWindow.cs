using Platform.Core;

namespace Platform.Backend;

/// <summary>Where a window stands on the desktop and its size, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The game's window as the game may change it: borderless full screen on its monitor or a
/// normal window, its place and size. The headless backend keeps the same state without a window.
/// </summary>
public interface IWindow
{
    /// <summary>Filling its monitor without a border.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between a normal window and borderless full screen; the window comes back where it was.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>The normal window's place and size (while full screen: the place it will come back to).</summary>
    WindowPlacement Placement { get; }

    /// <summary>
    /// Puts the normal window at a place and size; one that would fall off every monitor or below
    /// <see cref="MinimumWidth"/> × <see cref="MinimumHeight"/> is brought back onto the monitor
    /// and up to the minimum. Returns what was applied.
    /// </summary>
    WindowPlacement Place(WindowPlacement placement);

    int MinimumWidth { get; }
    int MinimumHeight { get; }
}

/// <summary>The running engine's window.</summary>
public static class Window
{
    /// <summary>The window of <paramref name="engine"/>, or null before a backend is attached.</summary>
    public static IWindow? Of(Engine engine) => engine.FindSystem<IWindow>();

    public static IWindow? Current => Of(Engine.Current);

    /// <summary>The place and size kept within the monitor's area and above the minimum size.</summary>
    public static WindowPlacement Fit(WindowPlacement p, int minWidth, int minHeight, int monitorX, int monitorY,
        int monitorWidth, int monitorHeight)
    {
        int w = Math.Max(minWidth, p.Width), h = Math.Max(minHeight, p.Height);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            w = Math.Min(w, Math.Max(minWidth, monitorWidth));
            h = Math.Min(h, Math.Max(minHeight, monitorHeight));
            // At least a grip's worth of the window stays on the monitor.
            int x = Math.Clamp(p.X, monitorX - w + 64, monitorX + monitorWidth - 64);
            int y = Math.Clamp(p.Y, monitorY, monitorY + monitorHeight - 64);
            return new WindowPlacement(x, y, w, h);
        }
        return new WindowPlacement(p.X, p.Y, w, h);
    }
}
