using System.Collections;
using Platform.Core;
using Platform.UI;

/// <summary>
/// Turns the store's horizontal strip of pages into a paged one: while dragged the store's page
/// follows the finger, and half a second after release the strip settles on the page nearest to
/// where it was let go. A page opened by other controls (tabs, a swipe) brings the strip along.
/// </summary>
public class ContentSnapping : Component, IDragHandler, IEndDragHandler
{
    private float _snappingDuration = 0.1f;
    private int _widgetsLen = 3;
    private UIPagesPoints? _pages;
    private float _waitingAfterDrag = 0.5f;
    private readonly List<float> _values = new();
    private ScrollRect? _scrollRect;
    private TaskHandle? _snappingRoutine;
    private TaskHandle? _waitingRoutine;
    private UISkinStorePage? _page;
    private bool _dragging;

    public float SnappingDuration { get => _snappingDuration; set => _snappingDuration = value; }
    public int WidgetsLen { get => _widgetsLen; set => _widgetsLen = value; }
    public UIPagesPoints? Pages { get => _pages; set => _pages = value; }
    public float WaitingAfterDrag { get => _waitingAfterDrag; set => _waitingAfterDrag = value; }
    public IReadOnlyList<float> Values => _values;

    /// <summary>The strip's horizontal normalized position (0 = first page, 1 = last).</summary>
    public float NormalizePosition
    {
        get => _scrollRect?.HorizontalNormalizedPosition ?? 0f;
        set { if (_scrollRect is not null) _scrollRect.HorizontalNormalizedPosition = value; }
    }

    protected override void Awake()
    {
        _scrollRect = GetComponent<ScrollRect>();
        CalculateValues();
        _pages?.SetWidgets(_widgetsLen);
    }

    protected override void Start()
    {
        _page ??= FindAbove<UISkinStorePage>(Transform);
        if (_page is not null) _page.PageOpened += OnPageOpened;
        StartTask(ToFirstPage());
    }

    protected override void OnDestroy()
    {
        if (_page is not null) _page.PageOpened -= OnPageOpened;
    }

    protected override void OnEnable()
    {
        StopSnap();
        _snappingRoutine = StartTask(Snap(CalculateSnappingVal()));
        SetPage();
    }

    protected override void OnDisable() => _dragging = false;

    private IEnumerator ToFirstPage()
    {
        yield return WaitForEndOfFrame.Instance;
        NormalizePosition = 0f;
    }

    public void CalculateValues()
    {
        _values.Clear();
        _values.AddRange(PageValues(_widgetsLen));
    }

    /// <summary>Each page's position on a strip of <paramref name="count"/> pages: 0, 1/(n−1), …, 1.</summary>
    public static float[] PageValues(int count)
    {
        if (count < 2) return [0f];
        var values = new float[count];
        for (int i = 0; i < count; i++) values[i] = i / (float)(count - 1);
        return values;
    }

    /// <summary>The page position nearest to <paramref name="position"/>; a tie goes to the earlier page.</summary>
    public static float Nearest(IReadOnlyList<float> values, float position)
    {
        if (values.Count < 2) return 0f;
        float best = values[0];
        foreach (float v in values)
            if (MathF.Abs(v - position) < MathF.Abs(best - position)) best = v;
        return best;
    }

    /// <summary>The page whose position approximately equals <paramref name="value"/>; 0 when none does.</summary>
    public static int PageAt(IReadOnlyList<float> values, float value)
    {
        if (values.Count < 2) return 0;
        for (int i = 0; i < values.Count; i++)
            if (MathF.Abs(values[i] - value) < 1e-5f) return i;
        return 0;
    }

    public float CalculateSnappingVal() => _values.Count < 2 ? 0f : Nearest(_values, NormalizePosition);

    public void SetPage()
    {
        int page = _values.Count < 2 ? 0 : PageAt(_values, CalculateSnappingVal());
        _pages?.SetPage(page);
        _page?.OpenPage(page);
    }

    public void OnDrag(PointerEventData e)
    {
        _dragging = true;
        StopSnap();
        StopWaiting();
        SetPage();
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        StopWaiting();
        _waitingRoutine = StartTask(WaitingAndSnap());
    }

    public IEnumerator WaitingAndSnap()
    {
        float target = CalculateSnappingVal();
        yield return new WaitForSeconds(_waitingAfterDrag);
        StopSnap();
        _snappingRoutine = StartTask(Snap(target));
        yield return new WaitWhile(() => _snappingRoutine is { IsRunning: true });
        _waitingRoutine = null;
    }

    /// <summary>Moves the strip to <paramref name="endVal"/> in a straight line over the settling time; the last frame lands exactly.</summary>
    public IEnumerator Snap(float endVal) => Settle(endVal, _snappingDuration, eased: false);

    private IEnumerator Settle(float endVal, float duration, bool eased)
    {
        float start = NormalizePosition, t0 = Time.Now, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed = Time.Now - t0;
            float p = Math.Clamp(duration > 0f ? elapsed / duration : 1f, 0f, 1f);
            if (eased) p = Platform.Tween.Easing.Evaluate(Platform.Tween.Ease.OutCubic, p);
            NormalizePosition = start + (endVal - start) * p;
            if (elapsed >= duration) break;
            yield return null;
        }
        NormalizePosition = endVal;
        _snappingRoutine = null;
    }

    // Tabs and swipes open pages through the store; the strip follows unless the finger holds it.
    private void OnPageOpened(int page)
    {
        if (_dragging || _waitingRoutine is not null || page < 0 || page >= _values.Count) return;
        _pages?.SetPage(page);
        if (PageAt(_values, CalculateSnappingVal()) == page && _snappingRoutine is null) return;
        StopSnap();
        // A page opened by a control slides over; a release only settles the last bit.
        _snappingRoutine = StartTask(Settle(_values[page], PAGE_SLIDE, eased: true));
    }

    private const float PAGE_SLIDE = 0.3f;

    private void StopSnap()
    {
        if (_snappingRoutine is not null) StopTask(_snappingRoutine);
        _snappingRoutine = null;
    }

    private void StopWaiting()
    {
        if (_waitingRoutine is not null) StopTask(_waitingRoutine);
        _waitingRoutine = null;
    }

    internal static T? FindAbove<T>(Transform from) where T : Component
    {
        for (var t = from.Parent; t is not null; t = t.Parent)
            if (t.Entity.GetComponent<T>() is { } found) return found;
        return null;
    }
}
