using System.Numerics;
using Platform.Core;

namespace Platform.Input;

/// <summary>
/// One engine's input. Backends (or scripts) queue raw events at any time; when a frame starts
/// the queue is turned into this frame's state. Each finger and key changes state at most once a
/// frame: a press and release that arrive together show as a press (and hold) this frame and the
/// release next frame, so a quick click is never lost.
/// </summary>
public sealed class InputSystem
{
    private const int MAX_QUEUED = 512;
    private static readonly int KEY_COUNT = Enum.GetValues<Key>().Length;

    private readonly List<InputEvent> _queue = new(64);
    private readonly List<InputEvent> _carry = new(16);
    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly List<int> _fingerIds = new();
    private readonly List<Touch> _touches = new();
    private readonly bool[] _keyHeld = new bool[KEY_COUNT];
    private readonly bool[] _keyDown = new bool[KEY_COUNT];
    private readonly bool[] _keyUp = new bool[KEY_COUNT];
    private readonly bool[] _keyEdge = new bool[KEY_COUNT];
    private readonly HashSet<int> _blockedFingers = new();
    private Vector2 _pointerPosition;

    private sealed class Finger
    {
        public bool Held, WentDown, WentUp, Canceled, Edge;
        public Vector2 Position, FrameStart;
    }

    public InputSystem(Engine engine) => engine.Register(FrameStage.Input, Update);

    public static InputSystem Of(Engine engine) => engine.GetSystem<InputSystem>();

    /// <summary>The backend polled at the start of each frame.</summary>
    public IInputSource? Source { get; set; }

    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    public float ScreenDpi { get; private set; } = 96f;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition => _pointerPosition;
    public float ScrollDelta { get; private set; }

    /// <summary>The gamepad's left stick, −1 … +1 each way (x right, y down); zero without a pad.</summary>
    public Vector2 Stick { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(Key k) => _keyHeld[(int)k];
    public bool GetKeyDown(Key k) => _keyDown[(int)k];
    public bool GetKeyUp(Key k) => _keyUp[(int)k];

    /// <summary>Queues an event for the next frame start.</summary>
    public void Enqueue(in InputEvent e)
    {
        if (_queue.Count >= MAX_QUEUED)
        {
            if (!e.IsEdge) return;
            // A flood of events: drop the oldest movement to keep presses and releases.
            int move = _queue.FindIndex(q => !q.IsEdge);
            if (move < 0) return;
            _queue.RemoveAt(move);
        }
        _queue.Add(e);
    }

    public void SetScreen(int width, int height, float dpi)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        ScreenDpi = dpi > 0f ? dpi : 96f;
    }

    /// <summary>Releases every held finger and key as cancelled (the window lost focus).</summary>
    public void CancelAll()
    {
        foreach (var (id, f) in _fingers)
            if (f.Held) Enqueue(InputEvent.Cancel(f.Position, id));
        for (int k = 0; k < KEY_COUNT; k++)
            if (_keyHeld[k]) Enqueue(InputEvent.KeyUp((Key)k));
        Enqueue(InputEvent.StickAt(Vector2.Zero));
    }

    internal void Update()
    {
        Source?.Poll(this);
        BeginFrame();

        _carry.Clear();
        _blockedFingers.Clear();
        bool keysBlocked = false;
        foreach (var e in _queue)
        {
            switch (e.Type)
            {
                case InputEvent.Kind.Scroll:
                    ScrollDelta += e.Amount;
                    break;
                case InputEvent.Kind.Stick:
                    Stick = Vector2.Clamp(e.Position, -Vector2.One, Vector2.One);
                    break;
                case InputEvent.Kind.KeyDown or InputEvent.Kind.KeyUp:
                    int k = (int)e.Key;
                    if ((uint)k >= KEY_COUNT) break;
                    // Keep key order: once one key waits, later key events wait too.
                    if (keysBlocked || _keyEdge[k]) { keysBlocked = true; _carry.Add(e); break; }
                    bool down = e.Type == InputEvent.Kind.KeyDown;
                    if (_keyHeld[k] == down) break;
                    _keyHeld[k] = down;
                    (down ? _keyDown : _keyUp)[k] = true;
                    _keyEdge[k] = true;
                    break;
                default:
                    ApplyPointer(e);
                    break;
            }
        }
        _queue.Clear();
        _queue.AddRange(_carry);

        PublishTouches();
    }

    private void BeginFrame()
    {
        ScrollDelta = 0f;
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_keyEdge);
        _fingerIds.Clear();
        foreach (var (id, f) in _fingers)
        {
            if (!f.Held) { _fingerIds.Add(id); continue; }
            f.WentDown = f.WentUp = f.Canceled = f.Edge = false;
            f.FrameStart = f.Position;
        }
        foreach (var id in _fingerIds)
        {
            // The mouse (finger 0) stays known while up so its hover position survives.
            if (id == 0) { var f0 = _fingers[0]; f0.WentDown = f0.WentUp = f0.Canceled = f0.Edge = false; f0.FrameStart = f0.Position; }
            else _fingers.Remove(id);
        }
    }

    private void ApplyPointer(in InputEvent e)
    {
        if (_blockedFingers.Contains(e.Finger)) { _carry.Add(e); return; }
        if (!_fingers.TryGetValue(e.Finger, out var f))
        {
            f = new Finger { Position = e.Position, FrameStart = e.Position };
            _fingers[e.Finger] = f;
        }
        if (e.IsEdge)
        {
            bool press = e.Type == InputEvent.Kind.PointerDown;
            if (f.Held == press) { f.Position = e.Position; return; }
            if (f.Edge)
            {
                _blockedFingers.Add(e.Finger);
                _carry.Add(e);
                return;
            }
            f.Edge = true;
            f.Held = press;
            if (press) { f.WentDown = true; f.FrameStart = e.Position; }
            else { f.WentUp = true; f.Canceled = e.Type == InputEvent.Kind.PointerCancel; }
        }
        f.Position = e.Position;
    }

    private void PublishTouches()
    {
        _touches.Clear();
        foreach (var (id, f) in _fingers)
        {
            if (!f.Held && !f.WentUp) continue;
            var phase = f.WentDown ? TouchPhase.Began
                : f.WentUp ? (f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended)
                : f.Position != f.FrameStart ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, f.Position, phase, f.WentDown ? Vector2.Zero : f.Position - f.FrameStart));
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));

        if (_fingers.TryGetValue(0, out var mouse))
        {
            PointerDown = mouse.WentDown;
            PointerUp = mouse.WentUp;
            PointerHeld = mouse.Held;
            _pointerPosition = mouse.Position;
        }
        else
        {
            PointerDown = PointerUp = PointerHeld = false;
        }
    }
}
