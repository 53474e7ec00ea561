using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;
using Platform.UI;

/// <summary>
/// The session's score. Points arriving within the running combo's window grow the combo, and
/// the combo row in force multiplies the next points. Shows the score, its bar towards the level's
/// target and the combo indicator, and raises <see cref="LevelCompleted"/> on every arrival that
/// leaves the score at or above the target. A stop of the session resets it.
/// </summary>
public class ScoreController : Component
{
    /// <summary>One row of the combo table: from <see cref="Combo"/> arrivals on, its multiplier and window.</summary>
    public readonly record struct ComboInfo(int Combo, int Multiplier, float ComboWindow, Color IndicatorColor);

    /// <summary>A session's result.</summary>
    public readonly record struct CompleteLevelInfo(int Score, float Time, int MaxCombo);

    public const float BAR_DURATION = 0.2f;
    public const float PUNCH_SCALE = 1.1f;
    public const float PUNCH_HALF = 0.1f;

    [Inject] private GameController _gameController = null!;
    [Inject] private GameTimer _gameTimer = null!;

    private Image? _progressImage;
    private Text? _scoreText;
    private int[] _targetScores = [];
    private ComboInfo[] _combos = [];
    private Entity? _comboIndicator;
    private Image? _comboTimerImage;
    private Image? _comboCounterImage;
    private Text? _comboText;
    private Text? _comboCountText;

    private int _score;
    private int _maxCombo;
    private int _targetScore;
    private float _comboTimer;
    private int _comboCounter;
    private bool _isOnCombo;
    private readonly ComboInfo _defaultInfo = new(0, 1, 0f, new Color(0f, 0f, 0f, 0f));
    private ComboInfo _currentComboInfo;
    private Tween? _barTween;
    private Tween? _punch;
    private CompleteLevelInfo _lastSession;

    /// <summary>Every arrival of points that leaves the score at or above the target.</summary>
    public event Action<CompleteLevelInfo>? LevelCompleted;

    public ScoreController() => _currentComboInfo = _defaultInfo;

    public Image? ProgressImage { get => _progressImage; set => _progressImage = value; }
    public Text? ScoreText { get => _scoreText; set => _scoreText = value; }
    /// <summary>Target score per level.</summary>
    public int[] TargetScores { get => _targetScores; set => _targetScores = value ?? []; }
    /// <summary>The combo table; the last row (in table order) whose count is reached applies. Must not be empty.</summary>
    public ComboInfo[] Combos { get => _combos; set => _combos = value ?? []; }
    public Entity? ComboIndicator { get => _comboIndicator; set => _comboIndicator = value; }
    public Image? ComboTimerImage { get => _comboTimerImage; set => _comboTimerImage = value; }
    public Image? ComboCounterImage { get => _comboCounterImage; set => _comboCounterImage = value; }
    public Text? ComboText { get => _comboText; set => _comboText = value; }
    public Text? ComboCountText { get => _comboCountText; set => _comboCountText = value; }

    public int Score => _score;
    public int MaxCombo => _maxCombo;
    public int TargetScore => _targetScore;
    public int ComboCounter => _comboCounter;
    public float ComboTimer => _comboTimer;
    public ComboInfo CurrentComboInfo => _currentComboInfo;

    /// <summary>The score, play time and best combo of the session that stopped last, taken just before the reset.</summary>
    public CompleteLevelInfo LastSession => _lastSession;

    protected override void Start()
    {
        _gameController.Stopped += OnRestarted;
        RefreshScore();
        SetBar(immediately: true);
        DisableCombo();
    }

    protected override void OnDestroy()
    {
        if (_gameController is not null) _gameController.Stopped -= OnRestarted;
    }

    public void IncreaseScore(int amount)
    {
        _score += amount * _currentComboInfo.Multiplier;
        UpdateCombo();
        RefreshScore();
        SetBar(immediately: false);
        if (_score >= _targetScore)
            LevelCompleted?.Invoke(new CompleteLevelInfo(_score, _gameTimer?.Timer ?? 0f, _maxCombo));
    }

