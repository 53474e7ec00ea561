using System.Numerics;
using Platform.Core;

namespace Platform.Input;

/// <summary>
/// This frame's input of the running engine. The pointer is the mouse, or the first finger on a
/// touch screen; positions are pixels from the top-left corner of the window.
/// </summary>
public static class Input
{
    public static InputSystem System => InputSystem.Of(Engine.Current);

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerDown => System.PointerDown;
    /// <summary>The pointer is down (it went down this frame or earlier and has not gone up).</summary>
    public static bool PointerHeld => System.PointerHeld;
    /// <summary>The pointer went up (or was cancelled) this frame.</summary>
    public static bool PointerUp => System.PointerUp;
    public static Vector2 PointerPosition => System.PointerPosition;
    public static float ScrollDelta => System.ScrollDelta;

    public static IReadOnlyList<Touch> Touches => System.Touches;
    public static int TouchCount => System.Touches.Count;
    public static Touch GetTouch(int index) => System.Touches[index];

    public static bool GetKey(Key key) => System.GetKey(key);
    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);

    /// <summary>The back action (Escape, or the pad's B) was pressed this frame.</summary>
    public static bool BackPressed => System.GetKeyDown(Key.Escape) || System.GetKeyDown(Key.PadB);

    /// <summary>The confirm action (Space, Enter, or the pad's A) was pressed this frame.</summary>
    public static bool ConfirmPressed =>
        System.GetKeyDown(Key.Space) || System.GetKeyDown(Key.Enter) || System.GetKeyDown(Key.PadA);

    /// <summary>The pause action (the pad's Start) was pressed this frame.</summary>
    public static bool PausePressed => System.GetKeyDown(Key.PadStart);

    /// <summary>The gamepad's left stick (x right, y down), −1 … +1 each way.</summary>
    public static Vector2 Stick => System.Stick;
}

/// <summary>The window's drawable size in pixels and its density.</summary>
public static class Screen
{
    public static int Width => Input.System.ScreenWidth;
    public static int Height => Input.System.ScreenHeight;
    public static float Dpi => Input.System.ScreenDpi;
}
