/*
 * Builds the level-complete hierarchy in code and hands its pieces to UILevelCompleted, which
 * decides at run time what shows. Build makes an active holder with a hidden view below it; inside
 * that view sit the content (panels, result card, stars, buttons) and, beside it, the prize view.
 * Two things refresh themselves on showing: the view's ShowStarted replays the stars, and
 * StageRowHost refills the stage markers when enabled. BuildShowcase stands apart from the
 * screen's state so that other screens can use it.
 */
using System.Numerics;
using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;
using static ScreenParts;

/// <summary>
/// The screen of a reached stage target on the 1080×1920 reference: the stage or level panel with
/// its stars, the prize and "no, thanks" buttons, and the prize view.
/// </summary>
public static class LevelCompleteScreen
{
    /// <summary>Names of the controls, for drivers that press them.</summary>
    public const string GET_NEW_SKIN = "Get new skin";
    public const string CONTINUE = "Continue";
    public const string SELECT = "Select";

    private static readonly Color RayGold = new(1f, 0.88f, 0.42f, 0.3f);

    public static UILevelCompleted Build(Transform root, UITutorAndRun? tutor, View? menu)
    {
        var holder = Ui.Node("Level complete screen", root);
        holder.Stretch();
        var screen = holder.Entity.AddComponent<UILevelCompleted>();
        screen.TutorView = tutor;
        screen.MenuView = menu;

        var viewRect = Ui.Node("Level complete view", holder.Transform);
        viewRect.Stretch();
        // The view is on a child of the holder, so the component's fallback lookup on its own
        // entity would not find it; it has to be assigned here.
        var view = screen.UiView = Ui.AddView(viewRect, startHidden: true);
        var dim = Ui.Dim(viewRect.Transform);
        dim.Color = new Color(0.04f, 0.05f, 0.14f, 0.62f);

        var content = Ui.Node("Content", viewRect.Transform);
        content.Stretch();
        screen.DefaultView = Ui.AddView(content);
        // Must come before BuildStagePanel, which looks this component up on its parent to give it
        // the row and would fail on null otherwise.
        content.Entity.AddComponent<StageRowHost>();

        // Both panels are built over the same area; OnLevelCompleted activates one and deactivates
        // the other according to whether the stage was the level's last.
        screen.StagePanel = BuildStagePanel(content.Transform);
        screen.LevelPanel = BuildLevelPanel(content.Transform, screen);
        UIStageResult.Create(content.Transform);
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
        var gift = GameIcons.Add(prize.Transform, GameIcons.Gift, 210f, UiTheme.Purple, "Gift");
        // Centred 118 above the button's top edge and 210 tall, the gift reaches 118 + 105 = 223
        // up, which fits the column's 230 of top padding. Change these numbers together.
        gift.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(210f, 210f), new Vector2(0f, 118f), new Vector2(0.5f, 0.5f));
        gift.Rect().DoScale(new Vector2(1.1f, 0.92f), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        screen.GetNewCarButton = prize.Entity;

        var decline = TextButton(column.Transform, "No, thanks", CONTINUE, screen.OnContinueClicked, withPill: true);
        decline.Rect().SizeDelta = new Vector2(520f, 130f);
        // Kept so that OnLevelCompleted can turn the label into "CONTINUE" when no skin is left to
        // win and there is nothing to decline.
        screen.NoText = decline.Entity.GetComponentInChildren<Text>(includeInactive: true);

        // Parented to the outer view, not to the content: OnAdWatched hides the content just
        // before showing the prize, and a prize inside it would vanish too.
        screen.WinCarView = BuildPrizeView(viewRect.Transform, screen);
        return screen;
    }

