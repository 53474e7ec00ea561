/*
 * Shows the steering choice as two buttons and lights the one in force. A tap goes through Choose
 * to SteeringChoice, which holds the mode; Refresh then reads the mode back and colours both
 * faces, so this component keeps no copy of it. AddRow builds the row and makes room for it on a
 * card laid out by SettingsScreen.
 */
using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>The settings row that picks the steering: "Drag" or "Stick", the chosen one lit.</summary>
public class UISteeringSetting : Component
{
    /// <summary>
    /// Serves as the node name, the caption once upper-cased, and the value Face compares with to
    /// pick the face lit at first.
    /// </summary>
    public const string DRAG = "Drag";
    public const string STICK = "Stick";

    [Inject] private SteeringChoice _steeringChoice = null!;

    private Image? _drag;
    private Image? _stick;

    public Image? DragFace { get => _drag; set => _drag = value; }
    public Image? StickFace { get => _stick; set => _stick = value; }

    /// <summary>
    /// Picks up a mode that was changed while the row was inactive.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public void Choose(SteeringChoice.Mode mode)
    {
        _steeringChoice?.Select(mode);
        Refresh();
    }

    private void Refresh()
    {
        // The row can be enabled before injection has filled this field; the faces then keep the
        // colours they were built with.
        if (_steeringChoice is null) return;
        bool stick = _steeringChoice.Current == SteeringChoice.Mode.Stick;
        Light(_drag, !stick);
        Light(_stick, stick);
    }

    private static void Light(Image? face, bool on)
    {
        if (face is null) return;
        face.Color = on ? UiTheme.Blue : Color.FromBytes(0xC4, 0xCA, 0xDB);
        face.LipColor = on ? UiTheme.BlueLip : Color.FromBytes(0xA2, 0xA9, 0xBE);
    }

    /// <summary>Adds the row under the panel's switches, the card growing to hold it.</summary>
    public static UISteeringSetting AddRow(Image card)
    {
        var rt = card.RectTransform;
        // Grown downwards: the rows above stay where they were.
        rt.SizeDelta += new Vector2(0f, 200f);
        // The card is placed by its centre, so adding 200 to the height needs a shift of half
        // that. From 870 high at 40 it becomes 1070 high at -60, and its top stays at 475.
        rt.AnchoredPosition -= new Vector2(0f, 100f);

        var row = Ui.Node("Steering", card.Transform);
        // Fourth place in SettingsScreen's row series: -230 - 3 × 200 = -830.
        row.Place(new Vector2(0.5f, 1f), new Vector2(740f, 170f), new Vector2(0f, -830f));
        var bg = row.Entity.AddComponent<Image>();
        bg.Color = UiTheme.PanelSoft;
        bg.CornerRadius = 40f;
        bg.RaycastTarget = false;
        var label = Ui.Label(row.Transform, "Steering", 56f, UiTheme.Ink, TextAnchor.MiddleLeft, UiFont.Heavy, "Name");
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(300f, 100f), new Vector2(40f, 0f));

        var setting = row.Entity.AddComponent<UISteeringSetting>();
        // The lambda captures the component, so it has to exist before the faces are made.
        setting._drag = Face(row.Transform, DRAG, -200f, () => setting.Choose(SteeringChoice.Mode.Drag));
        // Offsets are to each face's right edge: Stick spans -190 to -30 and Drag -360 to -200, 10
        // apart.
        setting._stick = Face(row.Transform, STICK, -30f, () => setting.Choose(SteeringChoice.Mode.Stick));
        return setting;
    }

    private static Image Face(Transform row, string name, float x, Action click)
    {
        var face = Ui.Node(name, row);
        face.Place(new Vector2(1f, 0.5f), new Vector2(160f, 100f), new Vector2(x, 0f), new Vector2(1f, 0.5f));
        var bg = face.Entity.AddComponent<Image>();
        bg.CornerRadius = 50f;
        bg.Lip = 8f;
        var button = face.Entity.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(click);
        var text = Ui.Label(face.Transform, name.ToUpperInvariant(), 40f, Color.White, font: UiFont.Heavy, name: "Label");
        text.RectTransform.Stretch(bottom: 6f);
        // Lights Drag as a starting look; Refresh replaces it with the actual mode.
        Light(bg, name == DRAG);
        return bg;
    }
}
