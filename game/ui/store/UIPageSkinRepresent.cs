/*
 * Runs one skin cell of a store page and builds the prefab for it. Template assembles the parts
 * and wires the button; SkinSet then paints them from the skin's ownership, and Select and
 * Deselect toggle the ring. A click goes up to the page found among the parents, which makes the
 * selection, and then to the store, which rebuilds the other pages.
 */
using System.Numerics;
using Brimlo.SkinSystem;
using Brimlo.SkinSystem.UI;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// A store cell: the skin's baked icon on a card, black while the skin is locked (with a lock),
/// a tick on the skin that drives next, and a yellow ring while highlighted.
/// </summary>
public class UIPageSkinRepresent : UISkinRepresent
{
    public static readonly Color OwnedCard = UiTheme.Panel;
    public static readonly Color LockedCard = Color.FromBytes(0xC9, 0xD1, 0xEA);

    private Image? _icon;
    private Image? _selection;
    private Image? _card;
    private Entity? _lock;
    private Entity? _tick;
    private Color _blockedColor = new(0f, 0f, 0f, 1f);
    private UIPage? _page;
    private UISkinStorePage? _skinStore;

    public Image? Icon { get => _icon; set => _icon = value; }
    /// <summary>The highlight ring; hidden when the cell is made.</summary>
    public Image? Selection { get => _selection; set => _selection = value; }
    public Image? Card { get => _card; set => _card = value; }
    /// <summary>Shown on a locked skin.</summary>
    public Entity? Lock { get => _lock; set => _lock = value; }
    /// <summary>Shown on the catalogue's current skin.</summary>
    public Entity? Tick { get => _tick; set => _tick = value; }
    public Color BlockedColor { get => _blockedColor; set => _blockedColor = value; }

    /// <summary>
    /// Read from the ring's own active flag, so there is no separate state to keep in step; a cell
    /// without a ring is never highlighted.
    /// </summary>
    public bool IsHighlighted => _selection is { } s && s.Entity.ActiveSelf;

    protected override void Start()
    {
        _page = FindAbove<UIPage>();
        _skinStore = FindAbove<UISkinStorePage>();
    }

    /// <summary>
    /// Walks up from the parent, so a component on the cell itself is not considered; returns null
    /// when no ancestor has one.
    /// </summary>
    private T? FindAbove<T>() where T : Component
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The cell's button.</summary>
    public void OnButtonClicked()
    {
        // The sweep of a random unlock owns the highlight until it ends.
        if (_page is null || _skinStore is { IsUnlocking: true }) return;
        _page.SelectRepresent(this);
        // Passing this page exempts it from the rebuild, because SkinSet would clear the highlight
        // just made.
        _skinStore?.Refill(_page);
    }

    public override void Select()
    {
        if (_selection is null) return;
        _selection.Entity.SetActive(true);
        var rt = _selection.RectTransform;
        // A pop still running from an earlier Select is stopped, so that two tweens do not pull at
        // the scale while it restarts from 1.12.
        Tweens.Kill(rt);
        rt.LocalScale = new Vector2(1.12f, 1.12f);
        rt.DoScale(Vector2.One, 0.18f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public override void Deselect() => _selection?.Entity.SetActive(false);

    protected override void SkinSet(Skin skin)
    {
        // Giving a cell a skin drops its highlight, so a selection has to follow the skin, not
        // come before it.
        _selection?.Entity.SetActive(false);
        bool owned = skin.IsAvailable;
        if (_icon is not null)
        {
            SkinIcons.ShowIn(_icon, skin);
            _icon.Color = owned ? Color.White : _blockedColor;
        }
        if (_card is not null) _card.Color = owned ? OwnedCard : LockedCard;
        _lock?.SetActive(!owned);
        // The tick needs an owned skin and the lock an unowned one, so the two never show
        // together.
        _tick?.SetActive(owned && IsCurrent(skin));
    }

    private bool IsCurrent(Skin skin)
    {
        // SkinSet can run before Start has filled _page, so the parents are searched then. Without
        // a page or a current skin the answer is false.
        var page = _page ?? FindAbove<UIPage>();
        return page?.SkinSystem?.Current is { } current && ReferenceEquals(current, skin);
    }

    /// <summary>A cell <paramref name="size"/> across: card, icon, lock, tick and highlight ring.</summary>
    public static Prefab Template(float size) => new("Skin cell", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(size, size);
        var card = root.AddComponent<Image>();
        card.Color = OwnedCard;
        card.CornerRadius = size * 0.18f;
        card.Lip = 10f;
        card.LipColor = UiTheme.PanelLip;
        card.DropShadow = Shadow.Small;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = card;

        var iconRt = Ui.Node("Icon", root.Transform);
        // The larger bottom inset keeps the icon clear of the card's 10-unit lip.
        iconRt.Stretch(left: 10f, right: 10f, top: 6f, bottom: 16f);
        var icon = iconRt.Entity.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        button.PressContent = iconRt;

        var lockBadge = Ui.Disc(root.Transform, new Vector2(1f, 1f), size * 0.3f, UiTheme.Ink, "Lock");
        lockBadge.RectTransform.AnchoredPosition = new Vector2(-size * 0.16f, -size * 0.16f);
        var lockIcon = GameIcons.Add(lockBadge.Transform, StoreIcons.Lock, size * 0.19f, Color.White);
        lockIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.19f, size * 0.19f));

        // Shares the lock's corner and offset, which works because SkinSet shows at most one of
        // the two.
        var tickBadge = Ui.Disc(root.Transform, new Vector2(1f, 1f), size * 0.3f, UiTheme.Green, "Tick");
        tickBadge.RectTransform.AnchoredPosition = new Vector2(-size * 0.16f, -size * 0.16f);
        tickBadge.OutlineColor = Color.White;
        tickBadge.OutlineWidth = 5f;
        var tickIcon = GameIcons.Add(tickBadge.Transform, StoreIcons.Tick, size * 0.2f, Color.White);
        tickIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.2f, size * 0.2f));

        var ringRt = Ui.Node("Selection", root.Transform);
        // Negative insets push the ring 12 units past the card on every side: a 200-unit cell gets
        // a 224-unit ring.
        ringRt.Stretch(left: -12f, right: -12f, top: -12f, bottom: -12f);
        var ring = ringRt.Entity.AddComponent<Image>();
        ring.Color = Color.Clear;
        ring.OutlineColor = Palette.TitleYellow;
        ring.OutlineWidth = 12f;
        // The radius grows by the same 12 units to keep the corners parallel: at size 200 the card
        // has 36 and the ring 48.
        ring.CornerRadius = size * 0.18f + 12f;
        // The ring overlaps the card, so it must not take the button's presses.
        ring.RaycastTarget = false;
        ringRt.Entity.SetActive(false);

        // The parts are assigned before the component is attached, so callbacks that run on
        // attaching already find them.
        var cell = new UIPageSkinRepresent
        {
            Icon = icon, Selection = ring, Card = card, Lock = lockBadge.Entity, Tick = tickBadge.Entity,
        };
        root.AddComponent(cell);
        button.OnClick.AddListener(cell.OnButtonClicked);
    });
}
