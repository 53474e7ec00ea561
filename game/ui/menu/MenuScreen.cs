using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;

/// <summary>The menu on the 1080×1920 reference: the title, the settings and the store buttons.</summary>
public static class MenuScreen
{
    /// <summary>Name of the cart button that opens the store.</summary>
    public const string STORE = "Store";

    /// <summary>The menu; returns its settings button for the panel built after it.</summary>
    public static Button Build(Transform root)
    {
        var menu = Ui.Node("Menu", root);
        menu.Stretch();
        Ui.AddView(menu);
        var view = menu.Entity.AddComponent<UIMenuView>();

        var logo = Ui.Node("Logo", menu.Transform);
        logo.Stretch();
        view.Logo = logo.Entity;
        var title = Ui.Title(logo.Transform, "UNDEAD", 210f, Palette.TitleYellow, "Title top");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 230f), new Vector2(0f, -390f));
        var haul = Ui.Title(logo.Transform, "HAUL", 250f, Palette.TitleGreen, "Title bottom");
        haul.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 260f), new Vector2(0f, -600f));
        haul.Transform.LocalRotation = Quaternion.Identity;
        // A gentle bob keeps the title alive in the menu.
        haul.Rect().DoAnchorPosY(-585f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        BuildStageBanner(menu.Transform, view);

        // The corner buttons read by the window's shorter side, as the HUD does.
        var corners = Ui.Node("Corners", menu.Transform);
        corners.Entity.AddComponent<CanvasScaled>();
        var settingsButton = RoundIconButton(corners.Transform, GameIcons.Gear, UiTheme.ButtonStyle.White, "Settings");
        settingsButton.Rect().Place(new Vector2(0f, 0f), new Vector2(170f, 170f), new Vector2(150f, 170f));

        // The store's own builder wires it (see Screens).
        var storeButton = RoundIconButton(corners.Transform, GameIcons.Cart, UiTheme.ButtonStyle.Yellow, STORE);
        storeButton.Rect().Place(new Vector2(1f, 0f), new Vector2(170f, 170f), new Vector2(-150f, 170f));
        return settingsButton;
    }

    /// <summary>The level and stage about to be played, a compact header under the HUD in place of the title.</summary>
    private static void BuildStageBanner(Transform menu, UIMenuView view)
    {
        var banner = Ui.Node("Stage banner", menu);
        banner.Place(new Vector2(0.5f, 1f), new Vector2(760f, 200f), new Vector2(0f, -530f));
        view.StageBanner = banner.Entity;
        var level = Ui.Title(banner.Transform, "LEVEL 1", 118f, Palette.TitleYellow, "Level");
        level.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(760f, 124f));
        var stage = Ui.Title(banner.Transform, "STAGE 1 OF 3", 68f, Color.White, "Stage");
        stage.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760f, 76f));
        view.LevelText = level;
        view.StageText = stage;
        banner.Entity.SetActive(false);
    }

    private static Button RoundIconButton(Transform parent, SpriteSet.Icon icon, UiTheme.ButtonStyle style, string name)
    {
        var b = Ui.RoundButton(parent, "", style, 170f, name: name);
        var ink = UiTheme.Colors(style).Label;
        var img = GameIcons.Add(b.Transform, icon, 96f, ink);
        img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(96f, 96f), new Vector2(0f, 8f));
        return b;
    }
}