    /// <summary>Takes the level's target; a level outside the table takes the nearest end's.</summary>
    internal void SetupLevel(int level)
    {
        if (_targetScores.Length == 0)
        {
            Log.Warning(this, "No target scores; the target stays " + _targetScore + ".");
            return;
        }
        _targetScore = _targetScores[Math.Clamp(level, 0, _targetScores.Length - 1)];
        SetBar(immediately: true);
    }

    internal void Reset()
    {
        _score = 0;
        _maxCombo = 0;
        RefreshScore();
        SetBar(immediately: false);
        DisableCombo();
    }

    internal void OnRestarted()
    {
        _lastSession = new CompleteLevelInfo(_score, _gameTimer?.Timer ?? 0f, _maxCombo);
        Log.Info(this, $"Session score {_lastSession.Score} of target {_targetScore}, best combo {_lastSession.MaxCombo}, time {_lastSession.Time:0.0} s.");
        Reset();
    }

    protected override void Update()
    {
        if (!_isOnCombo) return;
        if (_comboTimer > 0f)
        {
            _comboTimer -= Time.Delta;
            float window = _currentComboInfo.ComboWindow;
            if (_comboTimerImage is not null) _comboTimerImage.FillAmount = window > 0f ? Math.Clamp(_comboTimer / window, 0f, 1f) : 0f;
        }
        else
        {
            DisableCombo();
        }
    }

    private void UpdateCombo()
    {
        _isOnCombo = true;
        _comboCounter++;
        if (_comboCounter > _maxCombo) _maxCombo = _comboCounter;

        if (_comboIndicator is { ActiveSelf: false } && _combos.Length > 0 && _comboCounter >= _combos.Min(c => c.Multiplier))
            _comboIndicator.SetActive(true);
        Punch();

        var row = GetComboInfo();
        if (row != _currentComboInfo && Log.MinimumLevel <= LogLevel.Debug)
            Log.Debug($"[{nameof(ScoreController)}] Combo x{row.Multiplier} at {_comboCounter} (game time {Time.Now:0.00} s).");
        _currentComboInfo = row;
        if (_comboText is not null) _comboText.Content = "x" + _currentComboInfo.Multiplier.ToString(CultureInfo.InvariantCulture);
        if (_comboCounterImage is not null) _comboCounterImage.Color = _currentComboInfo.IndicatorColor;
        if (_comboCountText is not null) _comboCountText.Content = _comboCounter.ToString(CultureInfo.InvariantCulture);
        _comboTimer = _currentComboInfo.ComboWindow;
    }

    /// <summary>The last row, in table order, whose count is reached; the first row when none is.</summary>
    internal ComboInfo GetComboInfo()
    {
        if (_combos.Length == 0) return _defaultInfo;
        var info = _combos[0];
        foreach (var row in _combos)
            if (row.Combo <= _comboCounter) info = row;
        return info;
    }

    private void DisableCombo()
    {
        _comboTimer = 0f;
        _comboCounter = 0;
        _isOnCombo = false;
        _comboIndicator?.SetActive(false);
        _currentComboInfo = _defaultInfo;
    }

    private void Punch()
    {
        if (_comboIndicator is null) return;
        _punch?.Kill();
        var t = _comboIndicator.Transform;
        _punch = Tweens.Sequence()
            .Append(t.DoScale(new Vector3(PUNCH_SCALE, PUNCH_SCALE, 1f), PUNCH_HALF))
            .Append(t.DoScale(Vector3.One, PUNCH_HALF));
    }

    private void RefreshScore()
    {
        if (_scoreText is not null) _scoreText.Content = _score.ToString(CultureInfo.InvariantCulture);
    }

    private void SetBar(bool immediately)
    {
        if (_progressImage is null) return;
        _barTween?.Kill();
        _barTween = null;
        float fill = _targetScore > 0 ? Math.Clamp(_score / (float)_targetScore, 0f, 1f) : 0f;
        if (immediately) _progressImage.FillAmount = fill;
        else _barTween = _progressImage.DoFillAmount(fill, BAR_DURATION);
    }
}
