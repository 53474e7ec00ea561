/*
 * Builds the store's interface in code and wires it to one UISkinStorePage, which the caller gets
 * back. Build makes a hidden view, then the showroom window, the sheet, the buttons and the top
 * bar, handing the same store or SkinPreview to the helpers so that their controls and events meet
 * there. The order of PAGES ties the parts together: index i means the same page in the tabs, the
 * strip and the catalogue lookup. StoreCatalogues later fills the pages from the injection
 * container, and a win raised by the store goes to Celebrate.
 */
using System.Numerics;
using Brimlo.SkinSystem;
using Brimlo.SkinSystem.UI;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;
using static ScreenParts;

/// <summary>
/// The skin store on the 1080×1920 reference: a top bar (close, title, coins), an open window on
/// the 3D showroom with the previewed skin's name, and a sheet with the page tabs, the paged grid
/// of cells, the page dots, the random unlock and the coins-for-a-video buttons; one page per
/// skin catalogue.
/// </summary>
public static class StoreScreen
{
    /// <summary>Names of the controls, for drivers that press them.</summary>
    public const string CLOSE = "Close store";
    /// <summary>
    /// The button itself carries this name, while the node that holds it and its caption is named
    /// with " holder" added; the coins button follows the same pattern.
    /// </summary>
    public const string RANDOM = "Random skin";
    public const string ADD_COINS = "Coins for video";
    public const string STRIP = "Pages";
    /// <summary>A page's tab is this followed by its title.</summary>
    public const string TAB_PREFIX = "Tab ";

    /// <summary>The pages: a catalogue's container id and its tab's title.</summary>
    public static readonly (string Catalogue, string Title)[] PAGES = [(SkinCatalogues.GARAGE, "CARS"), (SkinCatalogues.ARMORY, "TRAILERS")];

    public static readonly Color Bar = Color.FromHex("#2E3F8F");
    public static readonly Color Sheet = Color.FromHex("#F4F6FF");
    /// <summary>The random button's face and lip while coins are short.</summary>
    public static readonly Color ShortFace = Color.FromHex("#B4BAD0");
    public static readonly Color ShortLip = Color.FromHex("#8A91AB");

    /// <summary>
    /// Distance from the top of the screen to the bar's visible lower edge. With SHEET_TOP it
    /// frames the showroom window: 960 − 430 leaves 530 units on the 1920 reference.
    /// </summary>
    private const float TOP_BAR = 430f;
    private const float SHEET_TOP = 960f;
    private const float PAGE_WIDTH = 1000f;
    private const float PAGE_HEIGHT = 480f;
    /// <summary>
    /// Four cells and three gaps take 4 × 214 + 3 × 30 = 946 of the 1000-wide page, and two rows
    /// take 458 of its 480 height, so a larger cell or gap soon overflows.
    /// </summary>
    private const float CELL = 214f;
    private const float CELL_GAP = 30f;
    /// <summary>
    /// How long a won skin stays up when nobody taps it away, counted on real time.
    /// </summary>
    private const float SEEN_SECONDS = 2.4f;

