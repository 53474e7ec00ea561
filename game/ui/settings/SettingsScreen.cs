/*
 * Builds the hidden settings panel and returns its view for the caller to show. A tap on a switch
 * calls a toggle method of the UISettings on the card, which changes the setting and then passes
 * the resulting state back to that row's UISettingToggle to display. The steering row is added by
 * UISteeringSetting, which also enlarges the card. The dim and the close button both hide the
 * view.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>The settings panel on the 1080×1920 reference: sound, music and vibration switches over a dim.</summary>
public static class SettingsScreen
{
    public static View Build(Transform root)
    {
        var panelRoot = Ui.Node("Settings", root);
        panelRoot.Stretch();
        var view = Ui.AddView(panelRoot, startHidden: true);
        var dim = Ui.Dim(panelRoot.Transform);
        var dimButton = dim.Entity.AddComponent<Button>();
        // The dim covers the screen only to catch a tap beside the card, so it is kept out of key
        // and pad navigation.
        dimButton.Navigable = false;
        dimButton.OnClick.AddListener(() => view.Hide());
        BackKey.Current.Join(view);

        var card = Ui.Panel(panelRoot.Transform, "Card");
        // This height holds three rows; AddRow below adds 200 for the fourth and shifts the card
        // down to match.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 870f), new Vector2(0f, 40f));
        // Added to the card before the rows are built, because each UISettingToggle searches its
        // parents for a UISettings in Awake, and without one it could not ask for its state when
        // enabled.
        var settings = card.Entity.AddComponent<UISettings>();
        var header = Ui.Panel(card.Transform, "Header", UiTheme.Blue, 48f, withShadow: false);
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860f, 190f));
        var title = Ui.Title(header.Transform, "SETTINGS", 96f, Color.White, "Title");
        title.RectTransform.Stretch(bottom: 10f);

        // Row wires the tap to UISettings, and storing the returned toggle gives UISettings the
        // way back: without it the setting would change but the switch would not move.
        settings.SoundSetting = Row(card.Transform, 0, GameIcons.Speaker, "Sound", settings.ToggleSound);
        settings.MusicSetting = Row(card.Transform, 1, GameIcons.Music, "Music", settings.ToggleMusic);
        settings.VibroSettings = Row(card.Transform, 2, GameIcons.Vibration, "Vibration", settings.ToggleVibro);
        UISteeringSetting.AddRow(card);

        var close = Ui.CloseButton(card.Transform, 130f, () => view.Hide());
        close.Rect().Place(new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-20f, -20f));
        return view;
    }

    /// <summary>A settings row: icon, name and an on/off pill that switches the setting when tapped.</summary>
    private static UISettingToggle Row(Transform card, int index, SpriteSet.Icon icon, string name, Action toggle)
    {
        var row = Ui.Node(name, card);
        // Rows are 200 apart and 170 high, leaving 30 between them: index 0 sits at -230, 1 at
        // -430 and 2 at -630. The steering row continues the series at -830, so a change of step
        // here must be repeated in UISteeringSetting.AddRow.
        row.Place(new Vector2(0.5f, 1f), new Vector2(740f, 170f), new Vector2(0f, -230f - index * 200f));
        var bg = row.Entity.AddComponent<Image>();
        bg.Color = UiTheme.PanelSoft;
        bg.CornerRadius = 40f;
        bg.RaycastTarget = false;

        var iconImg = GameIcons.Add(row.Transform, icon, 84f, UiTheme.Ink);
        iconImg.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(40f, 0f));
        // Off, the icon is crossed out: a stroke in the row's colour parts the icon, a red one crosses it.
        var cross = Ui.Node("Crossed", row.Transform);
        cross.Place(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(40f, 0f));
        // The wider gap has to be added before the stroke, or it would cover the red line.
        var gap = GameIcons.Add(cross.Transform, CrossGap, 84f, UiTheme.PanelSoft, "Gap");
        gap.RectTransform.Stretch();
        var stroke = GameIcons.Add(cross.Transform, CrossStroke, 84f, OffRed, "Stroke");
        stroke.RectTransform.Stretch();
        var label = Ui.Label(row.Transform, name, 56f, UiTheme.Ink, TextAnchor.MiddleLeft, UiFont.Heavy, "Name");
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(330f, 100f), new Vector2(150f, 0f));

        var pill = Ui.Node("Switch", row.Transform);
        pill.Place(new Vector2(1f, 0.5f), new Vector2(220f, 110f), new Vector2(-40f, 0f));
        var hit = pill.Entity.AddComponent<Image>();
        // An invisible image gives the button its 220×110 touch area; the faces and the knob above
        // it ignore raycasts so that taps reach it.
        hit.Color = Color.Clear;
        var button = pill.Entity.AddComponent<Button>();
        button.TargetGraphic = hit;
        // The tap only changes the setting. The switch itself moves when UISettings calls
        // SetToggle with the new state.
        button.OnClick.AddListener(toggle);

        var setting = pill.Entity.AddComponent<UISettingToggle>();
        // SetToggle activates one face and deactivates the other, so both are built in full here.
        setting.OnToggle = SwitchFace(pill.Transform, "On", true);
        setting.OffToggle = SwitchFace(pill.Transform, "Off", false);
        // One knob over both faces, so it can slide from one end to the other.
        var knob = Ui.Disc(pill.Transform, new Vector2(0.5f, 0.5f), 86f, Color.White, "Knob");
        knob.DropShadow = new Shadow(new Color(0f, 0f, 0f, 0.25f), new Vector2(0f, -4f), 6f);
        knob.RaycastTarget = false;
        setting.Knob = knob.RectTransform;
        // At 55 from the middle, the knob's radius of 43 reaches 98 of the switch's half-width of
        // 110, leaving 12 at the end.
        setting.KnobOn = new Vector2(KNOB_TRAVEL, 4f);
        setting.KnobOff = new Vector2(-KNOB_TRAVEL, 4f);
        setting.Icon = iconImg;
        setting.IconOnColor = UiTheme.Ink;
        setting.IconOffColor = UiTheme.Ink.WithAlpha(0.45f);
        setting.OffMark = cross.Entity;
        return setting;
    }

    /// <summary>Centre of the knob from the middle of the 220-wide switch, at either end.</summary>
    private const float KNOB_TRAVEL = 55f;
    private static readonly Color OffRed = Color.FromHex("#E8453C");
    /// <summary>
    /// Same line as CrossStroke but 0.24 thick against 0.11, so 0.065 of the row's colour shows
    /// along each side of the red.
    /// </summary>
    private static readonly ShapeIcon CrossGap = new ShapeIcon().Line(new(0.1f, 0.9f), new(0.9f, 0.1f), 0.24f);
    private static readonly ShapeIcon CrossStroke = new ShapeIcon().Line(new(0.1f, 0.9f), new(0.9f, 0.1f), 0.11f);

    private static Entity SwitchFace(Transform pill, string name, bool on)
    {
        var face = Ui.Node(name, pill);
        face.Stretch();
        var bg = face.Entity.AddComponent<Image>();
        bg.Color = on ? UiTheme.Green : Color.FromBytes(0xC4, 0xCA, 0xDB);
        bg.LipColor = on ? UiTheme.GreenLip : Color.FromBytes(0xA2, 0xA9, 0xBE);
        bg.Lip = 8f;
        // Half the switch's height of 110, which makes the ends fully round.
        bg.CornerRadius = 55f;
        bg.RaycastTarget = false;
        return face.Entity;
    }
}
