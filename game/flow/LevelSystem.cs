using System.Globalization;
using Brimlo.Extensions;
using Platform.Assets;
using Platform.Core;
using Platform.Prefs;

/// <summary>
/// The level catalogue and the player's place in it: the current pack and stage, the level number
/// shown to the player, what follows the last pack, and the saved progress. It only announces the
/// selected stage (<see cref="LevelLoaded"/>); the level controller loads it. Stages left out (their
/// files cannot be loaded) are passed over; when none is left, the built-in arena is played.
/// The main scene hands it the catalogue with <see cref="SetCatalogue"/> before its creation.
/// </summary>
public sealed class LevelSystem : Singleton<LevelSystem>
{
    /// <summary>Which pack follows the last one.</summary>
    public enum LevelRepeatingType
    {
        Restart = 0,
        Last = 1,
        Random = 2,
    }

    /// <summary>What the level number does when the packs wrap.</summary>
    public enum LevelNumRepeatingType
    {
        Restart = 0,
        Count = 1,
    }

    public const string SAVED_LEVEL_RAW_NUM_PREFIX = "saved_level_raw";
    public const string SAVED_LEVEL_NUM_PREFIX = "saved_level_num";

    private bool _isDebugEnabled;
    private Level? _debugLevel;
    private LevelRepeatingType _levelRepeating = LevelRepeatingType.Restart;
    private LevelNumRepeatingType _levelNumRepeating = LevelNumRepeatingType.Count;
    private LevelPack[] _levels = [];
    private int _currentLevelNum;
    private int _currentStageNum;
    private bool _created;
    // A stand-in catalogue never overwrites the saved progress of the real one.
    private bool _isBuiltIn;

    /// <summary>Raised with the selected stage every time one is selected.</summary>
    public event Action<Level>? LevelLoaded;

    /// <summary>The player-facing level counter, 0-based; the screens show it plus one.</summary>
    public int LevelNum { get; set; }

