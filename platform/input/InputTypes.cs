using System.Numerics;

namespace Platform.Input;

/// <summary>
/// The keys the game listens to. Escape means "back". The first gamepad's buttons are keys too
/// (its d-pad as four of them); its left stick is <see cref="InputSystem.Stick"/>.
/// </summary>
public enum Key
{
    Escape,
    F1,
    F2,
    F3,
    F4,
    Space,
    Enter,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    R,
    P,
    /// <summary>The secondary (right) mouse button, which the desktop reads as "back" on screens.</summary>
    MouseRight,
    F11,
    /// <summary>Either Alt key.</summary>
    Alt,
    Tab,
    /// <summary>Either Shift key.</summary>
    Shift,
    PadA,
    PadB,
    PadStart,
    PadLeft,
    PadRight,
    PadUp,
    PadDown,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger this frame. On a desktop the mouse is finger 0 while its button is held.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition);

/// <summary>A raw event from a backend or a script, consumed at the start of a frame.</summary>
public readonly record struct InputEvent(InputEvent.Kind Type, int Finger, Vector2 Position, Key Key, float Amount)
{
    public enum Kind
    {
        PointerDown,
        PointerMove,
        PointerUp,
        PointerCancel,
        KeyDown,
        KeyUp,
        Scroll,
        /// <summary>The gamepad's left stick now points at <see cref="Position"/> (−1 … +1 each way, y down).</summary>
        Stick,
    }

    public bool IsEdge => Type is not (Kind.PointerMove or Kind.Scroll or Kind.Stick);

    public static InputEvent Down(Vector2 p, int finger = 0) => new(Kind.PointerDown, finger, p, default, 0f);
    public static InputEvent Move(Vector2 p, int finger = 0) => new(Kind.PointerMove, finger, p, default, 0f);
    public static InputEvent Up(Vector2 p, int finger = 0) => new(Kind.PointerUp, finger, p, default, 0f);
    public static InputEvent Cancel(Vector2 p, int finger = 0) => new(Kind.PointerCancel, finger, p, default, 0f);
    public static InputEvent KeyDown(Key k) => new(Kind.KeyDown, 0, default, k, 0f);
    public static InputEvent KeyUp(Key k) => new(Kind.KeyUp, 0, default, k, 0f);
    public static InputEvent Scroll(float amount) => new(Kind.Scroll, 0, default, default, amount);
    public static InputEvent StickAt(Vector2 stick) => new(Kind.Stick, 0, stick, default, 0f);
}

/// <summary>A backend that delivers events and the screen size when a frame starts.</summary>
public interface IInputSource
{
    void Poll(InputSystem input);
}
