/*
 * Keeps a bar and its count in step with the ProgressHandler. Create builds the bar, lays the
 * label over it and puts the component on the bar's own entity; Start then subscribes SetProgress
 * to ProgressChanged, and OnDestroy takes it off again. SetProgress reads its values afresh from
 * the handler, so it needs the injection done but no arguments.
 */
using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>The HUD's stage progress: a bar and "killed / total".</summary>
public class UIProgress : Component
{
    [Inject] private ProgressHandler _progressHandler = null!;

    private ProgressIndicator? _bar;
    private Text? _text;

    public ProgressIndicator? Bar { get => _bar; set => _bar = value; }
    public Text? Text { get => _text; set => _text = value; }

    protected override void Start()
    {
        _progressHandler.ProgressChanged += SetProgress;
        // The event reports only later changes, so the starting values are drawn here.
        SetProgress();
    }

    protected override void OnDestroy()
    {
        if (_progressHandler is not null) _progressHandler.ProgressChanged -= SetProgress;
    }

    public void SetProgress()
    {
        if (_bar is not null) _bar.Value = _progressHandler.Percent;
        // F0 rounds to whole numbers: 3 of 12 reads "3 / 12".
        if (_text is not null)
            _text.Content = string.Format(CultureInfo.InvariantCulture, "{0:F0} / {1:F0}", _progressHandler.Current, _progressHandler.Max);
    }

    /// <summary>The bar with its label over it, in the house look; place it with its rectangle.</summary>
    public static UIProgress Create(Transform parent, Vector2? size = null)
    {
        var s = size ?? new Vector2(640f, 72f);
        var bar = Ui.ProgressBar(parent, s, UiTheme.Green, name: "Stage progress");
        bar.SmoothTime = 0.25f;
        // A solid track with a rim: the count reads over any floor.
        if (bar.Entity.GetComponent<Image>() is { } track)
        {
            track.Color = Palette.HudShade;
            track.OutlineColor = Palette.HudRim;
            track.OutlineWidth = 5f;
        }
        // The text size follows the bar's height: the HUD's 70 gives 70 * 0.62 = 43.4.
        var label = Ui.Label(bar.Transform, "0 / 0", s.Y * 0.62f, Color.White, font: UiFont.Heavy, name: "Count");
        label.RectTransform.Stretch(bottom: 4f);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        label.ShadowOffset = new Vector2(0f, -3f);
        var progress = bar.Entity.AddComponent<UIProgress>();
        progress.Bar = bar;
        progress.Text = label;
        return progress;
    }
}