    /// <summary>
    /// Builds the store hidden under the given root. The menu and tap views may be null and are
    /// only passed on to the store.
    /// </summary>
    public static UISkinStorePage Build(Transform root, View? menu, View? tap)
    {
        var holder = Ui.Node("Store", root);
        holder.Stretch();
        var viewRect = Ui.Node("Store view", holder.Transform);
        viewRect.Stretch();
        var view = Ui.AddView(viewRect, startHidden: true);
        view.HiddenScale = 0.96f;
        // Clear, but it takes every tap: nothing behind the store (tap to play) reacts.
        var catcher = Ui.Dim(viewRect.Transform, "Tap catcher");
        // The catcher comes before the other children of the view, so the controls built after it
        // lie above it and still get their taps.
        catcher.Color = Color.Clear;

        var window = Ui.Node("Showroom window", viewRect.Transform);
        // The bottom inset is measured from the lower edge, so SHEET_TOP has to be turned round:
        // 1920 − 960 = 960.
        window.Stretch(top: TOP_BAR, bottom: 1920f - SHEET_TOP);
        var preview = StorePreviewStand.Build(window);
        BuildCaption(window.Transform, preview);

        // The store exists as a plain object first, because the sheet, buttons and tabs bind to
        // its methods and events while they are built; it joins the entity only when its pages and
        // labels are set.
        var store = new UISkinStorePage { View = view, MenuView = menu, TapView = tap, Preview = preview };
        var sheet = BuildSheet(viewRect.Transform, store, preview, out var strip, out var dots);
        var (random, coinsLabel) = BuildButtons(sheet, store);
        store.RandomButton = random;
        store.CoinsText = coinsLabel;
        BuildTopBar(viewRect.Transform, store);

        var celebration = LevelCompleteScreen.BuildShowcase(viewRect.Transform, "Celebration", new Color(0.04f, 0.05f, 0.14f, 0.7f));
        // The showcase's first Image becomes a button, so a tap there closes the celebration
        // early. Inactive children are searched too, since the showcase may still be hidden at
        // this point.
        var dimButton = celebration.Entity.GetComponentInChildren<Image>(includeInactive: true)!.Entity.AddComponent<Button>();
        // A press scale of 1 keeps the image at full size while it is held down.
        dimButton.PressScale = 1f;
        dimButton.OnClick.AddListener(() => celebration.Hide(false));

        holder.Entity.AddComponent(store);
        var switcher = holder.Entity.AddComponent<UIPagesSwitcher>();
        // The strip scrolls sideways by its own drag, so its rectangle is kept out of the page
        // switcher.
        switcher.Exclude = strip.Rect();
        store.SkinWon += won => Celebrate(celebration, won);
        // Closing the store during a celebration takes the celebration down with it, rather than
        // leaving it up for the next opening.
        view.Hidden += () => celebration.Hide(true);
        // Its Awake looks for the store on this same entity and walks its Pages, so it must be
        // added after the store and after BuildSheet has set them.
        holder.Entity.AddComponent<StoreCatalogues>();

        strip.Entity.AddComponent(new ContentSnapping { WidgetsLen = PAGES.Length, Pages = dots });
        return store;
    }

    /// <summary>
    /// Shows the won skin and starts the timer that hides it again; a cell without a skin shows
    /// nothing.
    /// </summary>
    private static void Celebrate(WinCarView celebration, UIPageSkinRepresent won)
    {
        if (won.Skin is null) return;
        celebration.SetItem(won.Skin);
        celebration.Show();
        // Drops the timer of an earlier win, which would otherwise hide this one before its full
        // time.
        Tweens.Kill(celebration);
        // An empty tween serves as the timer: it changes nothing and only its completion matters.
        // SetUpdate(true) runs it on real time, so a stopped game does not hold the celebration
        // open.
        Tweens.Float(0f, 1f, SEEN_SECONDS, _ => { }).SetUpdate(true).SetTarget(celebration).OnComplete(() => celebration.Hide(false));
    }

