/*
 * Builds the two end-of-session screens as hidden views under the given root and returns their
 * components. Each builder creates the nodes, stores the ones that change at run time in the
 * screen component's properties, and connects the buttons to that component's click methods, so
 * the decisions are taken there and not here. The tutorial and menu views are looked up under the
 * same root, so they have to exist before Build is called. Creation order is also drawing order,
 * which is why backgrounds come first and covering layers last. The stage markers are the
 * exception to building once: StageRowHost rebuilds them whenever the content is enabled.
 */
using System.Numerics;
using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The screens that end a session, on the 1080×1920 reference: the wrecked car (second chance,
/// tap to restart) and the reached stage target (stage or level panel, the prize and its view).
/// Built into the HUD canvas after "tap to play", so they draw over the HUD.
/// </summary>
public static class EndScreens
{
    /// <summary>Names of the controls, for drivers that press them.</summary>
    public const string SECOND_CHANCE = "Second chance";
    public const string NO_THANKS = "No thanks";
    /// <summary>
    /// Names the invisible full-screen button, not the prompt text drawn on it.
    /// </summary>
    public const string TAP_TO_RESTART = "Tap to restart";
    public const string GET_NEW_SKIN = "Get new skin";
    /// <summary>
    /// The level-complete decline button reads "No, thanks" like the one on the death screen. Its
    /// own name lets a driver tell the two apart.
    /// </summary>
    public const string CONTINUE = "Continue";
    public const string SELECT = "Select";

    private static readonly Color TitleYellow = Color.FromBytes(0xFF, 0xD2, 0x3F);
    private static readonly Color WreckRed = Color.FromBytes(0xFF, 0x5A, 0x4A);
    private static readonly Color Elapsed = Color.FromBytes(0xD5, 0xDB, 0xEA);
    private static readonly Color RayGold = new(1f, 0.88f, 0.42f, 0.3f);

    public static (UIDeathView Death, UILevelCompleted Completed) Build(Transform root)
    {
        // Inactive objects are included because these views may be hidden at this moment. Either
        // result can be null, and the null is passed on to the screens as it is.
        var tutor = root.Entity.GetComponentInChildren<UITutorAndRun>(includeInactive: true);
        var menu = root.Entity.GetComponentInChildren<UIMenuView>(includeInactive: true)?.Entity.GetComponent<View>();
        return (BuildDeath(root, tutor), BuildLevelCompleted(root, tutor, menu));
    }

    // ---- The wrecked car ----

    private static UIDeathView BuildDeath(Transform root, UITutorAndRun? tutor)
    {
        // The component sits on the holder and the view that hides is a child, so showing or
        // hiding the view leaves the component's own entity alone.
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

        // The offer's buttons sit in its panel, so a death without an offer hides them with it.
        var offer = BuildOfferPanel(viewRect.Transform, screen);

        var chance = BigButton(offer, "Second chance offer", "SECOND CHANCE", UiTheme.ButtonStyle.Green,
            new Vector2(760f, 200f), screen.OnSecondChanceClick, SECOND_CHANCE, GameIcons.Video);
        // The offer panel is stretched, so this is measured from the screen's bottom. The button
        // covers 330 to 530 and the decline button below it 190 to 310, which keeps them 20 apart;
        // on the 1920 reference the card ends 50 above the button.
        AtBottom(chance, new Vector2(760f, 200f), 430f);
        screen.SecondChance = Ui.AddView(chance);

        var decline = TextButton(offer, "No, thanks", NO_THANKS, screen.OnCancelClick);
        AtBottom(decline.Rect(), new Vector2(480f, 120f), 250f);
        // Starts hidden while the second chance button does not, so the decline appears only once
        // something shows it.
        screen.HomeButton = Ui.AddView(decline.Rect(), startHidden: true);

        // Built under the view and not under the offer panel, so it can show while the offer is
        // hidden. Its tap and the decline button both end in OnCancelClick.
        screen.TapToRestartView = BuildTapToRestart(viewRect.Transform, screen);
        return screen;
    }

    /// <summary>The offer: a card with the car's picture inside the countdown ring; returns the panel for its buttons.</summary>
    private static Transform BuildOfferPanel(Transform parent, UIDeathView screen)
    {
        var panel = Ui.Node("Second chance panel", parent);
        panel.Stretch();
        // This one view covers the card and the buttons added to the returned panel, so they come
        // and go together.
        screen.SecondChanceView = Ui.AddView(panel);
        var card = Ui.Panel(panel.Transform, "Card");
        At(card.RectTransform, new Vector2(820f, 700f), 990f);
        card.RaycastTarget = false;

        var header = Ui.Panel(card.Transform, "Header", UiTheme.Blue, 48f, withShadow: false);
        header.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(820f, 160f));
        header.RaycastTarget = false;
        var caption = Ui.Title(header.Transform, "CONTINUE?", 92f, Color.White, "Caption");
        caption.RectTransform.Stretch(bottom: 8f);

        var ring = Ui.Node("Countdown", card.Transform);
        // Centred 375 below the card's top, the ring covers 175 to 575 of the card's 700, which
        // leaves room for the header above and the hint below.
        ring.Place(new Vector2(0.5f, 1f), new Vector2(400f, 400f), new Vector2(0f, -375f), new Vector2(0.5f, 0.5f));
        var left = ring.Entity.AddComponent<Image>();
        left.Shape = Image.ShapeKind.Circle;
        // The ring is three stacked circles: this full green one, the grey used-up part over it,
        // and a disc that covers the middle. Creating them in another order would hide the
        // countdown.
        left.Color = UiTheme.Green;
        left.DropShadow = Shadow.Small;
        left.RaycastTarget = false;

        // The part of the ring the countdown has used up, sweeping clockwise from the top.
        var used = Ui.Node("Bar", ring.Transform);
        used.Stretch();
        var bar = used.Entity.AddComponent<Image>();
        bar.Shape = Image.ShapeKind.Circle;
        bar.Color = Elapsed;
        bar.Method = Image.FillMethod.Radial360;
        bar.FillOrigin = 2;
        bar.FillClockwise = true;
        // Zero shows the whole ring green; as the amount nears 1, grey covers all of it.
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        screen.Bar = bar;

        var disc = Ui.Node("Disc", ring.Transform);
        // The inset of 32 is the visible width of the ring. The car's picture is inset by 52, so
        // it stays 20 inside the disc's box.
        disc.Stretch(32f, 32f, 32f, 32f);
        var face = disc.Entity.AddComponent<Image>();
        face.Shape = Image.ShapeKind.Circle;
        face.Color = UiTheme.PanelSoft;
        face.RaycastTarget = false;

        var car = Ui.Node("Car icon", ring.Transform);
        car.Stretch(52f, 52f, 52f, 52f);
        var icon = car.Entity.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        screen.CarIcon = icon;

        var badge = Ui.Node("Seconds", ring.Transform);
        // The badge centre is 174 right of and above the ring's centre, about 246 away. With its
        // radius of 65 it reaches to 181, so it overlaps the ring's 200 radius by about 19 and
        // looks attached.
        badge.Place(new Vector2(1f, 1f), new Vector2(130f, 130f), new Vector2(-26f, -26f), new Vector2(0.5f, 0.5f));
        var badgeFace = badge.Entity.AddComponent<Image>();
        badgeFace.Shape = Image.ShapeKind.Circle;
        badgeFace.Color = UiTheme.Red;
        badgeFace.OutlineColor = Color.White;
        badgeFace.OutlineWidth = 10f;
        badgeFace.DropShadow = Shadow.Small;
        badgeFace.RaycastTarget = false;
        var seconds = Ui.Label(badge.Transform, "7", 80f, Color.White, font: UiFont.Heavy, name: "Count");
        seconds.RectTransform.Stretch(bottom: 6f);
        screen.CountdownText = seconds;

        var hint = Ui.Label(card.Transform, "Watch a video to drive on!", 50f, UiTheme.InkSoft, font: UiFont.Bold, name: "Hint");
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(760f, 90f), new Vector2(0f, 36f));
        return panel.Transform;
    }

    private static View BuildTapToRestart(Transform parent, UIDeathView screen)
    {
        // The whole screen is the button; drawn last so it takes every tap while it shows.
        var area = Ui.Node(TAP_TO_RESTART, parent);
        area.Stretch();
        var hit = area.Entity.AddComponent<Image>();
        // Transparent, yet still the graphic that gives the button its area to be hit.
        hit.Color = Color.Clear;
        var button = area.Entity.AddComponent<Button>();
        button.TargetGraphic = hit;
        // A scale of 1 turns off the press shrink, which would otherwise act on the whole screen
        // area.
        button.PressScale = 1f;
        button.OnClick.AddListener(screen.OnCancelClick);
        var view = Ui.AddView(area, startHidden: true);
        // Likewise the area keeps its full size while hidden or appearing, so its edges do not
        // move in.
        view.HiddenScale = 1f;

        var prompt = Ui.Title(area.Transform, "TAP TO RESTART", 112f, Color.White, "Prompt");
        AtBottom(prompt.RectTransform, new Vector2(1000f, 140f), 400f);
        Pulse(prompt.RectTransform, 1.08f, 0.6f);
        var hand = GameIcons.Add(area.Transform, GameIcons.Hand, 170f, Color.White, "Hand");
        AtBottom(hand.RectTransform, new Vector2(170f, 170f), 220f);
        // The target is worked out from the current position, so the hand has to be placed first:
        // it swings between 220 and 250.
        hand.Rect().DoAnchorPosY(hand.Rect().AnchoredPosition.Y + 30f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return view;
    }

    // ---- The reached stage target ----

    private static UILevelCompleted BuildLevelCompleted(Transform root, UITutorAndRun? tutor, View? menu)
    {
        var holder = Ui.Node("Level complete screen", root);
        holder.Stretch();
        var screen = holder.Entity.AddComponent<UILevelCompleted>();
        screen.TutorView = tutor;
        screen.MenuView = menu;

        var viewRect = Ui.Node("Level complete view", holder.Transform);
        viewRect.Stretch();
        // Kept in a local as well, because the stars' pop-in below hangs on this view's
        // ShowStarted.
        var view = screen.UiView = Ui.AddView(viewRect, startHidden: true);
        var dim = Ui.Dim(viewRect.Transform);
        dim.Color = new Color(0.04f, 0.05f, 0.14f, 0.62f);

        var content = Ui.Node("Content", viewRect.Transform);
        content.Stretch();
        screen.DefaultView = Ui.AddView(content);
        // Has to be added before BuildStagePanel, which fetches it from this node to hand over the
        // row. If it is enabled right here, Row is still null and OnEnable returns without doing
        // anything.
        content.Entity.AddComponent<StageRowHost>();

        // Both panels fill the same area and the stars belong to neither, so the stars show with
        // whichever panel the screen leaves active.
        screen.StagePanel = BuildStagePanel(content.Transform);
        screen.LevelPanel = BuildLevelPanel(content.Transform, screen);
        var stars = BuildStars(content.Transform);
        view.ShowStarted += () => PopIn(stars);

        // A column, so with no prize left "continue" moves up to where the prize was.
        var column = Ui.Node("Buttons", content.Transform);
        column.Place(new Vector2(0.5f, 1f), new Vector2(800f, 700f), new Vector2(0f, -1040f));
        var layout = column.Entity.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Spacing = 90f;
        // Room above the prize button for its gift.
        layout.Padding = new Padding(0f, 0f, 230f, 0f);

        var prize = BigButton(column.Transform, "Prize offer", "GET NEW SKIN", UiTheme.ButtonStyle.Yellow,
            new Vector2(760f, 200f), screen.OnGetNewCarButtonClicked, GET_NEW_SKIN, GameIcons.Video);
        // Parented to the holder and not to the pulsing node, so the gift keeps its own squash
        // rhythm and still disappears with the offer.
        var gift = GameIcons.Add(prize.Transform, GameIcons.Gift, 210f, UiTheme.Purple, "Gift");
        // Centred 118 above the button's top edge with a height of 210, it reaches 223 up, just
        // inside the 230 of padding. The squash only lowers its height, so it does not outgrow
        // that room.
        gift.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(210f, 210f), new Vector2(0f, 118f), new Vector2(0.5f, 0.5f));
        gift.Rect().DoScale(new Vector2(1.1f, 0.92f), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // The holder's entity, not the button's, so switching it off takes the gift along and
        // frees the slot in the column.
        screen.GetNewCarButton = prize.Entity;

        var decline = TextButton(column.Transform, "No, thanks", CONTINUE, screen.OnContinueClicked, withPill: true);
        // Only the size is set, since the column's layout group decides the position.
        decline.Rect().SizeDelta = new Vector2(520f, 130f);
        screen.NoText = decline.Entity.GetComponentInChildren<Text>(includeInactive: true);

        // A sibling of the content and created after it, so the prize draws on top and can show
        // while the content is hidden.
        screen.WinCarView = BuildPrizeView(viewRect.Transform, screen);
        return screen;
    }

    private static Entity BuildStagePanel(Transform parent)
    {
        var panel = Ui.Node("Stage panel", parent);
        panel.Stretch();
        var title = Ui.Title(panel.Transform, "STAGE\nCLEARED!", 150f, TitleYellow, "Title");
        At(title.RectTransform, new Vector2(1040f, 320f), 600f);
        title.LineSpacing = 0.92f;
        var row = Ui.Node("Stages", panel.Transform);
        // The row's height equals the 84 passed to the marker template in StageRowHost; change the
        // two together.
        At(row, new Vector2(640f, 84f), 820f);
        var layout = row.Entity.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 26f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The null-forgiving mark relies on the caller having put a StageRowHost on the parent.
        // The row is only handed over here, and its markers are made when the content is next
        // enabled.
        parent.Entity.GetComponent<StageRowHost>()!.Row = row;
        return panel.Entity;
    }

    private static Entity BuildLevelPanel(Transform parent, UILevelCompleted screen)
    {
        var panel = Ui.Node("Level panel", parent);
        panel.Stretch();
        var crown = GameIcons.Add(panel.Transform, GameIcons.Crown, 220f, TitleYellow, "Crown");
        At(crown.RectTransform, new Vector2(200f, 200f), 495f);
        // Offsets from the top edge are negative, so adding 18 raises the crown, from -495 to
        // -477.
        crown.Rect().DoAnchorPosY(crown.Rect().AnchoredPosition.Y + 18f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var label = Ui.Title(panel.Transform, "LEVEL 1\nCOMPLETED!", 136f, Color.White, "Title");
        At(label.RectTransform, new Vector2(1040f, 300f), 730f);
        label.LineSpacing = 0.92f;
        screen.LabelText = label;
        return panel.Entity;
    }

    private static RectTransform[] BuildStars(Transform parent)
    {
        var stars = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and set higher, yet the lower edges nearly line up: 945 +
            // 85 = 1030 against 968 + 67.5 = 1035.5. Spacing of 175 leaves 22.5 between
            // neighbouring boxes.
            float size = i == 1 ? 170f : 135f;
            var star = GameIcons.Add(parent, GameIcons.Star, size, TitleYellow, "Star " + (i + 1));
            At(star.RectTransform, new Vector2(size, size), i == 1 ? 945f : 968f, (i - 1) * 175f);
            stars[i] = star.RectTransform;
        }
        return stars;
    }

    private static WinCarView BuildPrizeView(Transform parent, UILevelCompleted screen)
    {
        var rt = Ui.Node("Prize", parent);
        rt.Stretch();
        var view = Ui.AddView(rt, startHidden: true);
        var prize = rt.Entity.AddComponent<WinCarView>();

        var glow = Ui.Node("Glow", rt.Transform);
        // The glow, the shine and the icon share the centre 860 below the top; move them together.
        At(glow, new Vector2(640f, 640f), 860f);
        var glowImg = glow.Entity.AddComponent<Image>();
        glowImg.Shape = Image.ShapeKind.Circle;
        glowImg.Color = new Color(1f, 0.84f, 0.3f, 0.22f);
        glowImg.RaycastTarget = false;
        Pulse(glow, 1.12f, 0.8f);

        // The shine turns by swapping frames: each is the burst turned a little further.
        const int FRAMES = 24;
        // The frames are prepared once here, so the running animation only swaps references.
        var frames = Enumerable.Range(0, FRAMES).Select(i => (SpriteSet.Icon)GameIcons.Rays(16, i / (float)FRAMES, 0.028f)).ToArray();
        var rays = GameIcons.Add(rt.Transform, frames[0], 1150f, RayGold, "Shine");
        At(rays.RectTransform, new Vector2(1150f, 1150f), 860f);
        // Progress picks the frame: 0.5 gives frame 12. At exactly 1 the product is 24, one past
        // the end, which Min brings back to 23. Linear easing gives each frame the same time,
        // about 0.067 seconds, and restarting instead of reversing keeps the turn in one
        // direction.
        Tweens.Float(0f, 1f, 1.6f, p => rays.Icon = frames[Math.Min(FRAMES - 1, (int)(p * FRAMES))])
            .SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true).SetTarget(rays);

        var title = Ui.Title(rt.Transform, "NEW SKIN!", 160f, TitleYellow, "Title");
        At(title.RectTransform, new Vector2(1000f, 200f), 470f);
        Pulse(title.RectTransform, 1.06f, 0.6f);

        var icon = Ui.Node("Icon", rt.Transform);
        At(icon, new Vector2(620f, 620f), 860f);
        var image = icon.Entity.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // This bob changes the position while the landing below changes the scale, so both can run
        // on the icon at once.
        icon.DoAnchorPosY(icon.AnchoredPosition.Y + 24f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        prize.Icon = image;

        var name = Ui.Title(rt.Transform, "", 76f, Color.White, "Name");
        At(name.RectTransform, new Vector2(1000f, 110f), 1230f);
        prize.NameText = name;

        var select = BigButton(rt.Transform, "Select offer", "GREAT!", UiTheme.ButtonStyle.Green, new Vector2(620f, 190f),
            screen.OnSelectButtonClicked, SELECT);
        AtBottom(select, new Vector2(620f, 190f), 420f);

        // The prize lands with a bounce.
        Tween? landing = null;
        view.ShowStarted += () =>
        {
            // Stops a landing still running from an earlier show, so two tweens do not drive the
            // scale together. Only that tween is killed, because the icon also carries the endless
            // bob.
            landing?.Kill();
            icon.LocalScale = new Vector2(0.3f, 0.3f);
            landing = icon.DoScale(Vector2.One, 0.55f).SetEase(Ease.OutBack).SetUpdate(true);
        };
        return prize;
    }

    // ---- Pieces ----

    /// <summary>Centres an element <paramref name="fromTop"/> below the top edge.</summary>
    private static void At(RectTransform rt, Vector2 size, float fromTop, float x = 0f) =>
        rt.Place(new Vector2(0.5f, 1f), size, new Vector2(x, -fromTop), new Vector2(0.5f, 0.5f));

    /// <summary>Centres an element <paramref name="fromBottom"/> above the bottom edge.</summary>
    private static void AtBottom(RectTransform rt, Vector2 size, float fromBottom) =>
        rt.Place(new Vector2(0.5f, 0f), size, new Vector2(0f, fromBottom), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Runs without end from the element's current scale, so anything else that scales the element
    /// should use a different node.
    /// </summary>
    private static void Pulse(RectTransform rt, float scale, float seconds) =>
        rt.DoScale(new Vector2(scale, scale), seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

    /// <summary>
    /// A big pulsing button, with an icon at its left when given, inside a holder to place (and
    /// show or hide); the pulse runs on a node between the two, so it never fights the holder's
    /// show and hide or the button's own press.
    /// </summary>
    private static RectTransform BigButton(Transform parent, string holderName, string label, UiTheme.ButtonStyle style,
        Vector2 size, Action onClick, string name, SpriteSet.Icon? icon = null)
    {
        var holder = Ui.Node(holderName, parent);
        // Gives the holder its size at once, which a layout group needs when the caller does not
        // place the holder itself. The nodes inside stretch to it.
        holder.SizeDelta = size;
        var pulse = Ui.Node("Pulse", holder.Transform);
        pulse.Stretch();
        Pulse(pulse, 1.05f, 0.55f);
        var button = Ui.Button(pulse.Transform, label, style, size, onClick, 70f, name);
        button.Rect().Stretch();
        if (icon is null) return holder;
        const float ICON = 104f;
        var img = GameIcons.Add(button.Transform, icon, ICON, Color.White, "Ad icon");
        // Raised by half the lip so that the icon is centred on the button's face and not on face
        // and lip together.
        img.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(ICON, ICON), new Vector2(52f, UiTheme.BUTTON_LIP * 0.5f));
        // The label starts at 164, past the icon's offset plus width of 52 + 104 = 156. Without an
        // icon the method has already returned and the label keeps the layout Ui.Button gave it.
        button.PressContent!.Stretch(left: 60f + ICON, right: 30f, top: 4f, bottom: UiTheme.BUTTON_LIP + 4f);
        return holder;
    }

    /// <summary>A quiet button: a label on nothing, or on a dark translucent pill.</summary>
    private static Button TextButton(Transform parent, string label, string name, Action onClick, bool withPill = false)
    {
        // Leaves size and position to the caller.
        var rt = Ui.Node(name, parent);
        var face = rt.Entity.AddComponent<Image>();
        face.Color = withPill ? new Color(0.02f, 0.03f, 0.1f, 0.35f) : Color.Clear;
        // Half of the 130 height the level-complete screen gives its pill, so the ends come out
        // fully round. Without a pill the face is transparent and the radius does not show.
        face.CornerRadius = 65f;
        var button = rt.Entity.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var text = Ui.Label(rt.Transform, label, 60f, Color.White, font: UiFont.Heavy, name: "Text");
        text.RectTransform.Stretch(left: 20f, right: 20f, bottom: 4f);
        text.ShadowColor = new Color(0.02f, 0.03f, 0.1f, 0.45f);
        text.ShadowOffset = new Vector2(0f, -4f);
        button.PressContent = text.RectTransform;
        return button;
    }

    /// <summary>Each star pops in after the one before.</summary>
    private static void PopIn(RectTransform[] stars)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            // Ends a pop still running from an earlier show, so a quick second show starts clean.
            Tweens.Kill(star);
            // Set at once and not left to the tween, whose delay would otherwise leave the star
            // visible at full size. The third star waits 0.25 + 0.36 = 0.61 seconds and is done at
            // 1.06.
            star.LocalScale = Vector2.Zero;
            star.DoScale(Vector2.One, 0.45f).SetEase(Ease.OutBack).SetDelay(0.25f + i * 0.18f).SetUpdate(true);
        }
    }

    /// <summary>Fills the stage panel's markers each time the content shows: every stage up to the one just cleared is done.</summary>
    public sealed class StageRowHost : Component
    {
        /// <summary>
        /// Filled by injection, so it can still be null when the component is first enabled;
        /// OnEnable checks for that.
        /// </summary>
        [Inject] private LevelSystem _levelSystem = null!;
        private readonly Prefab _marker = UIStageRepresent.Template(84f);

        public RectTransform? Row { get; set; }

        protected override void OnEnable()
        {
            if (Row is null || _levelSystem is null) return;
            var levels = _levelSystem.Levels;
            int level = _levelSystem.CurrentLevelNum;
            // With a level outside the catalogue the row keeps the markers it had.
            if (level < 0 || level >= levels.Length) return;
            // Switched off before being destroyed, so an old marker whose removal is still pending
            // takes no room beside the new ones.
            foreach (var child in Row.Transform.Children) child.Entity.SetActive(false);
            Row.Transform.DestroyAllChildren();
            // Used as the zero-based index of the stage just cleared. With five stages and a value
            // of 2, markers 0 to 2 are done and 3 and 4 are not. The content has to be enabled
            // before the level system moves on, or one marker too many is filled.
            int cleared = _levelSystem.CurrentStageNum;
            for (int i = 0; i < levels[level].Levels.Length; i++)
            {
                var marker = _marker.Instantiate(Row.Transform).GetComponent<UIStageRepresent>()!;
                marker.CompletedColor = UiTheme.Green;
                marker.SetFill(i <= cleared ? UIStageRepresent.FillingType.Completed : UIStageRepresent.FillingType.NotCompleted);
            }
        }
    }
}
