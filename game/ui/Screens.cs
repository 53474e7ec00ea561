using Platform.Core;
using Platform.UI;

/// <summary>
/// The main scene's screens on the 1080×1920 reference, in one canvas that draws them in the order
/// they are built: the HUD, the menu, "tap to play", the screens that end a session over them, the
/// pause panel and the settings panel over everything.
/// </summary>
public static class Screens
{
    public static Canvas Build()
    {
        var canvas = Ui.Canvas("HUD", sortingOrder: 10);
        // The HUD reads by the window's shorter side; the screens built for the portrait
        // reference keep their shape in a landscape window.
        canvas.ScaleMode = CanvasScaleMode.ShorterSide;
        HudScreen.Build(canvas.Transform);
        // In a landscape window the menu goes under the HUD rather than behind it.
        var menuRoot = Ui.ReferenceFit(canvas.Transform, "Menu fit");
        menuRoot.Entity.GetComponent<ReferenceFit>()!.LandscapeTopInset = HudScreen.HEIGHT;
        var settingsButton = MenuScreen.Build(menuRoot.Transform);
        TapToPlayScreen.Build(menuRoot.Transform);
        var root = Ui.ReferenceFit(canvas.Transform).Transform;
        UISteerHint.Build(root);
        BuildEnds(root);
        BuildStore(root);
        var pause = PauseScreen.Build(root);
        // Built last so it draws over the menu, the store and the pause panel.
        var settings = SettingsScreen.Build(root);
        settingsButton.OnClick.AddListener(() => settings.Show());
        pause.SettingsView = settings;
        return canvas;
    }

    /// <summary>The skin store over the menu, opened by the menu's cart button.</summary>
    public static UISkinStorePage BuildStore(Transform root)
    {
        // The menu and "tap to play" may sit in another branch of the same canvas.
        var all = root.Entity.GetComponentInParent<Canvas>()?.Entity ?? root.Entity;
        var menu = all.GetComponentInChildren<UIMenuView>(includeInactive: true);
        var tap = all.GetComponentInChildren<UITutorAndRun>(includeInactive: true)?.Entity.GetComponent<View>();
        var store = StoreScreen.Build(root, menu?.Entity.GetComponent<View>(), tap);
        var cart = menu?.Entity.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.Entity.Name == MenuScreen.STORE);
        cart?.OnClick.AddListener(store.Show);
        return store;
    }

    /// <summary>The wrecked car and the reached stage target, built after "tap to play" so they draw over the HUD.</summary>
    public static (UIDeathView Death, UILevelCompleted Completed) BuildEnds(Transform root)
    {
        // The menu and "tap to play" may sit in another branch of the same canvas.
        var all = root.Entity.GetComponentInParent<Canvas>()?.Entity ?? root.Entity;
        var tutor = all.GetComponentInChildren<UITutorAndRun>(includeInactive: true);
        var menu = all.GetComponentInChildren<UIMenuView>(includeInactive: true)?.Entity.GetComponent<View>();
        return (DeathScreen.Build(root, tutor), LevelCompleteScreen.Build(root, tutor, menu));
    }
}
