using System.Globalization;
using Platform.Core;
using Platform.Injection;
using Platform.UI;

/// <summary>
/// The main menu: hides when a session starts, shows again in the menu. The big title shows only
/// at start-up; every later visit (between stages, after a restart) shows the level and stage in
/// its place, so the arena stays in view.
/// </summary>
public class UIMenuView : Component
{
    [Inject] private GameController _gameController = null!;
    private View? _view;
    private Entity? _logo;
    private Entity? _stageBanner;
    private Text? _levelText;
    private Text? _stageText;
    private bool _pastStartUp;

    /// <summary>The title shown at start-up.</summary>
    public Entity? Logo { get => _logo; set => _logo = value; }

    /// <summary>What shows instead of the title after start-up: the level and the stage.</summary>
    public Entity? StageBanner { get => _stageBanner; set => _stageBanner = value; }
    public Text? LevelText { get => _levelText; set => _levelText = value; }
    public Text? StageText { get => _stageText; set => _stageText = value; }

    /// <summary>True once the menu has been left: the title is not shown again.</summary>
    public bool IsPastStartUp => _pastStartUp;

    protected override void Awake() => _view = GetComponent<View>();

    protected override void Start()
    {
        _gameController.Started += OnGameStarted;
        _gameController.MovedToMenu += OnMovedToMenu;
        var levels = LevelSystem.Instance;
        if (levels is not null) levels.LevelLoaded += OnLevelLoaded;
        ShowHeader();
    }

    protected override void OnDestroy()
    {
        var levels = LevelSystem.Instance;
        if (levels is not null) levels.LevelLoaded -= OnLevelLoaded;
        if (_gameController is null) return;
        _gameController.Started -= OnGameStarted;
        _gameController.MovedToMenu -= OnMovedToMenu;
    }

    public void Hide() => _view?.Hide();

    public void OnGameStarted()
    {
        _pastStartUp = true;
        _view?.Hide();
    }

    public void OnMovedToMenu()
    {
        ShowHeader();
        _view?.Show();
    }

    private void OnLevelLoaded(Level level) => ShowHeader();

    /// <summary>The title at start-up; afterwards the level and the stage of the one about to be played.</summary>
    public void ShowHeader()
    {
        _logo?.SetActive(!_pastStartUp);
        _stageBanner?.SetActive(_pastStartUp);
        var levels = LevelSystem.Instance;
        if (levels is null || levels.Levels.Length == 0) return;
        int pack = levels.CurrentLevelNum;
        int stages = pack >= 0 && pack < levels.Levels.Length ? levels.Levels[pack].Levels.Length : 1;
        if (_levelText is not null) _levelText.Content = "LEVEL " + levels.LevelNumPretty;
        if (_stageText is not null)
            _stageText.Content = string.Format(CultureInfo.InvariantCulture, "STAGE {0} OF {1}", levels.CurrentStageNum + 1, stages);
    }
}
