using System.Collections;
using System.Globalization;
using Brimlo.SkinSystem;
using Platform.Core;
using Platform.Injection;
using Platform.Services;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The wrecked-car screen. The first death of a level attempt offers a second chance for a
/// rewarded video while a countdown runs; the decline button shows after a moment, and when the
/// countdown ends (or on a later death) only "tap to restart" is left, which restarts the level
/// from its first stage.
/// </summary>
/// <remarks>
/// It sits on an always-active holder and drives its view (<see cref="SelfView"/>) as a child:
/// a hidden view switches its entity off, which would stop this component's timed sequence.
/// </remarks>
public class UIDeathView : Component
{
    public const string SECOND_CHANCE_PLACEMENT = "second_chance";
    public const string RESTART_PLACEMENT = "restart_after_death";
    public const string SHOWN_LOG = "The death screen is up.";

    private Image? _bar;
    private View? _secondChance;
    private View? _homeButton;
    private float _timer = 7f;
    private float _homeDelay = 2f;
    private View? _tapToRestartView;
    private View? _secondChanceView;
    private Image? _carIcon;
    private UITutorAndRun? _tutorAndRunView;
    [Inject] private DeathHandler _deathHandler = null!;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private PlayerHolder _playerHolder = null!;
    [Inject] private InterstitialController _interstitialController = null!;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private Analytic _analytic = null!;
    [Inject] private ProgressHandler _progressHandler = null!;
    [Inject("Garage")] private SkinSystem _garageSkinSystem = null!;
    [Inject("Armory")] private SkinSystem _armorySkinSystem = null!;
    private int _lastLevel;
    private bool _isFirst = true;
    private View? _selfView;

    private Tween? _barTween;
    private Text? _countdownText;
    private int _countdownShown = -1;
    // While the offer stands: whether its decline is due, and whether the video it needs is ready.
    private bool _offerStands;
    private bool _homeDue;
    private bool _offerAvailable = true;

    /// <summary>Optional: greys the offer's button while no rewarded video is ready.</summary>
    public UISecondChanceButton? SecondChanceButton { get; set; }

    /// <summary>Optional: the restart prompt's node, lowered under a greyed offer.</summary>
    public RectTransform? RestartPrompt { get; set; }

    /// <summary>Optional: the restart prompt's hand, left out under a greyed offer where it has no room.</summary>
    public Entity? RestartHand { get; set; }

    /// <summary>How far the restart prompt drops under a greyed offer, on the 1080×1920 reference.</summary>
    public const float LOWERED_PROMPT = 190f;

    /// <summary>Real seconds between the death and the screen, so the crash is seen first.</summary>
    public float ShowDelay { get; set; }

    /// <summary>Whether the standing offer can be taken now (a rewarded video is ready).</summary>
    public bool IsOfferAvailable => _offerStands && _offerAvailable;

    /// <summary>The countdown; its fill runs from 0 to 1 while the offer stands.</summary>
    public Image? Bar { get => _bar; set => _bar = value; }

    /// <summary>The offer's button.</summary>
    public View? SecondChance { get => _secondChance; set => _secondChance = value; }

    /// <summary>The decline button, revealed after <see cref="HomeDelay"/>.</summary>
    public View? HomeButton { get => _homeButton; set => _homeButton = value; }

    /// <summary>Seconds the offer stands.</summary>
    public float Timer { get => _timer; set => _timer = value; }

    public float HomeDelay { get => _homeDelay; set => _homeDelay = value; }

    public View? TapToRestartView { get => _tapToRestartView; set => _tapToRestartView = value; }

    /// <summary>The panel with the car's icon and the countdown.</summary>
    public View? SecondChanceView { get => _secondChanceView; set => _secondChanceView = value; }

    public Image? CarIcon { get => _carIcon; set => _carIcon = value; }

    public UITutorAndRun? TutorAndRunView { get => _tutorAndRunView; set => _tutorAndRunView = value; }

    /// <summary>The screen's own view; the one on this entity unless set.</summary>
    public View? SelfView { get => _selfView; set => _selfView = value; }

    /// <summary>Optional: whole seconds left, shown while the countdown runs.</summary>
    public Text? CountdownText { get => _countdownText; set => _countdownText = value; }

    /// <summary>Whether the next death may offer a second chance.</summary>
    public bool IsFirst => _isFirst;

    protected override void Start()
    {
        _selfView ??= GetComponent<View>();
        _deathHandler.Dead += OnDead;
        _gameController.MovedToMenu += OnMovedToMenu;
        _gameController.Started += OnLevelStarted;
        _lastLevel = _levelSystem.LevelNum;
    }

    protected override void OnDestroy()
    {
        if (_deathHandler is not null) _deathHandler.Dead -= OnDead;
        if (_gameController is not null)
        {
            _gameController.MovedToMenu -= OnMovedToMenu;
            _gameController.Started -= OnLevelStarted;
        }
        _barTween?.Kill();
    }

