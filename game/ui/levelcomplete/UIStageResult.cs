using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;
using static ScreenParts;

/// <summary>
/// The won stage's result on the level-complete screen: score, time and best combo of the session
/// that just ended, counted up from 0 each time the screen comes in.
/// </summary>
public class UIStageResult : Component
{
    public const float COUNT_DURATION = 0.9f;
    public const float COUNT_DELAY = 0.3f;

    // A scene without a score leaves the card at 0.
    [Inject(Optional = true)] private ScoreController? _scoreController;

    private Text? _scoreText;
    private Text? _timeText;
    private Text? _comboText;
    private Text? _timeCaption;
    private ScoreController.CompleteLevelInfo _shown;

    public Text? ScoreText { get => _scoreText; set => _scoreText = value; }
    public Text? TimeText { get => _timeText; set => _timeText = value; }
    public Text? ComboText { get => _comboText; set => _comboText = value; }
    public Text? TimeCaption { get => _timeCaption; set => _timeCaption = value; }

    /// <summary>The result on show.</summary>
    public ScoreController.CompleteLevelInfo Shown => _shown;

    // Each time the screen's content shows, the session has just stopped: its result was kept as the score reset.
    protected override void OnEnable()
    {
        if (_scoreController is null) return;
        _shown = _scoreController.LastSession;
        // The play timer stands still once the score reaches the level's target, so past it the time is the target's.
        if (_timeCaption is not null) _timeCaption.Content = _shown.Score >= _scoreController.TargetScore ? "TARGET IN" : "TIME";
        Tweens.Kill(this);
        Set(0f);
        Tweens.Float(0f, 1f, COUNT_DURATION, Set).SetDelay(COUNT_DELAY).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
    }

    protected override void OnDisable() => Tweens.Kill(this);

    private void Set(float t)
    {
        if (_scoreText is not null) _scoreText.Content = ((int)MathF.Round(_shown.Score * t)).ToString("N0", CultureInfo.InvariantCulture);
        if (_timeText is not null) _timeText.Content = Clock(_shown.Time * t);
        if (_comboText is not null) _comboText.Content = ((int)MathF.Round(_shown.MaxCombo * t)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Minutes and seconds, "1:05".</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)MathF.Floor(seconds));
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>A card of three columns near the top of the screen.</summary>
    public static UIStageResult Create(Transform parent)
    {
        var card = Ui.Panel(parent, "Stage result", new Color(1f, 1f, 1f, 0.94f), 48f);
        card.RaycastTarget = false;
        At(card.RectTransform, new Vector2(900f, 200f), 270f);
        var result = card.Entity.AddComponent<UIStageResult>();
        (_, result._scoreText) = Column(card.Transform, "SCORE", -300f, UiTheme.Ink);
        (result._timeCaption, result._timeText) = Column(card.Transform, "TIME", 0f, UiTheme.Ink);
        (_, result._comboText) = Column(card.Transform, "BEST COMBO", 300f, ScoreHud.Combos[^1].IndicatorColor);
        return result;
    }

    private static (Text Caption, Text Value) Column(Transform card, string caption, float x, Color valueColor)
    {
        var c = Ui.Label(card, caption, 40f, UiTheme.InkSoft, font: UiFont.Heavy, name: caption);
        c.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300f, 50f), new Vector2(x, -52f), new Vector2(0.5f, 0.5f));
        var v = Ui.Label(card, "0", 84f, valueColor, font: UiFont.Heavy, name: caption + " value");
        v.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(300f, 100f), new Vector2(x, -128f), new Vector2(0.5f, 0.5f));
        return (c, v);
    }
}
