using System.Collections;
using Platform.Core;
using Platform.UI;

/// <summary>
/// The start-up screen: shows the version and a progress bar, loads the game scene next to its
/// own, and hides and unloads itself once the first stage exists.
/// </summary>
public class LoadingScreenSystem : Component
{
    public const string LOADING_SCENE_NAME = "LoadingScene";
    private const int GAME_SCENE_INDEX = 1;
    private const float LOCKSTEP_HOLD = 0.5f;

    private View? _loadingScreen;
    private int _sceneToLoad = 1;
    private ProgressIndicator? _bar;
    private Text? _versionText;
    private string _versionPrefix = "v";
    private SceneLoadOperation? _async;
    private bool _isFirstLevelLoaded;

    public View? LoadingScreen { get => _loadingScreen; set => _loadingScreen = value; }
    public int SceneToLoad { get => _sceneToLoad; set => _sceneToLoad = value; }
    public ProgressIndicator? Bar { get => _bar; set => _bar = value; }
    public Text? VersionText { get => _versionText; set => _versionText = value; }
    public string VersionPrefix { get => _versionPrefix; set => _versionPrefix = value; }

    protected override void Awake()
    {
        if (_versionText is not null) _versionText.Content = _versionPrefix + App.Version;
    }

    protected override void Start()
    {
        LevelController.FirstLevelLoaded += OnFirstLevelLoaded;
        StartLoading(_sceneToLoad);
        SetBar(0f);
    }

    protected override void OnDestroy()
    {
        LevelController.FirstLevelLoaded -= OnFirstLevelLoaded;
        if (_async is not null) _async.Completed -= OnLoaded;
    }

    public void StartLoading(int sceneNo) => StartTask(Loading(sceneNo));

    private void OnFirstLevelLoaded() => _isFirstLevelLoaded = true;

    private void OnLoaded(SceneLoadOperation op)
    {
        var scenes = Engine.Current.Scenes;
        foreach (var scene in scenes.Loaded)
            if (scene.BuildIndex == GAME_SCENE_INDEX) scenes.ActiveScene = scene;
    }

    private IEnumerator Loading(int sceneNo)
    {
        // One frame first, so the screen is up before the loading work starts. A lockstep run
        // (fixed-step, where loading takes no game time) holds the screen for a fixed half second
        // of game time, so its seeded runs keep the timing they have always had.
        if (Engine.Current.Lockstep) yield return new WaitForSeconds(LOCKSTEP_HOLD);
        else yield return null;
        _async = Engine.Current.Scenes.LoadSceneAsync(sceneNo);
        _async.Completed += OnLoaded;
        _async.AllowSceneActivation = false;
        SetBar(0f);
        while (!_async.IsDone)
        {
            SetBar(MathUtil.Clamp01(_async.Progress / 1.5f));
            if (_async.Progress == 0.9f) _async.AllowSceneActivation = true;
            yield return null;
        }
        while (true)
        {
            if (_isFirstLevelLoaded)
            {
                SetBar(1f);
                _loadingScreen?.Hide();
                // Let the hide animation play before the scene (and this screen) goes.
                if (_loadingScreen is not null) yield return new WaitWhile(() => _loadingScreen.IsHiding);
                Engine.Current.Scenes.UnloadScene(LOADING_SCENE_NAME);
                Log.Info(this, "Loading screen gone: the menu is up.");
                Log.Info(this, $"Menu up after {App.MillisecondsSinceStart():F0} ms.");
                yield break;
            }
            float bar = _bar?.Value ?? 0f;
            SetBar(bar + (1f - bar) * Time.Delta);
            yield return null;
        }
    }

    private void SetBar(float value)
    {
        if (_bar is not null) _bar.Value = value;
    }
}