    protected override void Update()
    {
        if (_offerStands) SetOfferAvailable(_advertisement.IsRewardedVideoReady);
        if (_countdownText is null || _bar is null) return;
        int left = (int)MathF.Ceiling(_timer * (1f - _bar.FillAmount) - 1e-3f);
        if (left == _countdownShown) return;
        _countdownShown = left;
        _countdownText.Content = Math.Max(0, left).ToString(CultureInfo.InvariantCulture);
    }

    public void OnDead()
    {
        _analytic.Send("level_finish", new EventParams()
            .Add("level", _levelSystem.LevelNumPretty)
            .Add("result", "lose")
            .Add("time", _gameController.SessionDuration)
            .Add("skin_name", _garageSkinSystem.Current?.IdPretty ?? "")
            .Add("trailer_name", _armorySkinSystem.Current?.IdPretty ?? "")
            .Add("progress", _progressHandler.Percent * 100f));
        StartTask(DeathViewShowing());
    }

    public void OnLevelStarted()
    {
        if (_levelSystem.LevelNum != _lastLevel) _isFirst = true;
        _lastLevel = _levelSystem.LevelNum;
    }

    public void OnMovedToMenu() { }

    public void OnSecondChanceClick() =>
        _advertisement.ShowRewardedVideo(OnSecondChance, null, null, SECOND_CHANCE_PLACEMENT);

    public void OnSecondChance()
    {
        _offerStands = false;
        _playerHolder.Reload();
        _tutorAndRunView?.Show();
        _selfView?.Hide();
        StopBar();
        StopAllTasks();
        _analytic.Send("video_ads_watch", Advertisement.Params("rewarded", SECOND_CHANCE_PLACEMENT, "watched"));
    }

    public void OnCancelClick() => _interstitialController.ShowInterstitialAndMake(OnCancel, RESTART_PLACEMENT);

    public void OnCancel()
    {
        _offerStands = false;
        _selfView?.Hide();
        _gameController.MoveToMenu();
        _levelSystem.ReloadCurrentFromBeginStage();
        StopBar();
        _isFirst = true;
        StopAllTasks();
    }

    public IEnumerator DeathViewShowing()
    {
        if (ShowDelay > 0f) yield return new WaitForSecondsRealtime(ShowDelay);
        Log.Info(this, SHOWN_LOG);
        _selfView?.Show();
        _secondChanceView?.Show();
        if (!_isFirst)
        {
            _secondChanceView?.Hide(false);
            _tapToRestartView?.Show(false);
            yield break;
        }

        if (_carIcon is not null) SkinIcons.ShowIn(_carIcon, _garageSkinSystem.Current);
        _homeButton?.Hide(false);
        _secondChance?.Show(false);
        _secondChanceView?.Show(false);
        _tapToRestartView?.Hide(false);
        _isFirst = false;
        _offerStands = true;
        _homeDue = false;
        _offerAvailable = true;
        PlaceRestartPrompt(lowered: false);
        SetOfferAvailable(_advertisement.IsRewardedVideoReady, atOnce: true);

        StopBar();
        if (_bar is not null) _bar.FillAmount = 0f;
        // Without a bar the offer still runs out.
        var countdown = _bar is not null ? _bar.DoFillAmount(1f, _timer) : Tweens.Float(0f, 1f, _timer, _ => { });
        _barTween = countdown.SetEase(Ease.Linear).OnComplete(() =>
        {
            _barTween = null;
            _offerStands = false;
            // The whole card goes, countdown and hint with it; the prompt stands alone.
            _secondChance?.Hide();
            _homeButton?.Hide();
            _secondChanceView?.Hide();
            PlaceRestartPrompt(lowered: false);
            _tapToRestartView?.Show();
        });

        yield return new WaitForSeconds(_homeDelay);
        _homeDue = true;
        if (_offerAvailable) _homeButton?.Show();
    }

    /// <summary>
    /// Without a ready video the offer is greyed and the restart prompt takes over under it (the
    /// decline is not needed then); when a video becomes ready the offer comes back. A video being
    /// shown counts as none ready, but its card covers the screen meanwhile.
    /// </summary>
    private void SetOfferAvailable(bool available, bool atOnce = false)
    {
        if (available == _offerAvailable && !atOnce) return;
        _offerAvailable = available;
        SecondChanceButton?.SetAvailable(available);
        if (available)
        {
            _tapToRestartView?.Hide(false);
            if (_homeDue) _homeButton?.Show();
            return;
        }
        Log.Info(this, "No rewarded video is ready: the second chance is shown unavailable.");
        _homeButton?.Hide(false);
        PlaceRestartPrompt(lowered: true);
        _tapToRestartView?.Show(!atOnce);
    }

    private void PlaceRestartPrompt(bool lowered)
    {
        if (RestartPrompt is not null) RestartPrompt.AnchoredPosition = new System.Numerics.Vector2(0f, lowered ? -LOWERED_PROMPT : 0f);
        RestartHand?.SetActive(!lowered);
    }

    // Stops where it is: the completion (the switch to "tap to restart") does not run.
    private void StopBar()
    {
        _barTween?.Kill();
        _barTween = null;
    }
}
