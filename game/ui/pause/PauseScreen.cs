/*
 * Builds the pause panel as two nested nodes: an active holder carrying UIPauseView, and under it
 * the hidden view with the dim, the card and the buttons. The buttons call straight into
 * UIPauseView, which owns the paused state and shows or hides the view. The caller gets the
 * UIPauseView back.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;

/// <summary>The pause panel on the 1080×1920 reference: resume, settings and menu buttons on a card over a dim.</summary>
public static class PauseScreen
{
    /// <summary>Names of the controls, for drivers that press them.</summary>
    public const string RESUME = "Resume";
    public const string SETTINGS = "Pause settings";
    public const string MENU = "Back to menu";

    public static UIPauseView Build(Transform root)
    {
        // The panel's component stays active while its view is hidden, to hear the back key.
        var holder = Ui.Node("Pause screen", root);
        holder.Stretch();
        var pause = holder.Entity.AddComponent<UIPauseView>();
        var panelRoot = Ui.Node("Pause", holder.Transform);
        panelRoot.Stretch();
        var view = Ui.AddView(panelRoot, startHidden: true);
        // UIPauseView joins this view to the back key in its Start, and skips that if the property
        // is still null, so it is set during the build.
        pause.SelfView = view;
        var dim = Ui.Dim(panelRoot.Transform);
        dim.Color = new Color(0.04f, 0.05f, 0.14f, 0.62f);

        var card = Ui.Panel(panelRoot.Transform, "Card");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 860f), new Vector2(0f, 40f));
        var header = Ui.Panel(card.Transform, "Header", UiTheme.Blue, 48f, withShadow: false);
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800f, 190f));
        var title = Ui.Title(header.Transform, "PAUSED", 100f, Color.White, "Title");
        title.RectTransform.Stretch(bottom: 10f);

        var size = new Vector2(600f, 170f);
        pause.ResumeButton = Ui.Button(card.Transform, "RESUME", UiTheme.ButtonStyle.Green, size, pause.Resume, 72f, RESUME);
        // Button centres lie 300, 510 and 720 below the card's top: a step of 210 with 170-high
        // buttons leaves 40 between them, and the last ends at 805 of the card's 860.
        pause.ResumeButton.Rect().Place(new Vector2(0.5f, 1f), size, new Vector2(0f, -300f), new Vector2(0.5f, 0.5f));
        // OpenSettings shows UIPauseView.SettingsView, which Build leaves null, so the button has
        // no effect until the caller assigns that property.
        var settings = Ui.Button(card.Transform, "SETTINGS", UiTheme.ButtonStyle.White, size, pause.OpenSettings, 64f, SETTINGS);
        settings.Rect().Place(new Vector2(0.5f, 1f), size, new Vector2(0f, -510f), new Vector2(0.5f, 0.5f));
        var menu = Ui.Button(card.Transform, "MENU", UiTheme.ButtonStyle.Yellow, size, pause.ToMenu, 64f, MENU);
        menu.Rect().Place(new Vector2(0.5f, 1f), size, new Vector2(0f, -720f), new Vector2(0.5f, 0.5f));
        return pause;
    }
}
