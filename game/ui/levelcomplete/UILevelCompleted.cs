using Brimlo.Extensions;
using Brimlo.SkinSystem;
using Platform.Core;
using Platform.Injection;
using Platform.Services;
using Platform.UI;

/// <summary>
/// The screen of a reached stage target: a stage panel between stages, a level panel after the
/// level's last stage, and a prize for a rewarded video, one car or trailer not yet owned, made
/// the player's own and current at once. Leaving loads the next stage: straight to "tap to play"
/// after a stage, to the menu after a level.
/// </summary>
/// <remarks>Like the death screen it sits on an always-active holder and drives its view as a child.</remarks>
public class UILevelCompleted : Component
{
    public const string PRIZE_PLACEMENT = "random_skin_level_complete";
    public const string NEXT_LEVEL_PLACEMENT = "next_level";
    public const string NEXT_STAGE_PLACEMENT = "next_stage";
    public const string CONTINUE = "CONTINUE";

    private Entity? _stagePanel;
    private Entity? _levelPanel;
    private Text? _labelText;
    private Entity? _getNewCarButton;
    private Text? _noText;
    private WinCarView? _winCarView;
    private View? _defaultView;
    private View? _menuView;
    [Inject] private ProgressHandler _progressHandler = null!;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private InterstitialController _interstitialController = null!;
    [Inject("Garage")] private SkinSystem _garageSkinSystem = null!;
    [Inject("Armory")] private SkinSystem _armorySkinSystem = null!;
    [Inject] private Analytic _analytic = null!;
    [Inject] private Advertisement _ads = null!;
    private UITutorAndRun? _tutorView;
    private View? _uiView;

    private bool _isLastStage;
    private static readonly Filter s_notOwned = new(Availability.NotAvailable);

    /// <summary>Shown after a stage that is not the level's last.</summary>
    public Entity? StagePanel { get => _stagePanel; set => _stagePanel = value; }

    /// <summary>Shown after the level's last stage.</summary>
    public Entity? LevelPanel { get => _levelPanel; set => _levelPanel = value; }

    /// <summary>The level panel's title.</summary>
    public Text? LabelText { get => _labelText; set => _labelText = value; }

    /// <summary>The prize button.</summary>
    public Entity? GetNewCarButton { get => _getNewCarButton; set => _getNewCarButton = value; }

    /// <summary>The decline button's label.</summary>
    public Text? NoText { get => _noText; set => _noText = value; }

    public WinCarView? WinCarView { get => _winCarView; set => _winCarView = value; }

    /// <summary>The panels and buttons.</summary>
    public View? DefaultView { get => _defaultView; set => _defaultView = value; }

    /// <summary>The menu, hidden when going straight on to the next stage.</summary>
    public View? MenuView { get => _menuView; set => _menuView = value; }

    public UITutorAndRun? TutorView { get => _tutorView; set => _tutorView = value; }

    /// <summary>The screen's own view; the one on this entity unless set.</summary>
    public View? UiView { get => _uiView; set => _uiView = value; }

    protected override void Awake()
    {
        _uiView ??= GetComponent<View>();
        _progressHandler.ProgressReached += OnLevelCompleted;
    }

    protected override void OnDestroy()
    {
        if (_progressHandler is not null) _progressHandler.ProgressReached -= OnLevelCompleted;
    }

    public void OnLevelCompleted()
    {
        var levels = _levelSystem.Levels;
        int level = _levelSystem.CurrentLevelNum;
        int stages = level >= 0 && level < levels.Length ? levels[level].Levels.Length : 1;
        _isLastStage = _levelSystem.CurrentStageNum == stages - 1;

        _defaultView?.Show(false);
        _winCarView?.Hide(true);
        _stagePanel?.SetActive(!_isLastStage);
        _levelPanel?.SetActive(_isLastStage);
        if (_isLastStage && _labelText is not null)
            _labelText.Content = "LEVEL " + _levelSystem.LevelNumPretty + "\nCOMPLETED!";
        _uiView?.Show();

        bool anyLeft = _garageSkinSystem.GetSkins(s_notOwned).Length + _armorySkinSystem.GetSkins(s_notOwned).Length > 0;
        _getNewCarButton?.SetActive(anyLeft);
        if (!anyLeft && _noText is not null) _noText.Content = CONTINUE;

        _analytic.Send("level_finish", new EventParams()
            .Add("level", _levelSystem.LevelNumPretty)
            .Add("raw_level", _levelSystem.CurrentLevelNum)
            .Add("raw_stage", _levelSystem.CurrentStageNum)
            .Add("result", "win")
            .Add("time", _gameController.SessionDuration)
            .Add("skin_name", _garageSkinSystem.Current?.IdPretty ?? "")
            .Add("trailer_name", _armorySkinSystem.Current?.IdPretty ?? "")
            .Add("progress", 100));
        _analytic.SendBufferForce();
    }

    public void OnGetNewCarButtonClicked() => _ads.ShowRewardedVideo(OnAdWatched, null, null, PRIZE_PLACEMENT);

    public void OnAdWatched()
    {
        _analytic.Send("video_ads_watch", Advertisement.Params("rewarded", PRIZE_PLACEMENT, "watched"));

        var cars = _garageSkinSystem.GetSkins(s_notOwned);
        var trailers = _armorySkinSystem.GetSkins(s_notOwned);
        if (cars.Length == 0 && trailers.Length == 0)
        {
            // Everything was won meanwhile (the video ran long); the screen stays as it is.
            Log.Warning(this, "A prize was earned with no skin left to win.");
            return;
        }
        bool car = cars.Length > 0 && (trailers.Length == 0 || RandomExtensions.TryChance(0.5f));
        var prize = car ? WinNewCar(cars) : WinNewTrailer(trailers);

        _defaultView?.Hide();
        if (_winCarView is null) return;
        _winCarView.SetItem(prize);
        _winCarView.Show();
    }

    public Skin WinNewCar(Skin[] cars) => Win(cars, _garageSkinSystem);

    public Skin WinNewTrailer(Skin[] trailers) => Win(trailers, _armorySkinSystem);

    private Skin Win(Skin[] skins, SkinSystem catalogue)
    {
        var skin = skins.RandomElement()!;
        skin.SetAvailable(true);
        catalogue.SelectSkin(skin);
        _analytic.Send("skin_unlock", new EventParams()
            .Add("skin_name", skin.IdPretty)
            .Add("unlock_type", "random_ads"));
        return skin;
    }

    /// <summary>The prize view's button: to the menu, no interstitial.</summary>
    public void OnSelectButtonClicked() => OnHided();

    /// <summary>The decline button: on to the next stage, or to the menu after the level's last.</summary>
    public void OnContinueClicked()
    {
        if (_isLastStage) Hide();
        else HideOnStage();
    }

    public void Hide() => _interstitialController.ShowInterstitialAndMake(OnHided, NEXT_LEVEL_PLACEMENT);

    public void HideOnStage() => _interstitialController.ShowInterstitialAndMake(OnHidedOnStage, NEXT_STAGE_PLACEMENT);

    public void OnHided()
    {
        _uiView?.Hide();
        _gameController.MoveToMenu();
        _levelSystem.LoadNext();
    }

    public void OnHidedOnStage()
    {
        _uiView?.Hide();
        _gameController.MoveToMenu();
        _levelSystem.LoadNext();
        _menuView?.Hide(false);
        _tutorView?.Show();
    }
}
