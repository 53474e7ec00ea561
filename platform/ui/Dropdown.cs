/*
 * Keeps a list of option texts and a chosen index, and builds the pop-up list from scratch on each
 * opening. Show puts two nodes directly under the canvas root: a clear, stretched button that
 * closes the list on a tap outside, then the panel with one button per option. A tap on an option
 * goes through Pick to Value and so to Set, which clamps, stores, refreshes the caption and
 * notifies. The two entity fields hold the open pop-up, and Hide destroys both and clears them.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;

namespace Platform.UI;

/// <summary>
/// A choice among text options: a tap opens a list over everything on the canvas, a tap on an
/// option picks it (raising <see cref="OnValueChanged"/> when it differs) and closes the list, and
/// a tap outside closes it. <see cref="CaptionText"/> shows the chosen option.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private Entity? _blocker;
    private Entity? _list;

    public UiEvent<int> OnValueChanged { get; set; } = new();
    public Text? CaptionText { get; set; }

    /// <summary>Height of one option in the list, reference units.</summary>
    public float ItemHeight { get; set; } = 120f;
    /// <summary>The list scrolls beyond this height.</summary>
    public float MaxListHeight { get; set; } = 720f;

    public IReadOnlyList<string> Options => _options;
    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so Show can build a new one.
    /// </summary>
    public bool IsExpanded => _list is not null && !_list.IsDestroyPending && _list;

    /// <summary>The option shown (an index into <see cref="Options"/>); setting it notifies when it changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// Keeps the current index and raises no event; a list already open does not gain the new rows.
    /// </summary>
    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Content = _value < _options.Count ? _options[_value] : "";
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is split off because
        // Math.Clamp throws when the maximum (-1) is below the minimum. Add options before
        // choosing one, or the choice falls back to 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list under the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || _options.Count == 0) return;
        var rt = GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt is null || canvas is null) return;
        var root = canvas.Transform;
        var own = rt.WorldRect;

        // Must come before the panel: the pointer is tested against later siblings first, so
        // options win over the blocker.
        _blocker = Ui.Node("Dropdown Blocker", root).Entity;
        _blocker.GetComponent<RectTransform>()!.Stretch();
        var dim = _blocker.AddComponent<Image>();
        dim.Color = Color.Clear;
        var close = _blocker.AddComponent<Button>();
        close.PressScale = 1f;
        close.OnClick.AddListener(Hide);

        float padding = 16f;
        // Four options at the default height give 4 * 120 + 32 = 512; six would give 752 and are
        // capped at 720.
        float height = MathF.Min(MaxListHeight, _options.Count * ItemHeight + 2f * padding);
        // Y points up, so own.Y is the room below. When the list doesn't fit there, the roomier
        // side wins.
        bool below = own.Y - height - 12f >= 0f || own.Y > canvas.Size.Y - own.YMax;
        var panel = Ui.Node("Dropdown List", root);
        _list = panel.Entity;
        panel.Place(Vector2.Zero, new Vector2(own.Width, height),
            below ? new Vector2(own.X, own.Y - 12f) : new Vector2(own.X, own.YMax + 12f + height), new Vector2(0f, 1f));
        var bg = panel.Entity.AddComponent<Image>();
        bg.Color = UiTheme.Panel;
        bg.CornerRadius = UiTheme.CHIP_RADIUS;
        bg.DropShadow = Shadow.Soft;
        var group = panel.Entity.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        var scroll = Ui.ScrollView(panel.Transform, vertical: true, out var content, padding: padding);
        scroll.GetComponent<RectTransform>()!.Stretch();
        var layout = content.Entity.GetComponent<VerticalLayoutGroup>()!;
        layout.Spacing = 0f;
        for (int i = 0; i < _options.Count; i++)
        {
            // Each listener needs its own copy; capturing i would leave them all with the final
            // count.
            int index = i;
            var item = Ui.Node("Option " + i, content.Transform);
            item.SizeDelta = new Vector2(0f, ItemHeight);
            var face = item.Entity.AddComponent<Image>();
            face.Color = i == _value ? UiTheme.PanelSoft : Color.Clear;
            face.CornerRadius = UiTheme.CHIP_RADIUS - 8f;
            var button = item.Entity.AddComponent<Button>();
            button.PressScale = 0.97f;
            button.OnClick.AddListener(() => Pick(index));
            var label = Ui.Label(item.Transform, _options[i], 48f, i == _value ? UiTheme.Blue : UiTheme.Ink, TextAnchor.MiddleLeft);
            label.RectTransform.Stretch(left: 36f, right: 24f);
            label.RaycastTarget = false;
        }

        var t = panel.Transform;
        t.LocalScale = new Vector3(1f, 0.9f, 1f);
        group.DoFade(1f, 0.14f).SetUpdate(true);
        t.DoScale(Vector3.One, 0.18f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void Hide()
    {
        if (_blocker is not null) Destroy(_blocker);
        if (_list is not null) Destroy(_list);
        _blocker = null;
        _list = null;
    }

    private void Pick(int index)
    {
        // Closes first, so a value listener already sees the list closed.
        Hide();
        Value = index;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The pop-up hangs under the canvas root, not this entity, so it would otherwise stay open
        // and keep catching taps.
        Hide();
    }
}
