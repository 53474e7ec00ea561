using System.Numerics;
using Platform.Core;
using Platform.Tween;

namespace Platform.UI;

/// <summary>
/// A panel that shows and hides, animated (a fade with a springy grow on show, a quick fade and
/// shrink on hide, about a quarter of a second) or at once. While hiding it stays visible and
/// lets taps through; once hidden its entity is switched off. Showing during a hide (or hiding
/// during a show) turns around from where the animation is. Runs on real time, so it works
/// while the game is paused. The state at first use follows the entity's active flag.
/// </summary>
public class View : Component
{
    public enum ViewState
    {
        Hidden,
        Showing,
        Visible,
        Hiding,
    }

    private ViewState _state;
    private bool _stateKnown;
    private CanvasGroup? _group;
    private Vector3 _restScale = Vector3.One;
    private bool _restKnown;
    private Tween.Tween? _tween;

    public float ShowDuration { get; set; } = 0.25f;
    public float HideDuration { get; set; } = 0.2f;

    /// <summary>Scale the view grows from and shrinks to (1 for a plain fade).</summary>
    public float HiddenScale { get; set; } = 0.85f;

    public event Action? ShowStarted;
    public event Action? Shown;
    public event Action? HideStarted;
    public event Action? Hidden;

    public ViewState State
    {
        get
        {
            EnsureState();
            return _state;
        }
    }

    /// <summary>On screen: showing, shown, or hiding.</summary>
    public bool IsVisible => State != ViewState.Hidden;
    public bool IsHiding => State == ViewState.Hiding;
    public bool IsShowing => State == ViewState.Showing;

    public CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? Entity.AddComponent<CanvasGroup>();

    private void EnsureState()
    {
        if (_stateKnown) return;
        _stateKnown = true;
        _state = Entity.ActiveSelf ? ViewState.Visible : ViewState.Hidden;
    }

    private void EnsureRest()
    {
        if (_restKnown) return;
        _restKnown = true;
        var s = Transform.LocalScale;
        _restScale = s.X == 0f || s.Y == 0f ? Vector3.One : s;
    }

    public void Show(bool animated = true)
    {
        EnsureState();
        EnsureRest();
        if (_state == ViewState.Visible) return;
        if (_state == ViewState.Showing)
        {
            if (!animated) FinishShow();
            return;
        }
        bool fromHidden = _state == ViewState.Hidden;
        Stop();
        var group = Group;
        if (fromHidden)
        {
            group.Alpha = animated ? 0f : 1f;
            if (animated) Transform.LocalScale = _restScale * HiddenScale;
        }
        group.Interactable = true;
        group.BlocksRaycasts = true;
        Entity.SetActive(true);
        _state = ViewState.Showing;
        Raise(ShowStarted);
        if (!animated || ShowDuration <= 0f || _state != ViewState.Showing)
        {
            if (_state == ViewState.Showing) FinishShow();
            return;
        }

        float a0 = group.Alpha;
        var s0 = Transform.LocalScale;
        var rest = _restScale;
        var t = Transform;
        _tween = Tweens.Float(0f, 1f, ShowDuration, p =>
            {
                group.Alpha = a0 + (1f - a0) * Easing.Evaluate(Ease.OutQuad, MathF.Min(1f, p * 1.6f));
                t.LocalScale = Vector3.Lerp(s0, rest, Easing.Evaluate(Ease.OutBack, p));
            })
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(Entity).OnComplete(FinishShow);
    }

    public void Hide(bool animated = true)
    {
        EnsureState();
        EnsureRest();
        if (_state == ViewState.Hidden) return;
        if (_state == ViewState.Hiding)
        {
            if (!animated) FinishHide();
            return;
        }
        Stop();
        var group = Group;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        _state = ViewState.Hiding;
        Raise(HideStarted);
        if (!animated || HideDuration <= 0f || !Entity.ActiveInHierarchy || _state != ViewState.Hiding)
        {
            if (_state == ViewState.Hiding) FinishHide();
            return;
        }

        float a0 = group.Alpha;
        var s0 = Transform.LocalScale;
        var end = _restScale * HiddenScale;
        var t = Transform;
        _tween = Tweens.Float(0f, 1f, HideDuration, p =>
            {
                float e = Easing.Evaluate(Ease.InQuad, p);
                group.Alpha = a0 * (1f - e);
                t.LocalScale = Vector3.Lerp(s0, end, e);
            })
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(Entity).OnComplete(FinishHide);
    }

    private void Stop()
    {
        _tween?.Kill();
        _tween = null;
    }

    private void FinishShow()
    {
        Stop();
        var group = Group;
        group.Alpha = 1f;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        Transform.LocalScale = _restScale;
        _state = ViewState.Visible;
        Raise(Shown);
    }

    private void FinishHide()
    {
        Stop();
        var group = Group;
        group.Alpha = 0f;
        Transform.LocalScale = _restScale;
        _state = ViewState.Hidden;
        Entity.SetActive(false);
        Raise(Hidden);
    }

    private void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Error(this, $"A view listener failed: {e}"); }
    }
}

/// <summary>A bar that shows a value 0 … 1 (loading, a countdown), optionally as a percentage label.</summary>
public sealed class ProgressIndicator : Component
{
    private float _value;
    private float _shown = -1f;
    private int _labelPercent = -1;

    /// <summary>The filled image (its fill amount shows the value).</summary>
    public Image? Fill { get; set; }

    /// <summary>Shows the value as a whole percentage, written with <see cref="LabelFormat"/>.</summary>
    public Text? Label { get; set; }
    public string LabelFormat { get; set; } = "{0}%";

    /// <summary>Seconds the bar takes to catch up with a new value (0: at once).</summary>
    public float SmoothTime { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (SmoothTime <= 0f || _shown < 0f) Apply(_value);
        }
    }

    /// <summary>The value the bar shows now (lags behind <see cref="Value"/> while smoothing).</summary>
    public float DisplayedValue => _shown < 0f ? _value : _shown;

    protected internal override void Start() => Apply(_shown < 0f ? _value : _shown);

    protected internal override void Update()
    {
        if (SmoothTime <= 0f || _shown == _value) return;
        float step = Time.UnscaledDelta / SmoothTime;
        float next = _shown < _value ? MathF.Min(_value, _shown + step) : MathF.Max(_value, _shown - step);
        Apply(next);
    }

    private void Apply(float v)
    {
        _shown = v;
        if (Fill is not null) Fill.FillAmount = v;
        if (Label is not null)
        {
            int percent = (int)MathF.Round(v * 100f);
            if (percent != _labelPercent)
            {
                _labelPercent = percent;
                Label.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, LabelFormat, percent);
            }
        }
    }
}
