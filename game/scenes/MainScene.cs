using System.Numerics;
using Brimlo.Audio;
using Platform.Assets;
using Platform.Audio;
using Platform.CameraRig;
using Platform.Core;
using Platform.Injection;
using Platform.Render;

/// <summary>
/// The main scene: services (sound, analytics, vibration, ads, levels, the session controller),
/// the camera and light, and the arena. Sounds and the level catalogue are read off the main thread.
/// </summary>
public sealed class MainScene : SceneDefinition
{
    public const string NAME = "MainScene";

    /// <summary>Mixer channels the settings screen switches.</summary>
    public const string SOUND_GROUP = "Sound";
    public const string MUSIC_GROUP = "Music";
    public const string SOUND_VOLUME = "SoundVolume";
    public const string MUSIC_VOLUME = "MusicVolume";

    private const float GAMEPLAY_FOV = 42f;

    private AudioData[] _sounds = Array.Empty<AudioData>();
    private LevelCatalogue? _catalogue;

    public override string Name => NAME;

    /// <summary>Adds the test driver that plays with the pointer.</summary>
    public bool WithAutopilot { get; init; }

    /// <summary>
    /// The saved level, read before the scene is prepared: its first stage's file is read and its
    /// meshes built beside the rest of the preparation. Null reads no stage ahead.
    /// </summary>
    public int? StageAheadOfLevel { get; init; }

    [WorkerThread]
    public override void Prepare(Action<float> reportProgress)
    {
        _catalogue = LevelCatalogueLoader.Load();
        reportProgress(0.2f);
        if (StageAheadOfLevel is { } saved && FirstStageOf(_catalogue, saved) is { } first) StageLoader.PrepareAhead(first);
        // The physics code compiles on another worker while the sounds are read.
        var warmUp = Engine.Current.RunInBackground(Platform.Physics.PhysicsWarmUp.Run);
        _sounds = SoundCatalogue.FromFolder(volumeOf: SoundMix.Load(), expected: SoundsPlayed);
        reportProgress(0.6f);
        warmUp.Wait();
        reportProgress(1f);
    }

    // The stage the level system starts on: the saved level's first, or the first level's.
    private static AssetReference? FirstStageOf(LevelCatalogue? catalogue, int level)
    {
        if (catalogue is not { Packs.Length: > 0 } c) return null;
        var pack = c.Packs[level >= 0 && level < c.Packs.Length ? level : 0];
        return pack.Levels is [{ } stage, ..] ? stage.LevelReference : null;
    }

    /// <summary>Every sound the game plays; one without a file is reported at load.</summary>
    public static readonly string[] SoundsPlayed = { "MenuTheme", "GameplayTheme", "Drive", "Skid", "Explosion", "Hit", "Coin" };

    [MainThread]
    public override void Build(Scene scene)
    {
        var container = new Container();
        container.InstallOn(scene);

        var mixer = AudioMixer.Main;
        mixer.AddGroup(SOUND_GROUP, SOUND_VOLUME);
        mixer.AddGroup(MUSIC_GROUP, MUSIC_VOLUME);

        var audio = new Entity("Audio");
        var themeSource = audio.AddComponent<AudioSource>();
        themeSource.OutputGroup = MUSIC_GROUP;
        var pool = audio.AddComponent<AudioPool>();
        pool.AudioPlayerTemplate = AudioPlayer.CreateTemplate(SOUND_GROUP);
        audio.AddComponent<MainThemeController>();
        var audioManager = new AudioManager { Sounds = _sounds };
        audio.AddComponent(audioManager);
        var exposed = audio.AddComponent<ExposedAudioParams>();
        exposed.VolumeParams = new[] { SOUND_VOLUME, MUSIC_VOLUME };
        container.Bind(audioManager).Bind(exposed);

        var services = new Entity("Services");
        container.Bind(container);
        container.Bind(services.AddComponent<Analytic>());
        container.Bind(services.AddComponent<VibrationManager>());
        var levelSystem = services.AddComponent<LevelSystem>();
        levelSystem.SetCatalogue(_catalogue ?? LevelCatalogue.BuiltIn);
        container.Bind(levelSystem);
        container.Bind(services.AddComponent<GameController>());
        container.Bind(services.AddComponent<DeathHandler>());
        var steering = services.AddComponent<ScreenWidthController>();
        TuneSteering(steering);
        container.Bind(steering);
        SkinCatalogues.Install(services, container);
        Coins.Install(services, container);
        container.Bind(services.AddComponent<EconomyManager>());
        BuildAds(container);

        var levels = new Entity("Levels");
        var levelController = levels.AddComponent<LevelController>();
        // Each stage's markers come to life as it is created: zombies, doors, props, water.
        levelController.TemplateSource = reference => StageLoader.LoadAsync(reference, StageZombies.Populate);
        container.Bind(levelController);
        container.Bind(new Entity("Skid marks").AddComponent<SkidmarksManager>());
        container.Bind(new Entity("Stage progress").AddComponent<ProgressHandler>());
        container.Bind(new Entity("Player").AddComponent<PlayerHolder>());

        if (WithAutopilot) new Entity("Autopilot").AddComponent<Autopilot>();
        if (App.IsDevelopmentRun) GestureLog.Install(new Entity("Gestures"));
        var hud = Screens.Build();
        // The score of the session: kills feed it, the HUD shows it, the level-complete screen reads it.
        var score = hud.Entity.GetComponentInChildren<ScoreController>(includeInactive: true)!;
        container.Bind(score).Bind(score.GetComponent<GameTimer>()!);
        services.AddComponent(new KillScorer { PointsPerKill = 10 });
        var steeringChoice = services.AddComponent<SteeringChoice>();
        steeringChoice.Joystick = hud.Entity.GetComponentInChildren<Brimlo.Controllers.Joystick>(includeInactive: true);
        container.Bind(steeringChoice);
        // The crash is held on before the death screen comes up.
        var death = hud.Entity.GetComponentInChildren<UIDeathView>(includeInactive: true);
        if (death is not null) death.ShowDelay = CrashHold.HOLD_SECONDS;
        BuildCamera();
        BuildLight();
        DebugEntries.Build(container, steering, levelController, WithAutopilot, GAMEPLAY_FOV);
    }

