/*
 * Builds the score line and the combo badge as a tree of nodes and hands their parts to a
 * ScoreController, which is left to drive them. Build adds the controller first, so each part can
 * be assigned to it as soon as it is made; BuildCombo then adds the badge and leaves it switched
 * off. Switching the badge on runs UIComboPop.OnEnable, which replays the pop without a separate
 * call.
 */
using System.Numerics;
using Platform.Core;
using Platform.Tween;
using Platform.UI;
using static ScoreController;

/// <summary>
/// The HUD's score on the 1080×1920 reference: the score with its thin bar towards the level's
/// target under the zombie count, and the combo badge on the right (multiplier in the row's colour,
/// the count under it, a ring that drains with the window). Carries the score controller and the
/// play timer.
/// </summary>
public static class ScoreHud
{
    /// <summary>x2 from two kills, x3 from four, x5 from seven; each row's window is shorter and its colour hotter.</summary>
    public static readonly ComboInfo[] Combos =
    [
        new(2, 2, 2.6f, Color.FromHex("#FFC93C")),
        new(4, 3, 2.1f, Color.FromHex("#FF8A2B")),
        new(7, 5, 1.6f, Color.FromHex("#FF3F6C")),
    ];

    public static ScoreController Build(Transform root)
    {
        var holder = Ui.Node("Score", root);
        holder.Place(new Vector2(0.5f, 1f), new Vector2(620f, 90f), new Vector2(0f, -405f));
        var score = holder.Entity.AddComponent<ScoreController>();
        holder.Entity.AddComponent<GameTimer>();
        score.Combos = Combos;

        var bar = Ui.Node("Score bar", holder.Transform);
        bar.Place(new Vector2(0.5f, 1f), new Vector2(560f, 16f), new Vector2(0f, 0f));
        var track = bar.Entity.AddComponent<Image>();
        track.Color = new Color(0.08f, 0.1f, 0.22f, 0.35f);
        track.CornerRadius = 8f;
        track.RaycastTarget = false;
        var fill = Ui.Node("Fill", bar.Transform);
        // The 3-unit inset leaves a fill 16 - 2 * 3 = 10 high, so a radius of 5 rounds its ends
        // fully, as 8 does for the 16-high track.
        fill.Stretch(3f, 3f, 3f, 3f);
        var fillImage = fill.Entity.AddComponent<Image>();
        fillImage.Color = Palette.TitleYellow;
        fillImage.CornerRadius = 5f;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        score.ProgressImage = fillImage;

        var star = GameIcons.Add(holder.Transform, GameIcons.Star, 54f, Palette.TitleYellow, "Star");
        // Centred at -60 and 54 wide, the star ends at -33. The text starts at -28 with its pivot
        // on the left, so a longer score grows to the right and the 5-unit gap stays.
        star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(54f, 54f), new Vector2(-60f, -50f), new Vector2(0.5f, 0.5f));
        var text = Ui.Label(holder.Transform, "0", 58f, Color.White, TextAnchor.MiddleLeft, UiFont.Heavy, "Score");
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300f, 70f), new Vector2(-28f, -50f), new Vector2(0f, 0.5f));
        text.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        text.ShadowOffset = new Vector2(0f, -3f);
        score.ScoreText = text;

        // The badge goes under the root and not under the 620-wide holder, so its offsets count
        // from the root's right edge.
        BuildCombo(root, score);
        return score;
    }

    private static void BuildCombo(Transform root, ScoreController score)
    {
        var indicator = Ui.Node("Combo", root);
        indicator.Place(new Vector2(1f, 1f), new Vector2(230f, 300f), new Vector2(-40f, -470f), new Vector2(1f, 1f));
        score.ComboIndicator = indicator.Entity;

        // The pop scales this child, so the indicator keeps its own scale and place.
        var pop = Ui.Node("Pop", indicator.Transform);
        pop.Stretch();
        pop.Entity.AddComponent<UIComboPop>();

        var ring = Ui.Disc(pop.Transform, new Vector2(0.5f, 1f), 210f, new Color(0.08f, 0.1f, 0.22f, 0.45f), "Ring");
        ring.RectTransform.AnchoredPosition = new Vector2(0f, -105f);
        ring.RectTransform.Pivot = new Vector2(0.5f);
        // Same size and centre as the dark ring and added after it, so the dark ring shows
        // wherever the window has drained.
        var timer = Ui.Disc(pop.Transform, new Vector2(0.5f, 1f), 210f, Color.White, "Window");
        timer.RectTransform.Pivot = new Vector2(0.5f);
        timer.RectTransform.AnchoredPosition = new Vector2(0f, -105f);
        timer.Method = Image.FillMethod.Radial360;
        timer.FillOrigin = 2;
        score.ComboTimerImage = timer;

        // At 172 across on the 210 ring, the badge leaves a rim of (210 - 172) / 2 = 19 units
        // where the window shows. Its colour, like the "x2" and "2" below, matches the first row
        // of Combos.
        var badge = Ui.Disc(pop.Transform, new Vector2(0.5f, 1f), 172f, Combos[0].IndicatorColor, "Badge");
        badge.RectTransform.Pivot = new Vector2(0.5f);
        badge.RectTransform.AnchoredPosition = new Vector2(0f, -105f);
        badge.Gloss = 0.25f;
        score.ComboCounterImage = badge;

        var multiplier = Ui.Label(badge.Transform, "x2", 92f, Color.White, font: UiFont.Heavy, name: "Multiplier");
        multiplier.RectTransform.Stretch(bottom: 6f);
        multiplier.ShadowColor = new Color(0f, 0f, 0f, 0.4f);
        multiplier.ShadowOffset = new Vector2(0f, -4f);
        score.ComboText = multiplier;

        var caption = Ui.Label(pop.Transform, "COMBO", 38f, Color.White, font: UiFont.Heavy, name: "Caption");
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(230f, 44f), new Vector2(0f, -228f), new Vector2(0.5f, 0.5f));
        caption.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        var count = Ui.Label(pop.Transform, "2", 60f, Color.White, font: UiFont.Heavy, name: "Count");
        count.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(230f, 64f), new Vector2(0f, -275f), new Vector2(0.5f, 0.5f));
        count.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        count.ShadowOffset = new Vector2(0f, -3f);
        score.ComboCountText = count;
        indicator.Entity.SetActive(false);
    }
}

/// <summary>The combo badge pops in each time it appears.</summary>
public sealed class UIComboPop : Component
{
    public const float DURATION = 0.28f;

    protected override void OnEnable()
    {
        var rt = this.Rect();
        // A pop still running from the last showing would go on writing the scale against the new
        // one.
        Tweens.Kill(rt);
        rt.LocalScale = new Vector2(0.35f, 0.35f);
        // OutBack overshoots full size, then settles back to it.
        rt.DoScale(Vector2.One, DURATION).SetEase(Ease.OutBack);
    }
}