    private static void BuildTopBar(Transform parent, UISkinStorePage store)
    {
        var bar = Ui.Panel(parent, "Top bar", Bar, UiTheme.PANEL_RADIUS, withShadow: true);
        // Full width on any window shape, its top and sides past the edges so only the lower corners round.
        var barRect = bar.RectTransform;
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        // The bar is 100 units wider on each side and 530 tall. Raised by 100, its lower edge
        // lands at 530 − 100 = 430, which is TOP_BAR.
        barRect.SizeDelta = new Vector2(200f, TOP_BAR + 100f);
        barRect.AnchoredPosition = new Vector2(0f, 100f);
        var inner = Ui.Node("Bar content", parent);
        inner.Place(new Vector2(0.5f, 1f), new Vector2(1080f, 260f), Vector2.Zero, new Vector2(0.5f, 1f));
        // The tabs hang from the view and not from the bar, so their offset counts from the
        // screen's top and not from the bar's raised edge.
        BuildTabs(parent, store);

        var close = Ui.CloseButton(inner.Transform, 140f, store.Hide);
        close.Entity.Name = CLOSE;
        close.Rect().Place(new Vector2(0f, 0.5f), new Vector2(140f, 140f), new Vector2(120f, -20f));

        var title = Ui.Title(inner.Transform, "STORE", 120f, Palette.TitleYellow, "Title");
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 150f), new Vector2(-40f, -20f));

        var pill = Ui.Panel(inner.Transform, "Coins", new Color(0.04f, 0.06f, 0.2f, 0.45f), 56f, withShadow: false);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(270f, 112f), new Vector2(-40f, -20f), new Vector2(1f, 0.5f));
        var label = Ui.Label(pill.Transform, UICoinCounter.COIN_ICON + " 0", 66f, Color.White, font: UiFont.Heavy, name: "Amount");
        label.RectTransform.Stretch(left: 16f, right: 16f, bottom: 6f);
        // A long amount shrinks, down to size 36, to stay on one line inside the pill.
        label.AutoSize = true;
        label.MinFontSize = 36f;
        label.WordWrap = false;
        label.SpriteScale = 1.05f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.3f);
        // The "0" above is only a placeholder: the updater writes the real amount in its Start. No
        // PopTarget is given, so the label alone grows on a change and the pill keeps its size.
        pill.Entity.AddComponent(new UICurrencyUpdater { CurrencyText = label, Prefix = UICoinCounter.COIN_ICON + " ", ScaleUp = 1.25f });
    }

    /// <summary>The previewed skin's name under it, with a lock while it is not owned.</summary>
    private static void BuildCaption(Transform window, SkinPreview preview)
    {
        var name = Ui.Title(window, "", 78f, Color.White, "Skin name");
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(900f, 100f), new Vector2(0f, 60f));
        var locked = Ui.Panel(window, "Locked", UiTheme.Ink.WithAlpha(0.8f), 34f, withShadow: false);
        locked.RaycastTarget = false;
        locked.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300f, 72f), new Vector2(0f, -40f), new Vector2(0.5f, 1f));
        var lockIcon = GameIcons.Add(locked.Transform, StoreIcons.Lock, 48f, Color.White);
        lockIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(48f, 48f), new Vector2(52f, 2f));
        var text = Ui.Label(locked.Transform, "LOCKED", 46f, Color.White, font: UiFont.Heavy, name: "Text");
        text.RectTransform.Stretch(left: 70f, bottom: 4f);
        locked.Entity.SetActive(false);
        // The caption follows the preview's event alone, so the name stays empty and the lock
        // hidden until a first skin is previewed.
        preview.Previewed += (skin, blocked) =>
        {
            name.Content = SkinName(skin);
            locked.Entity.SetActive(blocked);
        };
    }

    /// <summary>
    /// Turns an id such as "red_truck" into "RED TRUCK". The invariant culture keeps the capitals
    /// the same on every device language; Turkish rules, for one, would give a dotted capital I.
    /// </summary>
    public static string SkinName(Skin skin) => skin.IdPretty.Replace('_', ' ').ToUpperInvariant();

    private static void BuildTabs(Transform parent, UISkinStorePage store)
    {
        // Page tabs with a sliding highlight.
        var track = Ui.Panel(parent, "Tabs", new Color(0.02f, 0.04f, 0.16f, 0.4f), 55f, withShadow: false);
        // The bar's content fills the top 260 units, so the tabs are set lower, at 330, still
        // above the bar's edge at 430.
        At(track.RectTransform, new Vector2(780f, 110f), 330f);
        var highlight = Ui.Panel(track.Transform, "Tab highlight", UiTheme.Yellow, 48f, Shadow.Small);
        highlight.RaycastTarget = false;
        highlight.Lip = 8f;
        highlight.LipColor = UiTheme.YellowLip;
        // Starts on the first tab: with two pages a tab slot is 390 wide, so the highlight is 376
        // wide and centred at 195.
        highlight.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(tabWidthOf(PAGES.Length) - 14f, 96f), new Vector2(tabWidthOf(PAGES.Length) * 0.5f, 0f), new Vector2(0.5f, 0.5f));
        var markers = new RectTransform[PAGES.Length];
        // The markers array is handed over empty and filled by the loop below, before the
        // component joins the track.
        var tabs = new UICurrentPageVisual { Target = highlight.RectTransform, Pages = markers, SwitchingDuration = 0.3f };
        float tabWidth = tabWidthOf(PAGES.Length);
        for (int i = 0; i < PAGES.Length; i++)
        {
            // The click handler needs its own copy: a lambda capturing i would see the loop's
            // final value, PAGES.Length, whichever tab was pressed.
            int page = i;
            var tab = Ui.Node(TAB_PREFIX + PAGES[i].Title, track.Transform);
            // Centres sit in the middle of equal slots, at 195 and 585 for two pages, and the 14
            // units taken off the width leave a gap between neighbours.
            tab.Place(new Vector2(0f, 0.5f), new Vector2(tabWidth - 14f, 96f), new Vector2(tabWidth * (i + 0.5f), 0f), new Vector2(0.5f, 0.5f));
            var hit = tab.Entity.AddComponent<Image>();
            // Invisible, but it gives the button a graphic the size of the whole tab to be hit on,
            // not just the letters.
            hit.Color = Color.Clear;
            var button = tab.Entity.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.OnClick.AddListener(() => store.OpenPage(page));
            var label = Ui.Label(tab.Transform, PAGES[i].Title, 54f, Color.White, font: UiFont.Heavy, name: "Text");
            label.RectTransform.Stretch(bottom: 8f);
            label.OutlineColor = new Color(0.1f, 0.12f, 0.28f, 0.55f);
            label.OutlineWidth = 4f;
            button.PressContent = label.RectTransform;
            markers[i] = tab;
        }
        track.Entity.AddComponent(tabs);

    }

    /// <summary>
    /// Splits the track's 780 units evenly; the floor of 1 keeps an empty page list from dividing
    /// by zero.
    /// </summary>
    private static float tabWidthOf(int pages) => 780f / Math.Max(1, pages);

    private static Transform BuildSheet(Transform parent, UISkinStorePage store, SkinPreview preview,
        out ScrollRect strip, out UIPagesPoints dots)
    {
        var sheet = Ui.Panel(parent, "Sheet", Sheet, 70f);
        // The sheet runs 80 units past the bottom of the screen, which hides its lower rounded
        // corners. Whatever is anchored to its bottom has to add those 80 back.
        sheet.RectTransform.Stretch(top: SHEET_TOP, bottom: -80f);

        // The paged strip: one page per catalogue, a grid of cells each.
        strip = Ui.ScrollView(sheet.Transform, vertical: false, out var content, spacing: 0f, name: STRIP);
        // The offset is to the strip's centre: 40 + 240 = 280, which leaves a 40-unit margin above
        // it.
        At(strip.Rect(), new Vector2(PAGE_WIDTH, PAGE_HEIGHT), 40f + PAGE_HEIGHT * 0.5f);
        strip.MovementType = ScrollRect.MovementKind.Elastic;
        strip.DecelerationRate = 0.02f;
        var template = UIPageSkinRepresent.Template(CELL);
        var pages = new UIPage[PAGES.Length];
        for (int i = 0; i < PAGES.Length; i++)
        {
            var pageRect = Ui.Node("Page " + PAGES[i].Title, content.Transform);
            pageRect.SizeDelta = new Vector2(PAGE_WIDTH, PAGE_HEIGHT);
            var size = pageRect.Entity.AddComponent<LayoutElement>();
            // Each page asks for the strip's full width and the strip has no spacing, so page i
            // starts at i × 1000 and one page fills the view at rest.
            size.PreferredWidth = PAGE_WIDTH;
            size.PreferredHeight = PAGE_HEIGHT;
            var grid = Ui.Node("Grid", pageRect.Transform);
            grid.Stretch();
            var layout = grid.Entity.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(CELL, CELL);
            layout.Spacing = new Vector2(CELL_GAP, CELL_GAP);
            layout.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            layout.ConstraintCount = 4;
            layout.ChildAlignment = TextAnchor.UpperCenter;
            layout.Padding = new Padding(0f, 0f, 12f, 0f);
            // All pages share one cell template and one previewer; the skin system and filter are
            // still missing here and come from StoreCatalogues.
            pages[i] = new UIPage { RepresentTemplate = template, Content = grid.Transform, SkinPreviewer = preview };
            pageRect.Entity.AddComponent(pages[i]);
        }
        store.Pages = pages;

        // Dots with a sliding cursor.
        var dotsRow = Ui.Node("Dots", sheet.Transform);
        At(dotsRow, new Vector2(300f, 40f), 40f + PAGE_HEIGHT + 36f);
        var row = dotsRow.Entity.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 34f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The cursor is a child of the sheet, because inside the dots row the layout group would
        // line it up as one more dot.
        var cursorImage = Ui.Disc(sheet.Transform, new Vector2(0.5f, 0.5f), 40f, UiTheme.Blue, "Cursor");
        dots = new UIPagesPoints
        {
            PointsContent = dotsRow.Transform,
            Cursor = cursorImage.RectTransform,
            Point = new Prefab("Dot", e =>
            {
                var rt = e.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(28f, 28f);
                var img = e.AddComponent<Image>();
                img.Shape = Image.ShapeKind.Circle;
                img.Color = UiTheme.PanelLip;
                img.RaycastTarget = false;
            }),
        };
        sheet.Entity.AddComponent(dots);
        return sheet.Transform;
    }

    private static (Entity Random, Text CoinsLabel) BuildButtons(Transform sheet, UISkinStorePage store)
    {
        var size = new Vector2(460f, 230f);
        // From the sheet's bottom to the button's centre: 80 for the part of the sheet below the
        // screen, 105 of margin and 115 for half the button's height.
        const float FROM_BOTTOM = 80f + 105f + 115f;

        // The holder, not the button, is what the store receives as RandomButton, so hiding or
        // scaling it takes the caption along.
        var random = Ui.Node(RANDOM + " holder", sheet);
        random.Place(new Vector2(0.5f, 0f), size, new Vector2(-245f, FROM_BOTTOM), new Vector2(0.5f, 0.5f));
        var randomButton = Ui.Button(random.Transform, "", UiTheme.ButtonStyle.Yellow, size, store.OnRandomButtonClicked, 64f, RANDOM);
        randomButton.Rect().Stretch();
        // Short of coins: grey instead of yellow (the tint alone would muddy the yellow).
        randomButton.DisabledTint = Color.White;
        // The handler below sets LipColor as well as the colour, so it needs the Image itself; a
        // button built on another graphic type would fail at this cast.
        var face = (Image)randomButton.TargetGraphic!;
        store.RandomButtonUpdated += affordable =>
        {
            face.Color = affordable ? UiTheme.Yellow : ShortFace;
            face.LipColor = affordable ? UiTheme.YellowLip : ShortLip;
        };
        var price = randomButton.Entity.GetComponentInChildren<Text>(includeInactive: true)!;
        // The left inset of 150 keeps the text clear of the 110-wide dice icon, and the bottom one
        // lifts it off the button's lip.
        price.RectTransform.Stretch(left: 150f, right: 24f, top: 8f, bottom: UiTheme.BUTTON_LIP + 8f);
        price.FontSize = 80f;
        price.LineSpacing = 0.8f;
        var dice = GameIcons.Add(randomButton.Transform, StoreIcons.Dice, 110f, Color.White, "Dice");
        dice.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(95f, UiTheme.BUTTON_LIP * 0.5f));
        Caption(random.Transform, "RANDOM", UiTheme.Purple);
        var sweep = AddSweep(randomButton);
        // The shine invites a tap only when the coins are there.
        store.RandomButtonUpdated += affordable => sweep.SetActive(affordable);

        var coins = Ui.Node(ADD_COINS + " holder", sheet);
        coins.Place(new Vector2(0.5f, 0f), size, new Vector2(245f, FROM_BOTTOM), new Vector2(0.5f, 0.5f));
        var coinsButton = Ui.Button(coins.Transform, "", UiTheme.ButtonStyle.Green, size, store.OnAddCoinsButtonClick, 80f, ADD_COINS);
        coinsButton.Rect().Stretch();
        var label = coinsButton.Entity.GetComponentInChildren<Text>(includeInactive: true)!;
        label.RectTransform.Stretch(left: 150f, right: 24f, top: 8f, bottom: UiTheme.BUTTON_LIP + 8f);
        label.SpriteScale = 1.1f;
        var video = GameIcons.Add(coinsButton.Transform, GameIcons.Video, 110f, Color.White, "Video");
        video.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(95f, UiTheme.BUTTON_LIP * 0.5f));
        Caption(coins.Transform, "FREE COINS", UiTheme.Blue);
        // The pulse scales the holder, so the caption moves with the button and the button's own
        // press scaling is left alone.
        Pulse(coins.Rect(), 1.04f, 0.6f);
        return (random.Entity, label);
    }

    private static void Caption(Transform button, string text, Color color)
    {
        var chip = Ui.Panel(button, "Caption", color, 30f, Shadow.Small);
        chip.RaycastTarget = false;
        chip.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300f, 64f), new Vector2(0f, 6f));
        var label = Ui.Label(chip.Transform, text, 40f, Color.White, font: UiFont.Heavy, name: "Caption text");
        label.RectTransform.Stretch(bottom: 4f);
    }

    /// <summary>A band of light that passes over the button every couple of seconds, clipped to its face.</summary>
    private static Entity AddSweep(Button button)
    {
        var clip = Ui.Node("Sweep clip", button.Transform);
        // Stops short of the lip, so the light crosses only the raised face.
        clip.Stretch(bottom: UiTheme.BUTTON_LIP);
        clip.Entity.AddComponent<RectMask>();
        var band = Ui.Node("Sweep", clip.Transform);
        band.Place(new Vector2(0f, 0.5f), new Vector2(90f, 400f), new Vector2(-120f, 0f));
        var img = band.Entity.AddComponent<Image>();
        img.Color = new Color(1f, 1f, 1f, 0.18f);
        img.RaycastTarget = false;
        var core = Ui.Node("Core", band.Transform);
        core.Stretch(left: 30f, right: 30f);
        var bright = core.Entity.AddComponent<Image>();
        bright.Color = new Color(1f, 1f, 1f, 0.3f);
        bright.RaycastTarget = false;
        // One loop lasts 0.7 + 1.6 = 2.3 seconds. The band starts left of the 460-wide button and
        // ends beyond its right edge, so the jump back to −120 happens out of sight.
        Tweens.Sequence()
            .Append(band.DoAnchorPosX(600f, 0.7f).SetEase(Ease.InOutSine))
            .AppendInterval(1.6f)
            .AppendCallback(() => band.AnchoredPosition = new Vector2(-120f, 0f))
            .SetLoops(-1)
            .SetUpdate(true)
            .SetTarget(band);
        return clip.Entity;
    }

    /// <summary>Gives each page its catalogue from the container, by the page's catalogue id.</summary>
    public sealed class StoreCatalogues : Component
    {
        [Inject] private Container _container = null!;

        protected override void Awake()
        {
            var store = GetComponent<UISkinStorePage>();
            if (store is null) return;
            // Stops at the shorter of the two lists, as the pages are matched to PAGES purely by
            // index.
            for (int i = 0; i < store.Pages.Length && i < PAGES.Length; i++)
            {
                // The container holds several catalogues of the same type, so the id picks the one
                // wanted. A page whose id is not found is logged and left without a skin system,
                // and the loop goes on to the next.
                if (_container.TryResolve(typeof(SkinSystem), PAGES[i].Catalogue, out var found) && found is SkinSystem catalogue)
                {
                    store.Pages[i].SkinSystem = catalogue;
                    store.Pages[i].Filter = new Filter(Availability.NoMatter);
                }
                else Log.Error(this, $"No skin catalogue '{PAGES[i].Catalogue}' for the store's page {PAGES[i].Title}.");
            }
        }
    }
}