    private static Entity BuildStagePanel(Transform parent)
    {
        var panel = Ui.Node("Stage panel", parent);
        panel.Stretch();
        var title = Ui.Title(panel.Transform, "STAGE\nCLEARED!", 150f, Palette.TitleYellow, "Title");
        At(title.RectTransform, new Vector2(1040f, 320f), 600f);
        title.LineSpacing = 0.92f;
        var row = Ui.Node("Stages", panel.Transform);
        At(row, new Vector2(640f, 84f), 820f);
        var layout = row.Entity.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 26f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        parent.Entity.GetComponent<StageRowHost>()!.Row = row;
        return panel.Entity;
    }

    private static Entity BuildLevelPanel(Transform parent, UILevelCompleted screen)
    {
        var panel = Ui.Node("Level panel", parent);
        panel.Stretch();
        var crown = GameIcons.Add(panel.Transform, GameIcons.Crown, 220f, Palette.TitleYellow, "Crown");
        At(crown.RectTransform, new Vector2(200f, 200f), 495f);
        // The bob's end is worked out from the current position, so this has to follow the
        // placement above.
        crown.Rect().DoAnchorPosY(crown.Rect().AnchoredPosition.Y + 18f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var label = Ui.Title(panel.Transform, "LEVEL 1\nCOMPLETED!", 136f, Color.White, "Title");
        At(label.RectTransform, new Vector2(1040f, 300f), 730f);
        label.LineSpacing = 0.92f;
        // The text given above is only a start value; OnLevelCompleted writes the real level
        // number each time the level panel is used.
        screen.LabelText = label;
        return panel.Entity;
    }

    private static RectTransform[] BuildStars(Transform parent)
    {
        var stars = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and sits 23 higher than its neighbours, 945 against 968
            // from the top; the three x offsets are -175, 0 and 175.
            float size = i == 1 ? 170f : 135f;
            var star = GameIcons.Add(parent, GameIcons.Star, size, Palette.TitleYellow, "Star " + (i + 1));
            At(star.RectTransform, new Vector2(size, size), i == 1 ? 945f : 968f, (i - 1) * 175f);
            stars[i] = star.RectTransform;
        }
        return stars;
    }

    private static WinCarView BuildPrizeView(Transform parent, UILevelCompleted screen)
    {
        var prize = BuildShowcase(parent, "Prize");
        var select = BigButton(prize.Transform, "Select offer", "GREAT!", UiTheme.ButtonStyle.Green, new Vector2(620f, 190f),
            screen.OnSelectButtonClicked, SELECT);
        AtBottom(select, new Vector2(620f, 190f), 420f);
        return prize;
    }

    /// <summary>
    /// A won skin shown off, hidden until shown: a pulsing glow and turning rays behind its
    /// picture, which lands with a bounce, under "NEW SKIN!" and over its name. The store's
    /// celebration is the same piece.
    /// </summary>
    internal static WinCarView BuildShowcase(Transform parent, string name, Color? dim = null)
    {
        var rt = Ui.Node(name, parent);
        rt.Stretch();
        var view = Ui.AddView(rt, startHidden: true);
        var prize = rt.Entity.AddComponent<WinCarView>();
        // Optional because the level-complete screen already has a dim of its own; it is added
        // first so that it lies behind the glow and the rays.
        if (dim is { } shade) Ui.Dim(rt.Transform).Color = shade;

        var glow = Ui.Disc(rt.Transform, new Vector2(0.5f, 1f), 640f, new Color(1f, 0.84f, 0.3f, 0.22f), "Glow").RectTransform;
        At(glow, new Vector2(640f, 640f), 860f);
        Pulse(glow, 1.12f, 0.8f);

        // The shine turns by swapping frames: each is the burst turned a little further.
        const int FRAMES = 24;
        // All frames are made once here, with phases from 0 to 23/24, so the running tween only
        // picks from the array.
        var frames = Enumerable.Range(0, FRAMES).Select(i => (SpriteSet.Icon)GameIcons.Rays(16, i / (float)FRAMES, 0.028f)).ToArray();
        var rays = GameIcons.Add(rt.Transform, frames[0], 1150f, RayGold, "Shine");
        At(rays.RectTransform, new Vector2(1150f, 1150f), 860f);
        // At p = 0.5 this picks frame 12; at p = 1 the product is 24, one past the end, so Min
        // holds it at 23. Linear easing gives each frame an equal time, about 0.067 s.
        Tweens.Float(0f, 1f, 1.6f, p => rays.Icon = frames[Math.Min(FRAMES - 1, (int)(p * FRAMES))])
            .SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true).SetTarget(rays);