    /// <summary>
    /// Full lock 40 % of the screen's width from where the finger went down, so a small drag is a
    /// gentle curve; a dead zone of 2.5 % of the width keeps a resting finger straight.
    /// </summary>
    internal static void TuneSteering(ScreenWidthController steering)
    {
        steering.Sensitivity = 0.2f;
        steering.DeadZonePercent = 0.05f;
    }

    /// <summary>The ads: the network adapter, the facade over it and the interstitial pacer.</summary>
    internal static void BuildAds(Container container)
    {
        var ads = new Entity("Ads");
        var adapter = ads.AddComponent<NetworkAdAdapter>();
        var settings = AdSettings.Read();
        adapter.IosKey = settings.IosGameId;
        adapter.AndroidKey = settings.AndroidGameId;
        adapter.IsTestMode = settings.TestMode;
        adapter.IsDebugEnabled = App.IsDevelopmentRun;
        var advertisement = ads.AddComponent<Advertisement>();
        advertisement.AdapterTable = [new Advertisement.Adapters(adapter, Advertisement.AdvType.Network)];
        advertisement.CurrentAdvType = Advertisement.AdvType.Network;
        var interstitials = ads.AddComponent<InterstitialController>();
        container.Bind(adapter).Bind(advertisement).Bind(interstitials);
    }

    private static void BuildCamera()
    {
        var e = new Entity("Main Camera") { Tag = Camera.MAIN_TAG };
        var camera = e.AddComponent<Camera>();
        camera.FieldOfView = GAMEPLAY_FOV;
        camera.Near = 1f;
        camera.Far = 250f;
        camera.ClearColor = Palette.Sky;
        e.Transform.Position = new Vector3(0f, 45.2f, -24f);
        e.Transform.LookAt(Vector3.Zero);
        e.AddComponent<CameraBrain>();

        // The gameplay camera follows the car from above and behind, at a fixed height.
        var rig = new Entity("Gameplay camera");
        var virtualCamera = rig.AddComponent<VirtualCamera>();
        virtualCamera.FollowOffset = new Vector3(0f, 45.2f, -22f);
        virtualCamera.Damping = new Vector3(0.35f, 0.35f, 0.35f);
        virtualCamera.AimDamping = 0.15f;
        // Aim ahead of the car so the road in front gets most of the screen.
        virtualCamera.LookAtOffset = new Vector3(0f, 0f, 7f);
        virtualCamera.FieldOfView = GAMEPLAY_FOV;
        rig.AddComponent<CameraYFreezeExtension>();
        rig.AddComponent<CameraArenaFrame>();
        rig.AddComponent<CameraController>();
        rig.AddComponent<CrashHold>();
    }

    private static void BuildLight()
    {
        var e = new Entity("Sun");
        var light = e.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.7f;
        e.Transform.Rotation = MathUtil.Euler(55f, 35f, 0f);
        var settings = RenderSettings.Current;
        settings.AmbientSky = new Color(0.62f, 0.7f, 0.82f);
        settings.AmbientGround = new Color(0.45f, 0.4f, 0.35f);
        settings.AmbientIntensity = 0.6f;
    }
}
