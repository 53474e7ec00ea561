/*
 * Builds and paints a round stage marker. Template describes the entity: a ring on the root, a
 * smaller disc inside it, and this component holding the disc as Fill. Whoever instantiates the
 * prefab then calls SetFill, which switches the disc on or off and tints it. SetFill leaves the
 * ring alone, so a stage still ahead shows as an empty circle.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>One stage's marker in the HUD's row: green when done, yellow for the current one, empty ahead.</summary>
public class UIStageRepresent : Component
{
    public enum FillingType
    {
        Completed = 0,
        Current = 1,
        NotCompleted = 2,
    }

    private Image? _fill;
    private Color _completedColor = new(0f, 1f, 0f, 1f);
    private Color _currentColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Image? Fill { get => _fill; set => _fill = value; }
    public Color CompletedColor { get => _completedColor; set => _completedColor = value; }
    public Color CurrentColor { get => _currentColor; set => _currentColor = value; }

    /// <summary>
    /// The colours are read at the call, so set CompletedColor or CurrentColor first; changing them
    /// later does not repaint the marker. Without a Fill nothing happens.
    /// </summary>
    public void SetFill(FillingType type)
    {
        if (_fill is null) return;
        switch (type)
        {
            case FillingType.NotCompleted:
                _fill.Entity.SetActive(false);
                break;
            case FillingType.Current:
                _fill.Entity.SetActive(true);
                _fill.Color = _currentColor;
                break;
            case FillingType.Completed:
                _fill.Entity.SetActive(true);
                _fill.Color = _completedColor;
                break;
        }
    }

    /// <summary>The marker: a dark ring with a round fill inside.</summary>
    public static Prefab Template(float diameter = 64f) => new("Stage", root =>
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(diameter, diameter);
        var ring = root.AddComponent<Image>();
        ring.Shape = Image.ShapeKind.Circle;
        ring.Color = Palette.HudShade;
        ring.OutlineColor = Color.White;
        ring.OutlineWidth = diameter * 0.08f;
        ring.RaycastTarget = false;
        var fillRect = Ui.Node("Fill", root.Transform);
        // The inset is 18% a side: a diameter of 64 gives 11.52, leaving a disc 40.96 wide.
        fillRect.Stretch(diameter * 0.18f, diameter * 0.18f, diameter * 0.18f, diameter * 0.18f);
        var fill = fillRect.Entity.AddComponent<Image>();
        fill.Shape = Image.ShapeKind.Circle;
        fill.RaycastTarget = false;
        root.AddComponent<UIStageRepresent>().Fill = fill;
    });
}