        var title = Ui.Title(rt.Transform, "NEW SKIN!", 160f, Palette.TitleYellow, "Title");
        At(title.RectTransform, new Vector2(1000f, 200f), 470f);
        Pulse(title.RectTransform, 1.06f, 0.6f);

        var icon = Ui.Node("Icon", rt.Transform);
        At(icon, new Vector2(620f, 620f), 860f);
        var image = icon.Entity.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Moves only the position, so it can run alongside the landing below, which moves only the
        // scale.
        icon.DoAnchorPosY(icon.AnchoredPosition.Y + 24f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        prize.Icon = image;

        // Filled by WinCarView.SetItem, which turns underscores into spaces and capitalises:
        // "muscle_car" reads "MUSCLE CAR".
        var label = Ui.Title(rt.Transform, "", 76f, Color.White, "Name");
        At(label.RectTransform, new Vector2(1000f, 110f), 1230f);
        prize.NameText = label;

        // The prize lands with a bounce.
        Tween? landing = null;
        view.ShowStarted += () =>
        {
            // A repeated show may come before the last landing has ended; two tweens would then
            // both write the scale. The variable outlives each call for this reason.
            landing?.Kill();
            icon.LocalScale = new Vector2(0.3f, 0.3f);
            landing = icon.DoScale(Vector2.One, 0.55f).SetEase(Ease.OutBack).SetUpdate(true);
        };
        return prize;
    }

    /// <summary>Each star pops in after the one before.</summary>
    private static void PopIn(RectTransform[] stars)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            // Stops a pop-in left from an earlier show, including one still waiting out its delay,
            // before the scale is reset.
            Tweens.Kill(star);
            star.LocalScale = Vector2.Zero;
            // The stars start at 0.25, 0.43 and 0.61 s, so the last one settles at 1.06 s; the
            // zero scale keeps each unseen until its turn.
            star.DoScale(Vector2.One, 0.45f).SetEase(Ease.OutBack).SetDelay(0.25f + i * 0.18f).SetUpdate(true);
        }
    }

    /// <summary>Fills the stage panel's markers each time the content shows: every stage up to the one just cleared is done.</summary>
    public sealed class StageRowHost : Component
    {
        [Inject] private LevelSystem _levelSystem = null!;
        private readonly Prefab _marker = UIStageRepresent.Template(84f);

        public RectTransform? Row { get; set; }

        protected override void OnEnable()
        {
            // Row is assigned only after the component has been added, so an enable before that
            // has nothing to fill.
            if (Row is null || _levelSystem is null) return;
            var levels = _levelSystem.Levels;
            int level = _levelSystem.CurrentLevelNum;
            // With no valid level the old markers are left as they are.
            if (level < 0 || level >= levels.Length) return;
            foreach (var child in Row.Transform.Children) child.Entity.SetActive(false);
            Row.Transform.DestroyAllChildren();
            // Still the stage just won, counted from 0, because LoadNext runs only on leaving the
            // screen. With 1 of 3 stages numbered 0 to 2, markers 0 and 1 are done and 2 is empty.
            int cleared = _levelSystem.CurrentStageNum;
            for (int i = 0; i < levels[level].Levels.Length; i++)
            {
                var marker = _marker.Instantiate(Row.Transform).GetComponent<UIStageRepresent>()!;
                // Has to precede SetFill, which copies the colour into the image.
                marker.CompletedColor = UiTheme.Green;
                marker.SetFill(i <= cleared ? UIStageRepresent.FillingType.Completed : UIStageRepresent.FillingType.NotCompleted);
            }
        }
    }
}
