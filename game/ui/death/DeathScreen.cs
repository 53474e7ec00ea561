using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;
using static ScreenParts;

/// <summary>
/// The wrecked-car screen on the 1080×1920 reference: the second-chance offer (a card with the
/// car's picture inside the countdown ring, its buttons) and "tap to restart".
/// </summary>
public static class DeathScreen
{
    /// <summary>Names of the controls, for drivers that press them.</summary>
    public const string SECOND_CHANCE = "Second chance";
    public const string NO_THANKS = "No thanks";
    public const string TAP_TO_RESTART = "Tap to restart";

    private static readonly Color WreckRed = Color.FromBytes(0xFF, 0x5A, 0x4A);
    private static readonly Color Elapsed = Color.FromBytes(0xD5, 0xDB, 0xEA);

    public static UIDeathView Build(Transform root, UITutorAndRun? tutor)
    {
        var holder = Ui.Node("Death screen", root);
        holder.Stretch();
        var screen = holder.Entity.AddComponent<UIDeathView>();
        screen.TutorAndRunView = tutor;

        var viewRect = Ui.Node("Death view", holder.Transform);
        viewRect.Stretch();
        screen.SelfView = Ui.AddView(viewRect, startHidden: true);
        var dim = Ui.Dim(viewRect.Transform);
        dim.Color = new Color(0.09f, 0.02f, 0.05f, 0.68f);

        var title = Ui.Title(viewRect.Transform, "WRECKED!", 170f, WreckRed, "Title");
        At(title.RectTransform, new Vector2(1000f, 210f), 510f);
        title.Rect().DoScale(new Vector2(1.05f, 1.05f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Under the offer, so a greyed second chance keeps its own taps; every other tap restarts.
        screen.TapToRestartView = BuildTapToRestart(viewRect.Transform, screen);

        // The offer's buttons sit in its panel, so a death without an offer hides them with it.
        var offer = BuildOfferPanel(viewRect.Transform, screen, out var hint);

        var chance = BigButton(offer, "Second chance offer", "SECOND CHANCE", UiTheme.ButtonStyle.Green,
            new Vector2(760f, 200f), screen.OnSecondChanceClick, SECOND_CHANCE, GameIcons.Video);
        AtBottom(chance, new Vector2(760f, 200f), 430f);
        screen.SecondChance = Ui.AddView(chance);
        var pulse = chance.Transform.Find("Pulse")!;
        var button = pulse.Find(SECOND_CHANCE)!;
        screen.SecondChanceButton = (UISecondChanceButton)chance.Entity.AddComponent(new UISecondChanceButton
        {
            Button = button.Entity.GetComponent<Button>(),
            Pulse = pulse.Entity.GetComponent<RectTransform>(),
            Icon = button.Find("Ad icon")?.Entity.GetComponent<IconImage>(),
            Hint = hint,
        });

        var decline = TextButton(offer, "No, thanks", NO_THANKS, screen.OnCancelClick);
        AtBottom(decline.Rect(), new Vector2(480f, 120f), 250f);
        screen.HomeButton = Ui.AddView(decline.Rect(), startHidden: true);
        return screen;
    }

    /// <summary>The offer: a card with the car's picture inside the countdown ring; returns the panel for its buttons.</summary>
    private static Transform BuildOfferPanel(Transform parent, UIDeathView screen, out Text hint)
    {
        var panel = Ui.Node("Second chance panel", parent);
        panel.Stretch();
        screen.SecondChanceView = Ui.AddView(panel);
        var card = Ui.Panel(panel.Transform, "Card");
        At(card.RectTransform, new Vector2(820f, 700f), 990f);
        card.RaycastTarget = false;

        var header = Ui.Panel(card.Transform, "Header", UiTheme.Blue, 48f, withShadow: false);
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(820f, 160f));
        header.RaycastTarget = false;
        var caption = Ui.Title(header.Transform, "CONTINUE?", 92f, Color.White, "Caption");
        caption.RectTransform.Stretch(bottom: 8f);

        var left = Ui.Disc(card.Transform, new Vector2(0.5f, 1f), 400f, UiTheme.Green, "Countdown");
        left.DropShadow = Shadow.Small;
        var ring = left.RectTransform;
        At(ring, new Vector2(400f, 400f), 375f);

        // The part of the ring the countdown has used up, sweeping clockwise from the top.
        var used = Ui.Node("Bar", ring.Transform);
        used.Stretch();
        var bar = used.Entity.AddComponent<Image>();
        bar.Shape = Image.ShapeKind.Circle;
        bar.Color = Elapsed;
        bar.Method = Image.FillMethod.Radial360;
        bar.FillOrigin = 2;
        bar.FillClockwise = true;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        screen.Bar = bar;

        // The face, 32 inside the ring's edge.
        Ui.Disc(ring.Transform, new Vector2(0.5f, 0.5f), 400f - 2f * 32f, UiTheme.PanelSoft);

        var car = Ui.Node("Car icon", ring.Transform);
        car.Stretch(52f, 52f, 52f, 52f);
        var icon = car.Entity.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        screen.CarIcon = icon;

        var badgeFace = Ui.Disc(ring.Transform, new Vector2(1f, 1f), 130f, UiTheme.Red, "Seconds");
        badgeFace.OutlineColor = Color.White;
        badgeFace.OutlineWidth = 10f;
        badgeFace.DropShadow = Shadow.Small;
        // Centred a little inside the ring's corner.
        var badge = badgeFace.RectTransform;
        badge.Pivot = new Vector2(0.5f, 0.5f);
        badge.AnchoredPosition = new Vector2(-26f, -26f);
        var seconds = Ui.Label(badge.Transform, "7", 80f, Color.White, font: UiFont.Heavy, name: "Count");
        seconds.RectTransform.Stretch(bottom: 6f);
        screen.CountdownText = seconds;

        hint = Ui.Label(card.Transform, UISecondChanceButton.AVAILABLE_HINT, 50f, UiTheme.InkSoft, font: UiFont.Bold, name: "Hint");
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760f, 90f), new Vector2(0f, 36f));
        return panel.Transform;
    }

    private static View BuildTapToRestart(Transform parent, UIDeathView screen)
    {
        // The whole screen is the button; drawn last so it takes every tap while it shows.
        var area = Ui.Node(TAP_TO_RESTART, parent);
        area.Stretch();
        var hit = area.Entity.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = area.Entity.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.PressScale = 1f;
        button.AnswersTap = true;
        button.OnClick.AddListener(screen.OnCancelClick);
        var view = Ui.AddView(area, startHidden: true);
        view.HiddenScale = 1f;

        // Prompt and hand ride on one node, lowered under a greyed offer.
        var content = Ui.Node("Prompt group", area.Transform);
        content.Stretch();
        screen.RestartPrompt = content;
        var prompt = Ui.Title(content.Transform, "TAP TO RESTART", 112f, Color.White, "Prompt");
        AtBottom(prompt.RectTransform, new Vector2(1000f, 140f), 400f);
        Pulse(prompt.RectTransform, 1.08f, 0.6f);
        var hand = GameIcons.Add(content.Transform, GameIcons.Hand, 170f, Color.White, "Hand");
        AtBottom(hand.RectTransform, new Vector2(170f, 170f), 220f);
        hand.Rect().DoAnchorPosY(hand.Rect().AnchoredPosition.Y + 30f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        screen.RestartHand = hand.Entity;
        return view;
    }
}
