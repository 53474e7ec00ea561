using System.Collections;
using Brimlo.SkinSystem;
using Platform.Core;
using Platform.Injection;

/// <summary>
/// Builds the car and trailer from the current skins at the stage's spawn point, and rebuilds
/// them when the stage or a skin changes or a second chance is taken.
/// </summary>
public class PlayerHolder : Component
{
    [Inject("Garage")] private SkinSystem _skinSystemGarage = null!;
    [Inject("Armory")] private SkinSystem _skinSystemArmory = null!;
    [Inject] private Container _container = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private LevelController _levelController = null!;
    [Inject] private DeathHandler _deathHandler = null!;

    private Prefab? _trailerTemplate;
    private Entity? _currentTrailer;
    private Entity? _currentGO;

    /// <summary>After each rebuild, with the new car.</summary>
    public event Action<Transform>? PlayerChanged;

    /// <summary>The current car; none before the first build.</summary>
    public Transform? Player { get; set; }

    public Entity? CurrentTrailer => _currentTrailer;

    protected override void Start()
    {
        _skinSystemGarage.CurrentSkinChanged += OnSkinChanged;
        _skinSystemArmory.CurrentSkinChanged += OnSkinArmoryChanged;
        _levelController.LevelChanged += OnLevelChanged;
        _deathHandler.Dead += OnDead;
        StartTask(ReloadAtEndOfFrame());
    }

    protected override void OnDestroy()
    {
        if (_skinSystemGarage is not null) _skinSystemGarage.CurrentSkinChanged -= OnSkinChanged;
        if (_skinSystemArmory is not null) _skinSystemArmory.CurrentSkinChanged -= OnSkinArmoryChanged;
        if (_levelController is not null) _levelController.LevelChanged -= OnLevelChanged;
        if (_deathHandler is not null) _deathHandler.Dead -= OnDead;
    }

    // A wreck kills nobody: whatever it still rolls into counts for nothing (no kill, no coin).
    // The next build is a killer again.
    private void OnDead()
    {
        if (_currentGO is not null) _currentGO.Layer = 0;
        if (_currentTrailer is not null) _currentTrailer.Layer = 0;
    }

    private IEnumerator ReloadAtEndOfFrame()
    {
        // A stage placed in the scene, or created this first frame, is known by then.
        yield return WaitForEndOfFrame.Instance;
        Reload();
    }

    public void Reload()
    {
        _trailerTemplate = TemplateOf(_skinSystemArmory.Current);
        Select(TemplateOf(_skinSystemGarage.Current));
    }

    public void SelectArmory(Prefab? template) => _trailerTemplate = template;

    private void OnLevelChanged(LevelInfo stage) => Reload();

    private void OnSkinChanged(Skin skin)
    {
        _trailerTemplate = TemplateOf(_skinSystemArmory.Current);
        Select(TemplateOf(skin));
    }

    private void OnSkinArmoryChanged(Skin skin)
    {
        _trailerTemplate = TemplateOf(skin);
        Select(TemplateOf(_skinSystemGarage.Current));
    }

    public void Select(Prefab? template)
    {
        // Out of the physics at once: the new ones are built in the same place before the old are gone.
        if (_currentGO is not null) Retire(_currentGO);
        if (_currentTrailer is not null) Retire(_currentTrailer);
        _currentGO = null;
        _currentTrailer = null;

        var stage = _levelController.CurrentLevel;
        if (stage is null) return;
        if (template is null)
        {
            Log.Error(this, "The current car skin has no car to build.");
            return;
        }
        var car = _container.Instantiate(template, null, stage.SpawnPos, stage.SpawnRot);
        _currentGO = car;
        Player = car.Transform;

        if (_trailerTemplate is not null)
        {
            var trailer = _trailerTemplate.Instantiate(null, stage.SpawnPos, stage.SpawnRot);
            trailer.GetComponent<Trailer>()?.Attach(car);
            _currentTrailer = trailer;
        }
        PlayerChanged?.Invoke(Player);
    }

    private static void Retire(Entity vehicle)
    {
        vehicle.SetActive(false);
        EngineObject.Destroy(vehicle);
    }

    private static Prefab? TemplateOf(Skin? skin) => (skin as ObjectSkin)?.SkinObject;
}
