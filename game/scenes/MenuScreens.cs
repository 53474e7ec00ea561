/*
 * Builds the HUD canvas in code and hands back the finished tree. Build passes the canvas
 * transform to one builder after another, and later siblings draw over earlier ones, so the call
 * order is also the layering. BuildMenu returns its gear button because the settings panel it
 * opens does not exist yet; Build joins the two once both are there. Positions go through Place,
 * which takes an anchor as a fraction of the parent, a size and an offset, so a negative y under a
 * top anchor moves down. The looping tweens start during building and repeat without end.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The main scene's screens on the 1080×1920 reference: the level pill, the menu (title,
/// settings and store buttons), "tap to play" with its steering hint, and the settings panel.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// Same channels as Palette.TitleYellow, as ZombieGreen below matches Palette.TitleGreen, but
    /// held as separate values: a recolour of the title in one class does not reach the other.
    /// </summary>
    private static readonly Color TitleYellow = Color.FromBytes(0xFF, 0xD2, 0x3F);
    private static readonly Color ZombieGreen = Color.FromBytes(0x8B, 0xE0, 0x4E);

    public static Canvas Build()
    {
        var canvas = Ui.Canvas("HUD", sortingOrder: 10);
        var root = canvas.Transform;
        BuildLevelPill(root);
        UICoinCounter.Build(root);
        BuildStageProgress(root);
        var settingsButton = BuildMenu(root);
        BuildTapToPlay(root);
        EndScreens.Build(root);
        // Built last so it draws over the menu.
        var settings = BuildSettings(root);
        // Can be wired only after both ends exist. The lambda keeps hold of the panel's view, so
        // the hidden panel stays reachable from the button.
        settingsButton.OnClick.AddListener(() => settings.Show());
        return canvas;
    }

    /// <summary>The zombie count bar and the stage markers under the level pill.</summary>
    private static void BuildStageProgress(Transform root)
    {
        var stages = UIStageProgress.Create(root, markerDiameter: 56f);
        // The height equals the 56 marker diameter. The top column runs at -130 for the level
        // pill, -262 here and -340 for the bar, so a taller piece needs those below it moved as
        // well.
        stages.Rect().Place(new Vector2(0.5f, 1f), new Vector2(600f, 56f), new Vector2(0f, -262f));
        var progress = UIProgress.Create(root, new Vector2(620f, 70f));
        // Repeats the size given to Create; change both together.
        progress.Rect().Place(new Vector2(0.5f, 1f), new Vector2(620f, 70f), new Vector2(0f, -340f));
    }

    private static void BuildLevelPill(Transform root)
    {
        // The radius of 56 is half the pill's 112 height, which makes the ends full half circles.
        // A new height needs a new radius.
        var pill = Ui.Panel(root, "Level pill", new Color(0.1f, 0.12f, 0.26f, 0.55f), 56f, withShadow: false);
        // The pill is display only, so it must not catch taps meant for whatever lies beneath it.
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(420f, 112f), new Vector2(0f, -130f));
        var label = Ui.Label(pill.Transform, "Level: 1", 64f, Color.White, font: UiFont.Heavy, name: "Level");
        label.RectTransform.Stretch(bottom: 6f);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        label.Entity.AddComponent<UILevel>();
    }

    /// <summary>The menu; returns its settings button for the panel built after it.</summary>
    private static Button BuildMenu(Transform root)
    {
        var menu = Ui.Node("Menu", root);
        menu.Stretch();
        Ui.AddView(menu);
        menu.Entity.AddComponent<UIMenuView>();

        var title = Ui.Title(menu.Transform, "UNDEAD", 210f, TitleYellow, "Title top");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 230f), new Vector2(0f, -390f));
        var haul = Ui.Title(menu.Transform, "HAUL", 250f, ZombieGreen, "Title bottom");
        // The y of -600 is the low end of the bob below, which rises 15 units to -585 and returns,
        // 2.2 seconds for the round trip. Move both values together or the swing changes length.
        haul.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 260f), new Vector2(0f, -600f));
        haul.Transform.LocalRotation = Quaternion.Identity;
        // A gentle bob keeps the title alive in the menu.
        haul.Rect().DoAnchorPosY(-585f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var settingsButton = RoundIconButton(menu.Transform, GameIcons.Gear, UiTheme.ButtonStyle.White, "Settings");
        settingsButton.Rect().Place(new Vector2(0f, 0f), new Vector2(170f, 170f), new Vector2(150f, 170f));

        // The store opens from here once it exists; until then the button shows but does nothing.
        var storeButton = RoundIconButton(menu.Transform, GameIcons.Cart, UiTheme.ButtonStyle.Yellow, "Store");
        // Mirrors the settings button: anchored to the right corner instead of the left, with the
        // x offset negated so that it still points inward.
        storeButton.Rect().Place(new Vector2(1f, 0f), new Vector2(170f, 170f), new Vector2(-150f, 170f));
        storeButton.Interactable = false;
        return settingsButton;
    }

    /// <summary>
    /// Makes a 170 unit button whose face is an icon tinted with the style's own label colour, so
    /// it contrasts as text would. The caller places the button and should keep to the same 170
    /// size.
    /// </summary>
    private static Button RoundIconButton(Transform parent, SpriteSet.Icon icon, UiTheme.ButtonStyle style, string name)
    {
        var b = Ui.RoundButton(parent, "", style, 170f, name: name);
        var ink = UiTheme.Colors(style).Label;
        var img = GameIcons.Add(b.Transform, icon, 96f, ink);
        // Sits 8 units above the exact centre of the button.
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), new Vector2(0f, 8f));
        return b;
    }

    private static void BuildTapToPlay(Transform root)
    {
        var tap = Ui.Node("Tap to play", root);
        // The prompt, hint, track and hand are all placed inside this 900 by 520 box, so moving it
        // moves the whole group.
        tap.Place(new Vector2(0.5f, 0f), new Vector2(900f, 520f), new Vector2(0f, 560f));
        Ui.AddView(tap);
        tap.Entity.AddComponent<UITutorAndRun>();

        var label = Ui.Title(tap.Transform, "TAP TO PLAY", 104f, Color.White, "Prompt");
        label.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 130f), new Vector2(0f, -70f));
        // Grows by 8 percent and back, so the 900 wide box peaks at 972 and still fits the 1080
        // reference width.
        label.Rect().DoScale(new Vector2(1.08f, 1.08f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var hint = Ui.Label(tap.Transform, "hold and drag to steer", 54f, Color.White, font: UiFont.Bold, name: "Hint");
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -175f));
        hint.ShadowColor = new Color(0.05f, 0.06f, 0.18f, 0.5f);
        hint.ShadowOffset = new Vector2(0f, -4f);

        // A finger sliding left and right under the prompt.
        var track = Ui.Panel(tap.Transform, "Track", new Color(1f, 1f, 1f, 0.35f), 14f, withShadow: false);
        track.RaycastTarget = false;
        // Centred and 520 wide, so it reaches 260 to each side; the hand's swing below is measured
        // against that.
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(520f, 28f), new Vector2(0f, 150f));
        var hand = GameIcons.Add(tap.Transform, GameIcons.Hand, 170f, Color.White, "Hand");
        hand.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(170f, 170f), new Vector2(-220f, 90f));
        // Travels from the placed -220 to 220, which keeps the hand's centre 40 units short of
        // each track end. One sweep takes 1.2 seconds.
        hand.Rect().DoAnchorPosX(220f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Returns the view rather than the node, since showing and hiding is what the caller needs.
    /// </summary>
    private static View BuildSettings(Transform root)
    {
        var panelRoot = Ui.Node("Settings", root);
        panelRoot.Stretch();
        var view = Ui.AddView(panelRoot, startHidden: true);
        // Created before the card so that it draws behind it. The button added to it closes the
        // panel on a tap outside the card.
        var dim = Ui.Dim(panelRoot.Transform);
        var dimButton = dim.Entity.AddComponent<Button>();
        dimButton.OnClick.AddListener(() => view.Hide());

        var card = Ui.Panel(panelRoot.Transform, "Card");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 870f), new Vector2(0f, 40f));
        // Must exist before the rows, because each row is given one of its toggle methods as the
        // tap handler, and the switch each row returns is stored back on it.
        var settings = card.Entity.AddComponent<UISettings>();
        var header = Ui.Panel(card.Transform, "Header", UiTheme.Blue, 48f, withShadow: false);
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(860f, 190f));
        var title = Ui.Title(header.Transform, "SETTINGS", 96f, Color.White, "Title");
        title.RectTransform.Stretch(bottom: 10f);

        settings.SoundSetting = Row(card.Transform, 0, GameIcons.Speaker, "Sound", settings.ToggleSound);
        settings.MusicSetting = Row(card.Transform, 1, GameIcons.Music, "Music", settings.ToggleMusic);
        settings.VibroSettings = Row(card.Transform, 2, GameIcons.Vibration, "Vibration", settings.ToggleVibro);

        var close = Ui.CloseButton(card.Transform, 130f, () => view.Hide());
        close.Rect().Place(new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-20f, -20f));
        return view;
    }

    /// <summary>A settings row: icon, name and an on/off pill that switches the setting when tapped.</summary>
    private static UISettingToggle Row(Transform card, int index, SpriteSet.Icon icon, string name, Action toggle)
    {
        var row = Ui.Node(name, card);
        // Rows step down by 200: index 0 is at -230, 1 at -430 and 2 at -630. At 170 tall that
        // leaves gaps of 30. A fourth row would run past the card's 870 height.
        row.Place(new Vector2(0.5f, 1f), new Vector2(740f, 170f), new Vector2(0f, -230f - index * 200f));
        var bg = row.Entity.AddComponent<Image>();
        bg.Color = UiTheme.PanelSoft;
        bg.CornerRadius = 40f;
        // Leaves tapping to the switch; the rest of the row does nothing.
        bg.RaycastTarget = false;

        var iconImg = GameIcons.Add(row.Transform, icon, 84f, UiTheme.Ink);
        iconImg.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(40f, 0f));
        var label = Ui.Label(row.Transform, name, 56f, UiTheme.Ink, TextAnchor.MiddleLeft, UiFont.Heavy, "Name");
        label.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(330f, 100f), new Vector2(150f, 0f));

        var pill = Ui.Node("Switch", row.Transform);
        pill.Place(new Vector2(1f, 0.5f), new Vector2(220f, 110f), new Vector2(-40f, 0f));
        var hit = pill.Entity.AddComponent<Image>();
        // Invisible, but still the surface that receives taps for the whole pill, since the faces
        // and knobs drawn over it have raycasts turned off.
        hit.Color = Color.Clear;
        var button = pill.Entity.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.OnClick.AddListener(toggle);

        // Both faces fill the same pill, so one at a time should be visible; this component holds
        // the entity of each.
        var setting = pill.Entity.AddComponent<UISettingToggle>();
        setting.OnToggle = SwitchFace(pill.Transform, "On", true);
        setting.OffToggle = SwitchFace(pill.Transform, "Off", false);
        return setting;
    }

    private static Entity SwitchFace(Transform pill, string name, bool on)
    {
        var face = Ui.Node(name, pill);
        face.Stretch();
        var bg = face.Entity.AddComponent<Image>();
        bg.Color = on ? UiTheme.Green : Color.FromBytes(0xC4, 0xCA, 0xDB);
        bg.LipColor = on ? UiTheme.GreenLip : Color.FromBytes(0xA2, 0xA9, 0xBE);
        bg.Lip = 8f;
        // Half of the pill's 110 height, for fully round ends.
        bg.CornerRadius = 55f;
        bg.RaycastTarget = false;
        var knob = Ui.Node("Knob", face.Transform);
        // On pins the knob to the right end and off to the left, each 12 units inward. The lift of
        // 4 is half the 8 unit lip, leaving 8 units above the 86 unit knob and 16 below.
        knob.Place(new Vector2(on ? 1f : 0f, 0.5f), new Vector2(86f, 86f), new Vector2(on ? -12f : 12f, 4f));
        var k = knob.Entity.AddComponent<Image>();
        k.Shape = Image.ShapeKind.Circle;
        k.Color = Color.White;
        k.DropShadow = new Shadow(new Color(0f, 0f, 0f, 0.25f), new Vector2(0f, -4f), 6f);
        k.RaycastTarget = false;
        return face.Entity;
    }
}
