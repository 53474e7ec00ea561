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
        _selfView?.Hide();
        _gameController.MoveToMenu();
        _levelSystem.ReloadCurrentFromBeginStage();
        StopBar();
        _isFirst = true;
        StopAllTasks();
    }

    public IEnumerator DeathViewShowing()
    {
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

        StopBar();
        if (_bar is not null) _bar.FillAmount = 0f;
        // Without a bar the offer still runs out.
        var countdown = _bar is not null ? _bar.DoFillAmount(1f, _timer) : Tweens.Float(0f, 1f, _timer, _ => { });
        _barTween = countdown.SetEase(Ease.Linear).OnComplete(() =>
        {
            _barTween = null;
            _secondChance?.Hide();
            _homeButton?.Hide();
            _tapToRestartView?.Show();
        });

        yield return new WaitForSeconds(_homeDelay);
        _homeButton?.Show();
    }

    // Stops where it is: the completion (the switch to "tap to restart") does not run.
    private void StopBar()
    {
        _barTween?.Kill();
        _barTween = null;
    }
}
