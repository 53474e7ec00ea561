using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Render;

namespace Platform.UI;

/// <summary>
/// Buttons chosen with the keys or the pad. The arrow keys, the d-pad and the stick move the focus
/// to the nearest button that way (Tab and Shift+Tab in reading order); confirm (Space, Enter, the
/// pad's A) presses it. Only buttons a tap could reach are candidates: interactable, navigable and
/// on top at their centre, so a panel over others keeps the focus inside it. With nothing focused
/// confirm is a tap: a "tap anywhere" area (<see cref="Button.AnswersTap"/>) or a tap listener
/// takes it, else the first button gets the focus. A pointer press hides the focus again. The
/// focused button wears a ring drawn over every canvas.
/// </summary>
public sealed class FocusNavigator : IOverlayLayer
{
    /// <summary>Over every canvas and the ad card.</summary>
    public const int ORDER = 32000;

    private const float STICK_PUSH = 0.55f;
    private const float REPEAT_DELAY = 0.4f;
    private const float REPEAT_EVERY = 0.16f;

    private readonly Engine _engine;
    private readonly InputSystem _input;
    private readonly List<Button> _candidates = new();
    private readonly List<Func<bool>> _tapListeners = new();
    private Vector2 _stickDirection;
    private double _stickRepeatAt;

    internal FocusNavigator(Engine engine)
    {
        _engine = engine;
        _input = InputSystem.Of(engine);
        engine.Register(FrameStage.Focus, Process);
        RenderWorld.Of(engine).Overlays.Add(this);
    }

    public static FocusNavigator Of(Engine engine) => engine.GetSystem<FocusNavigator>();
    public static FocusNavigator Current => Of(Engine.Current);

    /// <summary>The button with the focus, or null (nothing shown).</summary>
    public Button? Focused { get; private set; }

    /// <summary>Confirm was pressed this frame with no button focused: a tap by the keys.</summary>
    public bool Tapped { get; private set; }

    int IOverlayLayer.Order => ORDER;

    /// <summary>Something that takes a key tap while <paramref name="listening"/> says so ("tap to play").</summary>
    public void ListenForTaps(Func<bool> listening) => _tapListeners.Add(listening);

    public void StopListening(Func<bool> listening) => _tapListeners.Remove(listening);

    /// <summary>Gives the focus to a button (null hides it).</summary>
    public void Focus(Button? button) => Focused = button;

    /// <summary>The buttons that may take the focus now, in reading order (top to bottom, left to right).</summary>
    public IReadOnlyList<Button> Candidates()
    {
        _candidates.Clear();
        var es = EventSystem.Of(_engine);
        foreach (var canvas in es.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.EnsureLayout();
            Collect(canvas.Entity, es);
        }
        _candidates.Sort((a, b) =>
        {
            var ca = CentreOf(a);
            var cb = CentreOf(b);
            return MathF.Abs(ca.Y - cb.Y) > 1f ? ca.Y.CompareTo(cb.Y) : ca.X.CompareTo(cb.X);
        });
        return _candidates;
    }

    private void Collect(Entity e, EventSystem es)
    {
        if (!e.ActiveInHierarchy) return;
        var b = e.GetComponent<Button>();
        if (b is not null && IsCandidate(b, es)) _candidates.Add(b);
        foreach (var child in e.Transform.Children) Collect(child.Entity, es);
    }

    private static bool IsCandidate(Button b, EventSystem es)
    {
        if (b.IsDestroyed || !b.Navigable || b.AnswersTap || !b.IsInteractable()) return false;
        return ReachedAtCentre(b, es);
    }

    // What a tap at its centre would press: the button itself, not a panel over it.
    private static bool ReachedAtCentre(Button b, EventSystem es)
    {
        var hit = es.Raycast(CentreOf(b));
        return hit is not null && EventSystem.FindHandler<IPointerClickHandler>(hit.Entity) == b.Entity;
    }

