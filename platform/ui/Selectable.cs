using System.Numerics;
using Platform.Core;
using Platform.Tween;

namespace Platform.UI;

/// <summary>
/// Base of the interactive widgets: the interactable switch (also off under a non-interactable
/// canvas group), and the press feedback: the target graphic darkens, the widget shrinks a
/// little and springs back, and a raised image sinks onto its lip. Feedback runs on real time,
/// so it works while the game is paused.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float PRESS_IN = 0.08f;
    private const float PRESS_OUT = 0.24f;

    private bool _interactable = true;
    private Vector3 _restScale = Vector3.One;
    private bool _pressedVisual;
    private Graphic? _target;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsPressed) IsPressed = false;
            ApplyTint(false);
        }
    }

    /// <summary>The graphic that shows the state (by default the first graphic on this entity).</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= GetComponent<Graphic>();
        set { _target = value; ApplyTint(false); }
    }

    public Color PressedTint { get; set; } = new(0.86f, 0.86f, 0.86f);
    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.66f, 0.75f);

    /// <summary>Scale while pressed (1 for none).</summary>
    public float PressScale { get; set; } = 0.93f;

    public bool IsPressed { get; private set; }

    /// <summary>Reached with the arrow keys and the pad (off for full-screen catch areas such as a dim).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Content that rides on a raised image's face (its label), sinking with it while pressed.</summary>
    public RectTransform? PressContent { get; set; }

    private Vector2 _contentRest;

    /// <summary>Interactable, enabled and not under a non-interactable canvas group.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Entity);

    protected internal override void Start() => ApplyTint(false);

    protected internal override void OnDisable()
    {
        if (_pressedVisual) Release(false);
        IsPressed = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        Press();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        if (_pressedVisual) Release(true);
    }

    private void Press()
    {
        Tweens.Kill(this);
        if (!_pressedVisual)
        {
            _restScale = Transform.LocalScale;
            if (PressContent is not null) _contentRest = PressContent.AnchoredPosition;
        }
        _pressedVisual = true;
        var t = Transform;
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, _restScale * PressScale, PRESS_IN)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this);
        if (TargetGraphic is { } g)
        {
            Tweens.To(() => g.Tint, c => g.Tint = c, PressedTint, PRESS_IN).SetUpdate(true).SetTarget(this);
            if (g is Image img && img.Lip > 0f)
                Tweens.To(() => img.Press, p => SetPress(img, p), 1f, PRESS_IN).SetUpdate(true).SetTarget(this);
        }
    }

    private void Release(bool animated)
    {
        Tweens.Kill(this);
        _pressedVisual = false;
        var t = Transform;
        var rest = _restScale;
        var g = TargetGraphic;
        if (!animated)
        {
            t.LocalScale = rest;
            if (g is Image i) SetPress(i, 0f);
            ApplyTint(false);
            return;
        }
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, rest, PRESS_OUT)
            .SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        if (g is not null)
        {
            var to = RestTint();
            Tweens.To(() => g.Tint, c => g.Tint = c, to, PRESS_OUT).SetUpdate(true).SetTarget(this);
            if (g is Image img && img.Press > 0f)
                Tweens.To(() => img.Press, p => SetPress(img, p), 0f, PRESS_OUT * 0.7f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        }
    }

    private void SetPress(Image img, float p)
    {
        img.Press = p;
        if (PressContent is not null && !PressContent.IsDestroyed)
            PressContent.AnchoredPosition = _contentRest - new Vector2(0f, img.Lip * Math.Clamp(p, 0f, 1.2f));
    }

    private Color RestTint() => _interactable ? Color.White : DisabledTint;

    private protected void ApplyTint(bool animated)
    {
        if (_target is null && Entity is null) return;
        var g = TargetGraphic;
        if (g is null || _pressedVisual) return;
        g.Tint = RestTint();
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when a press is released on it without dragging away.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; set; } = new();

    /// <summary>A "tap anywhere" area: the confirm key clicks it while no button has the focus.</summary>
    public bool AnswersTap { get; set; }

    /// <summary>What a pointer click does, for the keys and the pad.</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
