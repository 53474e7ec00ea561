/*
 * Writes the prefix and the level number into the Text on its own entity, once at Start and again
 * on each LevelLoaded.
 */
using Platform.Core;
using Platform.UI;

/// <summary>The HUD's "Level: N" label.</summary>
public class UILevel : Component
{
    private string _prefix = "Level: ";
    private Text? _text;

    /// <summary>
    /// A new prefix shows only at the next SetLevel.
    /// </summary>
    public string Prefix { get => _prefix; set => _prefix = value; }

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Start()
    {
        var levels = LevelSystem.Instance;
        if (levels is not null) levels.LevelLoaded += OnLevelLoaded;
        // Covers a level loaded before the subscription, whose event this label missed.
        SetLevel();
    }

    protected override void OnDestroy()
    {
        var levels = LevelSystem.Instance;
        if (levels is not null) levels.LevelLoaded -= OnLevelLoaded;
    }

    public void OnLevelLoaded(Level level) => SetLevel();

    public void SetLevel()
    {
        var levels = LevelSystem.Instance;
        if (_text is not null && levels is not null) _text.Content = _prefix + levels.LevelNumPretty;
    }
}