    // A tap area is on top when what a tap at its centre reaches belongs to its own panel (its
    // parent's tree: the area or a control over it), not to a panel over them.
    private static bool OnTop(Button area, EventSystem es)
    {
        var hit = es.Raycast(CentreOf(area));
        var panel = area.Transform.Parent ?? area.Transform;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t == panel) return true;
        return false;
    }

    /// <summary>A button's rectangle in window pixels.</summary>
    public static Rect ScreenRect(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return default;
        return canvas.ToScreen(rt.ComputeWorldRect());
    }

    private static Vector2 CentreOf(Selectable s) => ScreenRect(s).Center;

    /// <summary>Moves the focus towards a direction (window pixels, y down); the first button when none has it.</summary>
    public void Move(Vector2 direction)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        if (Focused is null || !list.Contains(Focused))
        {
            Focused = list[0];
            return;
        }
        var from = CentreOf(Focused);
        var dir = Vector2.Normalize(direction);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == Focused) continue;
            var d = CentreOf(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Within 60° of the way asked.
            if (across > along * 1.73f) continue;
            // Straight ahead wins over nearer but far off to the side.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is not null) Focused = best;
    }

    /// <summary>Moves the focus to the next (or previous) button in reading order, wrapping round.</summary>
    public void Step(int by)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        int at = Focused is null ? -1 : IndexOf(list, Focused);
        if (at < 0) { Focused = by >= 0 ? list[0] : list[^1]; return; }
        Focused = list[((at + by) % list.Count + list.Count) % list.Count];
    }

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return i;
        return -1;
    }

    /// <summary>Confirm: presses the focused button, or is a tap when none has the focus.</summary>
    public void Confirm()
    {
        var es = EventSystem.Of(_engine);
        if (Focused is { } focused && IsCandidate(focused, es))
        {
            focused.Click();
            return;
        }
        Focused = null;
        Tapped = true;
        var area = TopTapArea(es);
        if (area is not null)
        {
            area.Click();
            return;
        }
        foreach (var listening in _tapListeners)
            if (listening()) return;
        Move(Vector2.UnitY);
    }

    private Button? TopTapArea(EventSystem es)
    {
        Button? found = null;
        foreach (var canvas in es.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var b in canvas.Entity.GetComponentsInChildren<Button>())
                if (b.AnswersTap && b.IsInteractable() && OnTop(b, es)) found = b;
        }
        return found;
    }

    private void Process()
    {
        Tapped = false;
        if (_input.PointerDown) Focused = null;
        if (Focused is not null && (Focused.IsDestroyed || !IsCandidate(Focused, EventSystem.Of(_engine)))) Focused = null;

        if (Pressed(Key.Up, Key.PadUp)) Move(-Vector2.UnitY);
        if (Pressed(Key.Down, Key.PadDown)) Move(Vector2.UnitY);
        if (Pressed(Key.Left, Key.PadLeft)) Move(-Vector2.UnitX);
        if (Pressed(Key.Right, Key.PadRight)) Move(Vector2.UnitX);
        if (_input.GetKeyDown(Key.Tab)) Step(_input.GetKey(Key.Shift) ? -1 : 1);
        StickMove();
        // Alt+Enter belongs to the window, not to the buttons.
        if (Input.Input.ConfirmPressed && !_input.GetKey(Key.Alt)) Confirm();
    }

    // Left and right only move the focus when there is a button to move to: in a run they steer.
    private bool Pressed(Key key, Key pad) => _input.GetKeyDown(key) || _input.GetKeyDown(pad);

    private void StickMove()
    {
        var s = _input.Stick;
        var dir = MathF.Abs(s.X) >= MathF.Abs(s.Y)
            ? (MathF.Abs(s.X) > STICK_PUSH ? new Vector2(MathF.Sign(s.X), 0f) : Vector2.Zero)
            : (MathF.Abs(s.Y) > STICK_PUSH ? new Vector2(0f, MathF.Sign(s.Y)) : Vector2.Zero);
        double now = _engine.Clock.RealTime;
        if (dir == Vector2.Zero) { _stickDirection = Vector2.Zero; return; }
        if (dir != _stickDirection)
        {
            _stickDirection = dir;
            _stickRepeatAt = now + REPEAT_DELAY;
            Move(dir);
        }
        else if (now >= _stickRepeatAt)
        {
            _stickRepeatAt = now + REPEAT_EVERY;
            Move(dir);
        }
    }

    public void Draw(IPainter painter)
    {
        var b = Focused;
        if (b is null || b.IsDestroyed || !b.IsActiveAndEnabled) return;
        var rt = b.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return;
        var r = canvas.ToScreen(rt.ComputeWorldRect());
        float scale = canvas.ScaleFactor;
        // An invisible hit area over a pill (a switch) gets a pill-shaped ring.
        float radius = b.TargetGraphic is Image img
            ? (img.Shape == Image.ShapeKind.Circle || img.Color.A <= 0f ? MathF.Min(r.Width, r.Height) * 0.5f : img.CornerRadius * scale)
            : 12f * scale;
        // Steady, so a paused game's picture stands still.
        float gap = 12f * scale;
        float thick = MathF.Max(2f, 9f * scale);
        var ring = new Rect(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        painter.StrokeRoundedRect(ring, radius + gap, thick + 2f * scale, new Color(0.05f, 0.06f, 0.18f, 0.55f));
        painter.StrokeRoundedRect(ring, radius + gap, thick, new Color(1f, 0.86f, 0.2f, 1f));
    }
}
