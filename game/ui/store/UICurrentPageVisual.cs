/*
 * Keeps a highlight centred on the marker of the store's current page. PlaceAtCurrent jumps there
 * on start and on every enable, while PageOpened, subscribed to the store page's event, slides
 * there. Both move by the distance Offset measures, so they work from wherever the highlight
 * happens to be.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>A highlight that slides to the current page's marker (the page tabs).</summary>
public class UICurrentPageVisual : Component
{
    private RectTransform[] _pages = Array.Empty<RectTransform>();
    private RectTransform? _target;
    private float _switchingDuration = 0.5f;
    private UISkinStorePage? _skinStorePage;

    public RectTransform[] Pages { get => _pages; set => _pages = value; }
    public RectTransform? Target { get => _target; set => _target = value; }
    public float SwitchingDuration { get => _switchingDuration; set => _switchingDuration = value; }

    protected override void Start()
    {
        _skinStorePage ??= ContentSnapping.FindAbove<UISkinStorePage>(Transform);
        if (_skinStorePage is not null) _skinStorePage.PageOpened += PageOpened;
        PlaceAtCurrent();
    }

    protected override void OnDestroy()
    {
        if (_skinStorePage is not null) _skinStorePage.PageOpened -= PageOpened;
    }

    protected override void OnEnable() => PlaceAtCurrent();

    protected override void OnDisable()
    {
        if (_target is not null) Tweens.Kill(_target);
    }

    private void PlaceAtCurrent()
    {
        if (_target is null || _pages.Length == 0) return;
        Tweens.Kill(_target);
        // The move is relative, so repeating it on an aligned highlight adds zero. Until Start has
        // found the store page, the index falls back to 0.
        _target.AnchoredPosition += Offset(_pages[Math.Clamp(_skinStorePage?.CurrentPageIndex ?? 0, 0, _pages.Length - 1)]);
    }

    public void PageOpened(int pageNum)
    {
        if (_target is null || _pages.Length == 0) return;
        // Stopping the old slide before measuring lets a quick second page change start from the
        // point reached and still end on its marker.
        Tweens.Kill(_target);
        var marker = _pages[Math.Clamp(pageNum, 0, _pages.Length - 1)];
        _target.DoAnchorPos(_target.AnchoredPosition + Offset(marker), _switchingDuration).SetUpdate(true).SetTarget(_target);
    }

    // How far the highlight's middle is from the marker's, in its parent's units.
    private Vector2 Offset(RectTransform marker)
    {
        // Layout is brought up to date first, since stale rectangles would give a wrong distance.
        marker.ForceUpdateLayout();
        _target!.ForceUpdateLayout();
        var m = marker.WorldRect;
        var t = _target.WorldRect;
        return new Vector2(m.X + m.Width * 0.5f - (t.X + t.Width * 0.5f), m.Y + m.Height * 0.5f - (t.Y + t.Height * 0.5f));
    }
}
