/*
 * Builds a row of page dots and moves a cursor between them. SetWidgets replaces the dots and
 * forgets the current page, so SetPage has to follow it to put the cursor on a dot. SetPage makes
 * the cursor a child of the chosen dot and slides it to the middle, which keeps it with the dot if
 * the row moves.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>One dot per store page and a cursor that slides to the current page's dot.</summary>
public class UIPagesPoints : Component
{
    private Prefab? _point;
    private RectTransform? _cursor;
    private Transform? _pointsContent;
    private float _cursorMovingDuration = 0.2f;
    private RectTransform[] _points = Array.Empty<RectTransform>();

    public Prefab? Point { get => _point; set => _point = value; }
    public RectTransform? Cursor { get => _cursor; set => _cursor = value; }
    public Transform? PointsContent { get => _pointsContent; set => _pointsContent = value; }
    public float CursorMovingDuration { get => _cursorMovingDuration; set => _cursorMovingDuration = value; }
    public IReadOnlyList<RectTransform> Points => _points;

    /// <summary>The dot the cursor sits on (or is moving to); -1 before the first page.</summary>
    public int CurrentPage { get; private set; } = -1;

    public void SetWidgets(int count)
    {
        if (_pointsContent is null || _point is null) return;
        // The cursor may sit under a dot about to be destroyed, so it is first moved out to the
        // row's parent.
        if (_cursor is not null && _cursor.Transform.IsChildOf(_pointsContent))
            _cursor.Transform.SetParent(_pointsContent.Parent, worldPositionStays: true);
        // The copy keeps the loop steady while children are being removed.
        foreach (var child in _pointsContent.Children.ToArray())
        {
            child.Entity.SetActive(false);
            EngineObject.Destroy(child.Entity);
        }
        // A negative count gives an empty row.
        _points = new RectTransform[Math.Max(0, count)];
        for (int i = 0; i < _points.Length; i++)
            _points[i] = _point.Instantiate(_pointsContent).GetComponent<RectTransform>()!;
        CurrentPage = -1;
    }

    public void SetPage(int page)
    {
        // An index without a dot is ignored, leaving cursor and CurrentPage as they were.
        if (_cursor is null || page < 0 || page >= _points.Length) return;
        CurrentPage = page;
        Tweens.Kill(_cursor);
        var dot = _points[page];
        // Under the new dot, the cursor keeps its place on screen, then slides to the dot's middle.
        var before = Centre(_cursor);
        _cursor.Transform.SetParent(dot.Transform, worldPositionStays: false);
        _cursor.AnchorMin = _cursor.AnchorMax = new Vector2(0.5f, 0.5f);
        _cursor.Pivot = new Vector2(0.5f, 0.5f);
        _cursor.AnchoredPosition = Vector2.Zero;
        // With the offset at zero the cursor is centred on the dot, so the difference puts it
        // back: middle at 300 before and 340 now gives -40, which then slides to 0.
        _cursor.AnchoredPosition = before - Centre(_cursor);
        _cursor.DoAnchorPos(Vector2.Zero, _cursorMovingDuration).SetUpdate(true).SetTarget(_cursor);
    }

    private static Vector2 Centre(RectTransform rt)
    {
        rt.ForceUpdateLayout();
        var r = rt.WorldRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }
}