    public int CurrentLevelNum => _currentLevelNum;
    public int CurrentStageNum => _currentStageNum;
    public LevelPack[] Levels => _levels;
    public Level Current => _levels[_currentLevelNum].Levels[_currentStageNum];
    public string LevelNumPretty => (LevelNum + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Scene setting: every selection announces <see cref="DebugLevel"/> instead of the catalogue's stage.</summary>
    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    public Level? DebugLevel
    {
        get => _debugLevel;
        set => _debugLevel = value;
    }

    public LevelRepeatingType LevelRepeating
    {
        get => _levelRepeating;
        set => _levelRepeating = value;
    }

    public LevelNumRepeatingType LevelNumRepeating
    {
        get => _levelNumRepeating;
        set => _levelNumRepeating = value;
    }

    /// <summary>The stage that <see cref="LoadNext"/> would select, passing over those left out (under Random, a draw of its own).</summary>
    public Level Next
    {
        get
        {
            int level = _currentLevelNum, stage = _currentStageNum, num = LevelNum;
            Level next;
            int tries = SkipLimit;
            do
            {
                Step(ref level, ref stage, ref num);
                next = _levels[level].Levels[stage];
            } while (next.IsLeftOut && --tries > 0);
            return next;
        }
    }

    /// <summary>Takes the packs and the repeating rules. Call it before the component is created.</summary>
    public void SetCatalogue(LevelCatalogue catalogue)
    {
        _levels = catalogue.Packs;
        _isBuiltIn = catalogue.IsBuiltIn;
        _levelRepeating = catalogue.LevelRepeating;
        _levelNumRepeating = catalogue.LevelNumRepeating;
        if (!_created) return;
        // Late replacement (tools, tests): the indices may not fit the new packs, so select again.
        Log.Warning(this, "The catalogue was replaced after start-up; selecting the current stage again");
        Initialize();
        ReloadCurrent();
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        _created = true;
        if (_isDebugEnabled && _debugLevel is null)
            Log.Error(this, "Debug mode is on without a debug stage; playing the catalogue");
        Initialize();
        LoadLast();
    }

    [Brimlo.DebugTool.DTButton]
    public void LoadNext()
    {
        int num = LevelNum;
        Step(ref _currentLevelNum, ref _currentStageNum, ref num);
        LevelNum = num;
        CreateLevel(_currentLevelNum, _currentStageNum);
        SaveCurrent();
    }

    /// <summary>
    /// Leaves out a stage whose file cannot be loaded (its loader has reported why). When it is the
    /// selected one, the next stage that may load is selected instead.
    /// </summary>
    public void LeaveOut(Level level)
    {
        level.LeaveOut();
        if (_isDebugEnabled && _debugLevel is not null)
        {
            if (level != _debugLevel) return;
            Log.Error(this, "The debug stage cannot be loaded; playing the catalogue");
            _debugLevel = null;
        }
        else if (level != Current) return;
        CreateLevel(_currentLevelNum, _currentStageNum);
    }

    [Brimlo.DebugTool.DTButton]
    public void LoadPrev()
    {
        _currentStageNum--;
        if (_currentStageNum < 0)
        {
            _currentLevelNum = Math.Max(_currentLevelNum - 1, 0);
            _currentStageNum = _levels[_currentLevelNum].Levels.Length - 1;
            LevelNum = Math.Max(LevelNum - 1, 0);
        }
        CreateLevel(_currentLevelNum, _currentStageNum);
        SaveCurrent();
    }

    [Brimlo.DebugTool.DTButton]
    public void ReloadCurrent() => Load(_currentLevelNum, _currentStageNum);

    public void ReloadCurrentFromBeginStage() => Load(_currentLevelNum, 0);

    /// <summary>Replaces every stage by a run-time copy, so loaded templates never reach the catalogue's entries.</summary>
    private void Initialize()
    {
        if (_levels.Length == 0 || _levels.Any(p => p.Levels.Length == 0 || p.Levels.Any(l => l is null)))
        {
            Log.Error(this, "The level catalogue is empty or holds an empty level; playing the built-in one");
            _levels = LevelCatalogue.BuiltIn.Packs;
            _isBuiltIn = true;
        }
        _levels = _levels.Select(p => new LevelPack(p.Levels.Select(AssetStore.Instantiate).ToArray(), p.ScoreTarget)).ToArray();
    }

    private void LoadLast()
    {
        int raw = Prefs.GetInt(SAVED_LEVEL_RAW_NUM_PREFIX, 0);
        LevelNum = Prefs.GetInt(SAVED_LEVEL_NUM_PREFIX, 0);
        if (LevelNum < 0)
        {
            Log.Warning(this, $"Saved level number {LevelNum} is negative; counting from 0");
            LevelNum = 0;
        }
        if (raw < 0 || raw >= _levels.Length)
            Log.Warning(this, $"Saved level {raw} is outside the catalogue of {_levels.Length}; starting from the first");
        Load(raw, 0);
    }

    /// <summary>Selects without saving; an index outside the catalogue selects the first stage.</summary>
    private void Load(int levelNum, int stage)
    {
        if (levelNum < 0 || levelNum >= _levels.Length) CreateLevel(0, 0);
        else if (stage >= 0 && stage < _levels[levelNum].Levels.Length) CreateLevel(levelNum, stage);
        else CreateLevel(levelNum, 0);
    }

    private void CreateLevel(int level, int stage)
    {
        if (_isDebugEnabled && _debugLevel is not null)
        {
            LevelLoaded?.Invoke(_debugLevel);
            return;
        }
        _currentLevelNum = level;
        _currentStageNum = stage;
        if (Current.IsLeftOut && !PassLeftOut()) return;
        LevelLoaded?.Invoke(Current);
    }

    /// <summary>
    /// Steps on from a stage left out to the next one that may load, counting levels as play does;
    /// with none left, to the built-in arena. False when even the arena is left out.
    /// </summary>
    private bool PassLeftOut()
    {
        int num = LevelNum;
        for (int tries = SkipLimit; Current.IsLeftOut && tries > 0; tries--) Step(ref _currentLevelNum, ref _currentStageNum, ref num);
        if (!Current.IsLeftOut)
        {
            LevelNum = num;
            return true;
        }
        if (_levels.Length == 1 && Current.LevelReference.Path == StageBuiltIn.REFERENCE)
        {
            Log.Error(this, "Not even the built-in arena can be built; there is no stage to play");
            return false;
        }
        Log.Error(this, "No stage of the catalogue can be loaded; playing the built-in arena");
        _levels = LevelCatalogue.BuiltInArena.Packs;
        _isBuiltIn = true;
        (_currentLevelNum, _currentStageNum) = (0, 0);
        return true;
    }

    // Enough steps to go round every stage twice, also under random repeating.
    private int SkipLimit => 2 * _levels.Sum(p => p.Levels.Length);

    /// <summary>The place after the given one: the next stage, or the next level's first, the level number counting on.</summary>
    private void Step(ref int level, ref int stage, ref int levelNum)
    {
        stage++;
        if (stage >= _levels[level].Levels.Length)
        {
            level++;
            stage = 0;
            levelNum++;
        }
        if (level >= _levels.Length)
        {
            level = GetLevelNumByRepeatingType(level);
            if (_levelNumRepeating != LevelNumRepeatingType.Count) levelNum %= _levels.Length;
        }
    }

    private void SaveCurrent()
    {
        if (_isBuiltIn) return;
        Prefs.SetInt(SAVED_LEVEL_RAW_NUM_PREFIX, _currentLevelNum);
        Prefs.SetInt(SAVED_LEVEL_NUM_PREFIX, LevelNum);
    }

    private int GetLevelNumByRepeatingType(int nextIndex) => _levelRepeating switch
    {
        LevelRepeatingType.Random => Rng.Range(0, _levels.Length),
        LevelRepeatingType.Last => _levels.Length - 1,
        _ => nextIndex % _levels.Length,
    };
}
