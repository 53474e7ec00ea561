/*
 * Runs one ad from opening to a single reported result. Open creates a canvas, attaches the
 * component and has Build lay out the picture; after that, Update adds real time to Elapsed and
 * Refresh works out the countdown, the buttons and the animation from that one number. The ad ends
 * through Skip, CloseWatched or destruction from elsewhere. These share the _closed flag, so the
 * callback hears one result at most. Build has to finish before the first Update, because Refresh
 * uses the widgets it stores.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.UI;
using Image = Platform.UI.Image;

namespace Platform.Services;

/// <summary>
/// The full-screen card of a desktop ad: a made-up game's trailer (a bright gradient, bouncing
/// critters, a headline and an install button that goes nowhere) with a countdown, a skip button
/// after a few seconds and a close button at the end. It sits above every other canvas, survives
/// scene loads and catches every tap. It runs on real time; the game beneath is paused.
/// </summary>
public sealed class AdCard : Component
{
    public const int SORTING_ORDER = 30000;

    /// <summary>
    /// Each band is one flat colour covering 1/48 of the card's height, so a smaller number makes
    /// the colour steps easier to see.
    /// </summary>
    private const int GRADIENT_BANDS = 48;
    /// <summary>Height above the card's foot where confetti wraps round: above the island, the rating and the button.</summary>
    private const float CONFETTI_FLOOR = 820f;
    /// <summary>
    /// The gradient's three stops from top to bottom; Gradient reaches the middle one exactly
    /// halfway down.
    /// </summary>
    private static readonly Color s_top = Color.FromBytes(0xFF, 0x4F, 0xA8);
    private static readonly Color s_middle = Color.FromBytes(0xA3, 0x5B, 0xFF);
    private static readonly Color s_bottom = Color.FromBytes(0x2E, 0xC8, 0xFF);

    /// <summary>
    /// Emptied as soon as a result is chosen, so a second ending has nobody left to tell.
    /// </summary>
    private Action<ShowResult>? _onClosed;
    /// <summary>
    /// Must be above zero, because Refresh divides by it to fill the progress bar.
    /// </summary>
    private float _length;
    private float _skipAfter;
    /// <summary>
    /// Set before the callback runs, whichever way the card ends. Every later attempt to end or
    /// update the card checks it and does nothing.
    /// </summary>
    private bool _closed;
    /// <summary>
    /// This and the other null! fields are filled by Build. OnEnable, OnDisable and OnDestroy leave
    /// them alone, so only Refresh depends on Build having run.
    /// </summary>
    private Text _countdown = null!;
    private Button _skip = null!;
    private Button _close = null!;
    private Image _progress = null!;
    private RectTransform _install = null!;
    private RectTransform _headline = null!;
    private readonly List<Critter> _critters = new();
    /// <summary>
    /// Home is the top of a bit's fall, measured from the card's lower left corner, and Speed is in
    /// canvas units a second. Phase shifts both the distance fallen and the angle of the sway, so
    /// the bits don't move in step.
    /// </summary>
    private readonly List<(RectTransform Rect, Vector2 Home, float Speed, float Phase)> _confetti = new();

    /// <summary>
    /// Home is the point under the feet, not the centre, and Hop is the height of the bounce's
    /// peak. Shadow is null for the spinning coins, which hang in the air.
    /// </summary>
    private sealed record Critter(RectTransform Body, Vector2 Home, float Size, float Phase, float Hop, bool Spins, RectTransform? Shadow);

    /// <summary>Real seconds the card has been up.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Seconds the ad runs before it counts as watched.</summary>
    public float Length => _length;

    /// <summary>
    /// Opens at _skipAfter and shuts again at _length: with 3 and 5 seconds, the ad can be skipped
    /// from 3 up to but not including 5. From then on only the close button applies.
    /// </summary>
    public bool CanSkip => !_closed && Elapsed >= _skipAfter && !IsOver;
    /// <summary>
    /// Stays true after the card has closed, so callers that act on it must check _closed as well.
    /// </summary>
    public bool IsOver => Elapsed >= _length;
    public bool IsClosed => _closed;

    /// <summary>Puts a card on screen; <paramref name="onClosed"/> hears how it ended.</summary>
    public static AdCard Open(float length, float skipAfter, Action<ShowResult> onClosed)
    {
        var canvas = Ui.Canvas("Ad", SORTING_ORDER);
        canvas.CoversScreen = true;
        EngineObject.DontDestroyOnLoad(canvas.Entity);
        // The fields are set before the component is attached, so its lifecycle methods find the
        // callback and times in place. A skip delay equal to the length leaves no moment at which
        // CanSkip holds.
        var card = new AdCard { _length = length, _skipAfter = MathF.Min(skipAfter, length), _onClosed = onClosed };
        canvas.Entity.AddComponent(card);
        card.Build(canvas.Transform);
        return card;
    }

    /// <summary>The skip button: ends the ad early, unwatched.</summary>
    public void Skip()
    {
        // Checked here as well as by hiding the button, since other code can call this directly; a
        // call outside the skip window does nothing.
        if (CanSkip) Close(ShowResult.Skipped);
    }

    /// <summary>The close button at the end: the ad was watched.</summary>
    public void CloseWatched()
    {
        // The _closed test is needed because IsOver remains true once the time is up; without it,
        // a second call would enter Close again.
        if (!_closed && IsOver) Close(ShowResult.Finished);
    }

    /// <summary>
    /// Callers check that the card is still open before coming here. The order matters: the flag
    /// goes up before Destroy so that OnDestroy doesn't report Failed on top of the real result,
    /// and the callback runs last, when the card is already finished with.
    /// </summary>
    private void Close(ShowResult result)
    {
        _closed = true;
        var onClosed = _onClosed;
        _onClosed = null;
        EngineObject.Destroy(Entity);
        onClosed?.Invoke(result);
    }

    // The card paints every pixel: the world beneath need not be drawn meanwhile.
    protected internal override void OnEnable() => Platform.Render.RenderWorld.Current.CoverScene();

    /// <summary>
    /// Balances the call in OnEnable, so the scene is covered only while the card is enabled.
    /// </summary>
    protected internal override void OnDisable() => Platform.Render.RenderWorld.Current.UncoverScene();

    /// <summary>
    /// After Close the flag is already up and this does nothing. Otherwise it reports Failed, which
    /// lets AdNetwork restore the time scale, queue the finish notice and start loading the
    /// placement again.
    /// </summary>
    protected internal override void OnDestroy()
    {
        // Torn down from outside (engine shutdown): the network still hears of it.
        if (_closed) return;
        _closed = true;
        _onClosed?.Invoke(ShowResult.Failed);
        _onClosed = null;
    }

    protected internal override void Update()
    {
        if (_closed) return;
        // AdNetwork holds Time.Scale at zero while the card is up, so scaled time would freeze the
        // countdown and the ad could never end.
        Elapsed += Time.UnscaledDelta;
        Refresh();
    }

    /// <summary>
    /// Everything is computed from the total elapsed time and nothing is added up from frame to
    /// frame, so the motion doesn't depend on frame rate and Build can call this for the opening
    /// picture.
    /// </summary>
    private void Refresh()
    {
        float t = Elapsed;
        // Rounds up, so a six-second ad starts at 6 and shows 3 with 2.8 seconds left. The small
        // subtraction stops float error from adding a second: 3.00005 left still shows 3, not 4.
        // Zero gives an empty, hidden label.
        int left = (int)MathF.Ceiling(MathF.Max(0f, _length - t) - 1e-4f);
        _countdown.Content = left > 0 ? left.ToString(CultureInfo.InvariantCulture) : "";
        _countdown.Entity.SetActive(left > 0);
        // At _length the skip button goes and the close button appears in the same refresh, just
        // as the countdown leaves the corner they share.
        _skip.Entity.SetActive(CanSkip);
        _close.Entity.SetActive(IsOver);
        // Elapsed keeps growing while the finished card waits to be closed, so the fraction is
        // held at 1.
        _progress.FillAmount = Math.Clamp(t / _length, 0f, 1f);

        foreach (var c in _critters)
        {
            // The absolute sine touches zero every pi / 2.4, about 1.3 seconds, and each touch is
            // a landing.
            float phase = t * 2.4f + c.Phase;
            float bounce = MathF.Abs(MathF.Sin(phase));
            // Squashed on landing, stretched in the air.
            float squash = 1f - 0.22f * MathF.Pow(1f - bounce, 6f);
            // A blob gains in width what it loses in height: on the ground it is 0.78 high and
            // 1.22 wide, while at half its hop the squash is under 0.004. A coin's width follows a
            // cosine to look like turning, with 0.08 as the least so that it doesn't vanish
            // edge-on.
            float width = c.Spins ? MathF.Max(0.08f, MathF.Abs(MathF.Cos(t * 2.2f + c.Phase))) : 2f - squash;
            c.Body.AnchoredPosition = c.Home + new Vector2(0f, bounce * c.Hop);
            c.Body.LocalScale = new Vector2(width, squash);
            // The shadow on the grass shrinks as the critter leaves it.
            if (c.Shadow is not null)
            {
                // Goes from full size on the ground to 0.45 at the top of the hop. Only the scale
                // changes; the shadow stays where it was placed.
                float k = 1f - 0.55f * bounce;
                c.Shadow.LocalScale = new Vector2(k, k);
            }
        }

        foreach (var (rect, home, speed, phase) in _confetti)
        {
            // Each bit falls from above the card to the island's top, then starts again.
            float fall = (t * speed + phase) % (home.Y - CONFETTI_FLOOR);
            // The remainder in fall brings a bit back to its home height. One with home height
            // 2000, speed 140 and phase 0 has 1180 units to fall: after 10 seconds 1400 wraps to
            // 220, so it is at 1780. Home heights must stay above CONFETTI_FLOOR for this to work.
            rect.AnchoredPosition = new Vector2(home.X + 40f * MathF.Sin(t * 1.7f + phase), home.Y - fall);
            // The cosine runs through zero to negative, which narrows the bit and then mirrors it,
            // so a flat rectangle seems to tumble.
            rect.LocalScale = new Vector2(MathF.Cos(t * 3f + phase), 1f);
        }

        // Swells the button by 6 percent either way about once a second; the headline below moves
        // half as far and about half as fast.
        float pulse = 1f + 0.06f * MathF.Sin(t * 6f);
        _install.LocalScale = new Vector2(pulse, pulse);
        float wobble = 1f + 0.03f * MathF.Sin(t * 3.1f);
        _headline.LocalScale = new Vector2(wobble, wobble);
    }

    /// <summary>
    /// Later siblings draw over earlier ones, so the order of the blocks is the order of the
    /// layers: backdrop, confetti, headline, island, critters, then the rating and install button.
    /// Moving a block changes what covers what.
    /// </summary>
    private void Build(Transform canvas)
    {
        var root = Ui.Node("Ad card", canvas);
        root.Stretch();
        // Catches every tap so nothing reaches the game below.
        var blocker = root.Entity.AddComponent<Image>();
        // Clear: the bands below paint every pixel, and a colour here would only be painted over.
        blocker.Color = Color.Clear;

        // The gradient and the rings never move: one kept picture instead of fifty layered shapes.
        var backdrop = Ui.Node("Backdrop", root.Transform);
        backdrop.Stretch();
        // Only things that hold still belong under this node; the confetti and critters hang from
        // root because Refresh moves them every frame.
        backdrop.Entity.AddComponent<KeptPicture>();
        for (int i = 0; i < GRADIENT_BANDS; i++)
        {
            float from = i / (float)GRADIENT_BANDS, to = (i + 1) / (float)GRADIENT_BANDS;
            var band = Ui.Node("Band", backdrop.Transform);
            // Bands are counted from the top but anchors from the bottom, hence the subtraction:
            // band 0 spans 47/48 to 1.
            band.AnchorMin = new Vector2(0f, 1f - to);
            band.AnchorMax = new Vector2(1f, 1f - from);
            // A hair of overlap hides seams between bands.
            band.OffsetMin = new Vector2(0f, -1f);
            band.OffsetMax = new Vector2(0f, 1f);
            var img = band.Entity.AddComponent<Image>();
            img.Color = Gradient((from + to) * 0.5f);
            img.RaycastTarget = false;
        }

        // Big soft rings behind the action.
        Ui.Disc(backdrop.Transform, new Vector2(0.5f, 0.55f), 1300f, new Color(1f, 1f, 1f, 0.08f));
        Ui.Disc(backdrop.Transform, new Vector2(0.5f, 0.55f), 950f, new Color(1f, 1f, 1f, 0.09f));
        Ui.Disc(backdrop.Transform, new Vector2(0.5f, 0.55f), 600f, new Color(1f, 0.95f, 0.6f, 0.22f));

        var confettiColors = new[] { Color.FromBytes(0xFF, 0xE1, 0x4D), Color.White, Color.FromBytes(0x7C, 0xFF, 0xB2), Color.FromBytes(0xFF, 0x9A, 0x3C) };
        for (int i = 0; i < 34; i++)
        {
            var bit = Ui.Node("Confetti", root.Transform);
            bit.Place(new Vector2(0f, 0f), new Vector2(34f + i % 3 * 10f, 20f));
            var img = bit.Entity.AddComponent<Image>();
            img.Color = confettiColors[i % confettiColors.Length];
            img.CornerRadius = 5f;
            img.RaycastTarget = false;
            // Multiplying and wrapping scatters the bits without random numbers, so each card
            // looks the same. Bits 1, 2 and 3 get x 429, 818 and 207, and x stays between 40 and
            // 1040.
            var home = new Vector2(40f + (i * 389f) % 1000f, 2000f + i * 61f % 400f);
            _confetti.Add((bit, home, 140f + i % 5 * 45f, i * 173f));
        }

        var badge = Ui.Panel(root.Transform, "Ad badge", new Color(0f, 0f, 0f, 0.35f), 26f, withShadow: false);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0f, 1f), new Vector2(120f, 64f), new Vector2(100f, -90f));
        var badgeText = Ui.Label(badge.Transform, "AD", 40f, Color.White, font: UiFont.Heavy, name: "Ad label");
        badgeText.RectTransform.Stretch();

        var timerBg = Ui.Node("Countdown", root.Transform);
        // Shares its corner position with the close button below, which works because Refresh
        // shows one of them at a time.
        timerBg.Place(new Vector2(1f, 1f), new Vector2(110f, 110f), new Vector2(-100f, -100f));
        var timerImg = timerBg.Entity.AddComponent<Image>();
        timerImg.Shape = Image.ShapeKind.Circle;
        timerImg.Color = new Color(0f, 0f, 0f, 0.35f);
        timerImg.RaycastTarget = false;
        _countdown = Ui.Label(timerBg.Transform, "", 56f, Color.White, font: UiFont.Heavy, name: "Seconds left");
        _countdown.RectTransform.Stretch();

        _skip = Ui.Button(root.Transform, "SKIP", UiTheme.ButtonStyle.White, new Vector2(240f, 110f), Skip, 48f, "Skip");
        _skip.Rect().Place(new Vector2(1f, 1f), new Vector2(240f, 110f), new Vector2(-250f, -100f));
        _skip.Entity.SetActive(false);
        _close = Ui.CloseButton(root.Transform, 120f, CloseWatched);
        _close.Rect().Place(new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-100f, -100f));
        _close.Entity.SetActive(false);

        var headline = Ui.Node("Headline", root.Transform);
        // The centred pivot makes the wobble grow evenly about the middle. The tagline is a child
        // of root instead, so it holds still.
        headline.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 300f), new Vector2(0f, -410f), new Vector2(0.5f, 0.5f));
        _headline = headline;
        var top = Ui.Title(headline.Transform, "BLOBBLE", 160f, Color.FromBytes(0xFF, 0xF0, 0x5A), "Headline top");
        top.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 160f));
        var bottom = Ui.Title(headline.Transform, "ISLAND", 140f, Color.White, "Headline bottom");
        bottom.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1000f, 140f));
        var tagline = Ui.Title(root.Transform, "Pop them all. Save the island!", 58f, Color.White, "Tagline");
        tagline.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 80f), new Vector2(0f, -575f));

        // The island the critters bounce on: a sea to the card's foot, a sandy beach, a grassy top and two palms.
        var sea = Ui.Node("Sea", root.Transform);
        // Both anchors lie on the bottom edge, so the offsets give a fixed height of 640 across
        // the full width.
        sea.AnchorMin = new Vector2(0f, 0f);
        sea.AnchorMax = new Vector2(1f, 0f);
        sea.OffsetMin = new Vector2(0f, 0f);
        sea.OffsetMax = new Vector2(0f, 640f);
        var seaImg = sea.Entity.AddComponent<Image>();
        seaImg.Color = Color.FromBytes(0x1F, 0x9B, 0xF0, 0xB0);
        seaImg.RaycastTarget = false;
        for (int i = 0; i < 9; i++)
        {
            var wave = Ui.Node("Wave", sea.Transform);
            // Scattered by wrapping, like the confetti; y stays between 250 and 580, below the
            // sea's top edge at 640.
            wave.Place(new Vector2(0f, 0f), new Vector2(90f + i % 3 * 30f, 14f), new Vector2(70f + (i * 431f) % 960f, 250f + (i * 97f) % 330f));
            var w = wave.Entity.AddComponent<Image>();
            w.Color = new Color(1f, 1f, 1f, 0.45f);
            w.CornerRadius = 7f;
            w.RaycastTarget = false;
        }
        var sand = Ui.Panel(root.Transform, "Beach", Color.FromBytes(0xFF, 0xD8, 0x8A), 90f, withShadow: true);
        sand.RaycastTarget = false;
        // The island is placed from the card's centre but the sea from its foot, so how far they
        // overlap depends on the canvas height.
        sand.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(940f, 180f), new Vector2(0f, -340f));
        var foam = Ui.Panel(sand.Transform, "Foam", new Color(1f, 1f, 1f, 0.7f), 90f, withShadow: false);
        foam.RaycastTarget = false;
        // Leaves a strip 44 high on the 180-high beach: 30 inside its lower edge and 14 hanging
        // below it.
        foam.RectTransform.Stretch(left: 30f, right: 30f, top: 150f, bottom: -14f);
        var grass = Ui.Panel(root.Transform, "Grass", Color.FromBytes(0x7A, 0xE0, 0x5C), 55f, withShadow: false);
        grass.RaycastTarget = false;
        grass.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(780f, 110f), new Vector2(0f, -285f));
        var grassLip = Ui.Panel(grass.Transform, "Grass lip", Color.FromBytes(0x4F, 0xB8, 0x3E), 55f, withShadow: false);
        grassLip.RaycastTarget = false;
        grassLip.RectTransform.Stretch(top: 70f);
        var petals = new[] { Color.White, Color.FromBytes(0xFF, 0x8F, 0xC8), Color.FromBytes(0xFF, 0xF0, 0x5A) };
        for (int i = 0; i < 7; i++)
        {
            var flower = Ui.Disc(grass.Transform, new Vector2(0.06f + i * 0.145f, 0.55f + (i % 2) * 0.18f), 22f, petals[i % petals.Length], "Flower");
            flower.RaycastTarget = false;
        }
        AddPalm(root.Transform, new Vector2(-445f, -300f), 300f);
        AddPalm(root.Transform, new Vector2(455f, -310f), 250f);

        // The phases 0, 1.1 and 2.2 keep the three blobs from landing together.
        AddCritter(root.Transform, new Vector2(-270f, -250f), 190f, Color.FromBytes(0xFF, 0x6B, 0x6B), 0f, 180f, false);
        AddCritter(root.Transform, new Vector2(0f, -250f), 230f, Color.FromBytes(0x4D, 0xD8, 0x7A), 1.1f, 170f, false);
        AddCritter(root.Transform, new Vector2(270f, -250f), 190f, Color.FromBytes(0xFF, 0xC9, 0x3C), 2.2f, 180f, false);
        // Spinning coins above them.
        AddCritter(root.Transform, new Vector2(-400f, 150f), 100f, Color.FromBytes(0xFF, 0xD7, 0x3A), 0.4f, 40f, true);
        AddCritter(root.Transform, new Vector2(400f, 150f), 100f, Color.FromBytes(0xFF, 0xD7, 0x3A), 1.9f, 40f, true);
        AddCritter(root.Transform, new Vector2(0f, 180f), 90f, Color.FromBytes(0xFF, 0xD7, 0x3A), 3f, 30f, true);

        // The rating on its own pill over the sea, clear of the confetti that stays above the island.
        var ratingPill = Ui.Panel(root.Transform, "Rating pill", new Color(0.1f, 0.05f, 0.25f, 0.55f), 40f, withShadow: false);
        ratingPill.RaycastTarget = false;
        ratingPill.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700f, 80f), new Vector2(0f, 430f));
        var ratings = Ui.Label(ratingPill.Transform, "FREE TO PLAY  -  4.8 RATING", 44f, Color.White, font: UiFont.Bold, name: "Rating");
        ratings.RectTransform.Stretch(bottom: 4f);

        // Installs nothing: it only has to look the part.
        var install = Ui.Button(root.Transform, "INSTALL", UiTheme.ButtonStyle.Green, new Vector2(640f, 180f), null, 80f, "Install");
        // Kept for the pulse in Refresh, and given a centred pivot so that it swells evenly on all
        // sides.
        _install = install.Rect();
        _install.Place(new Vector2(0.5f, 0f), new Vector2(640f, 180f), new Vector2(0f, 290f), new Vector2(0.5f, 0.5f));

        var track = Ui.Node("Ad progress", root.Transform);
        track.Place(new Vector2(0.5f, 0f), new Vector2(1080f, 16f), new Vector2(0f, 8f));
        var trackImg = track.Entity.AddComponent<Image>();
        trackImg.Color = new Color(0f, 0f, 0f, 0.25f);
        trackImg.RaycastTarget = false;
        var fill = Ui.Node("Fill", track.Transform);
        fill.Stretch();
        _progress = fill.Entity.AddComponent<Image>();
        _progress.Color = Color.White;
        _progress.FillAmount = 0f;
        _progress.RaycastTarget = false;

        // Has to come last, once every field is set. It puts the confetti in place, writes the
        // first countdown number and settles which buttons show, so the card is right before its
        // first Update.
        Refresh();
    }

    private void AddCritter(Transform parent, Vector2 home, float size, Color color, float phase, float hop, bool spins)
    {
        // Built first, so it draws under the critter.
        RectTransform? shadow = null;
        if (!spins)
        {
            shadow = Ui.Node("Shadow", parent);
            // A child of the parent and not of the body, so it stays on the grass while the body
            // rises and stretches.
            shadow.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.8f, 30f), home + new Vector2(0f, 4f));
            var s = shadow.Entity.AddComponent<Image>();
            s.Color = new Color(0.1f, 0.3f, 0.1f, 0.35f);
            s.CornerRadius = 15f;
            s.RaycastTarget = false;
        }
        var body = Ui.Node(spins ? "Coin" : "Blob", parent);
        // The pivot is at the bottom centre, so squashing keeps the feet on the home point instead
        // of shrinking towards the middle.
        body.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), home, new Vector2(0.5f, 0f));
        var img = body.Entity.AddComponent<Image>();
        img.Shape = Image.ShapeKind.Circle;
        img.Color = color;
        img.OutlineColor = new Color(0.2f, 0.1f, 0.3f, 0.6f);
        img.OutlineWidth = size * 0.04f;
        img.RaycastTarget = false;
        if (spins)
        {
            var inner = Ui.Disc(body.Transform, new Vector2(0.5f, 0.5f), size * 0.62f, Color.FromBytes(0xFF, 0xEE, 0x8A));
            // Insets of 0.19 on each side leave 0.62 of the coin: 62 units for a coin of 100. As a
            // child it narrows along with the coin's turn.
            inner.RectTransform.Stretch(size * 0.19f, size * 0.19f, size * 0.19f, size * 0.19f);
        }
        else
        {
            // Two eyes and a shine make a blob a critter.
            Eye(body.Transform, new Vector2(0.33f, 0.62f), size * 0.26f);
            Eye(body.Transform, new Vector2(0.67f, 0.62f), size * 0.26f);
            var shine = Ui.Disc(body.Transform, new Vector2(0.24f, 0.82f), size * 0.14f, new Color(1f, 1f, 1f, 0.55f));
            shine.RaycastTarget = false;
            var mouth = Ui.Node("Mouth", body.Transform);
            mouth.Place(new Vector2(0.5f, 0.34f), new Vector2(size * 0.3f, size * 0.12f));
            var m = mouth.Entity.AddComponent<Image>();
            m.Color = new Color(0.35f, 0.08f, 0.2f);
            m.CornerRadius = size * 0.06f;
            m.RaycastTarget = false;
        }
        // Home must be the point the body was placed at, as Refresh sets the position from it each
        // time. The shadow is null for coins.
        _critters.Add(new Critter(body, home, size, phase, hop, spins, shadow));
    }

    /// <summary>A palm: a leaning trunk of rings, a crown of fronds and coconuts, its foot at <paramref name="foot"/>.</summary>
    private static void AddPalm(Transform parent, Vector2 foot, float size)
    {
        // Drawn in fractions of the icon's square, with y upwards, and scaled by size when placed.
        // Nothing keeps a reference to it, so the palm stays still.
        var icon = new ShapeIcon();
        var trunk = Color.FromBytes(0xA8, 0x6B, 0x3C);
        var ring = Color.FromBytes(0x8A, 0x55, 0x2E);
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f, b = (i + 1) / 6f;
            // Squaring u leaves the foot upright and bends the trunk more towards the top: 0.035
            // sideways at half height, 0.14 at the full height. The sign of foot.X makes each palm
            // lean towards the middle of the card.
            Vector2 At(float u) => new(0.5f + 0.14f * u * u * (foot.X < 0f ? 1f : -1f), 0.02f + 0.66f * u);
            icon.Line(At(a), At(b), 0.075f, trunk);
            icon.Line(At(b) - new Vector2(0.035f, 0f), At(b) + new Vector2(0.035f, 0f), 0.025f, ring);
        }
        // Repeats the trunk's sideways reach at u = 1, so a change to the bend must be made in
        // both places or the crown comes off the trunk.
        var top = new Vector2(0.5f + 0.14f * (foot.X < 0f ? 1f : -1f), 0.7f);
        var leaf = Color.FromBytes(0x3F, 0xC2, 0x4C);
        var leafDark = Color.FromBytes(0x2E, 0x9A, 0x3A);
        foreach (var (dx, dy, dark) in new[] { (-0.42f, -0.12f, true), (0.42f, -0.12f, true), (-0.36f, 0.1f, false), (0.36f, 0.1f, false), (-0.12f, 0.22f, false), (0.14f, 0.22f, false) })
        {
            // The extra 0.08 lifts the middle of the frond so that it arches. For the first one
            // the middle is 0.02 above the crown and the tip 0.12 below it.
            var mid = top + new Vector2(dx * 0.55f, dy * 0.5f + 0.08f);
            var tip = top + new Vector2(dx, dy);
            icon.Line(top, mid, 0.1f, dark ? leafDark : leaf);
            icon.Line(mid, tip, 0.07f, dark ? leafDark : leaf);
        }
        icon.Circle(top + new Vector2(-0.04f, -0.04f), 0.04f, Color.FromBytes(0x6B, 0x42, 0x26));
        icon.Circle(top + new Vector2(0.04f, -0.05f), 0.04f, Color.FromBytes(0x6B, 0x42, 0x26));
        var rt = Ui.Node("Palm", parent);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), foot, new Vector2(0.5f, 0f));
        var img = rt.Entity.AddComponent<IconImage>();
        img.Icon = icon;
        img.Color = Color.White;
        img.RaycastTarget = false;
    }

    private static void Eye(Transform parent, Vector2 anchor, float size)
    {
        var white = Ui.Disc(parent, anchor, size, Color.White);
        // The pupil sits slightly right of and below the centre in both eyes, so the critter looks
        // in one direction.
        Ui.Disc(white.Transform, new Vector2(0.55f, 0.45f), size * 0.5f, Color.FromBytes(0x22, 0x1A, 0x33));
    }

    /// <summary>
    /// Each half of the range is stretched to 0 to 1 for its own blend: 0.25 is midway between top
    /// and middle, 0.75 midway between middle and bottom. Both halves give s_middle at 0.5, so
    /// there is no jump.
    /// </summary>
    private static Color Gradient(float t) => t < 0.5f
        ? Color.Lerp(s_top, s_middle, t * 2f)
        : Color.Lerp(s_middle, s_bottom, (t - 0.5f) * 2f);
}
