using Brimlo.Audio;
using Platform.Audio;
using Platform.Core;
using Platform.Injection;

namespace Game.Tests;

/// <summary>The session's part of the main scene: audio, level system, analytics sender and controller, wired by a container.</summary>
internal sealed class SessionScene : SceneDefinition
{
    public override string Name => "Main";
    public GameController Controller = null!;
    public AudioManager Audio = null!;
    public LevelSystem Levels = null!;
    public VibrationManager Vibration = null!;
    public Container Container = null!;

    /// <summary>More of the scene, built after the session parts and bound in the same container.</summary>
    public Action<Container>? Extra;

    public override void Build(Scene scene)
    {
        var container = Container = new Container();
        container.InstallOn(scene);

        AudioMixer.Main.AddGroup("Music", "MusicVolume");
        var audio = new Entity("Audio");
        audio.AddComponent<AudioSource>().OutputGroup = "Music";
        var pool = audio.AddComponent<AudioPool>();
        // Room for a car's engine and skid loops beside the one-shots.
        pool.SoundsAmountSimultaneously = 8;
        pool.AudioPlayerTemplate = AudioPlayer.CreateTemplate("Music");
        audio.AddComponent<MainThemeController>();
        Audio = audio.AddComponent<AudioManager>();
        Audio.Sounds = [Sound("MenuTheme"), Sound("GameplayTheme"), .. s_effects.Select(id => Sound(id, seconds: 2f))];

        Levels = new Entity("Levels").AddComponent<LevelSystem>();
        Levels.SetCatalogue(new LevelCatalogue([Pack("a", 2), Pack("b", 2)]));
        var analytic = new Entity("Analytic").AddComponent<Analytic>();
        Vibration = new Entity("Vibration").AddComponent<VibrationManager>();
        Controller = new Entity("Game").AddComponent<GameController>();

        container.Bind(Audio).Bind(Levels).Bind(analytic).Bind(Vibration).Bind(Controller);
        Extra?.Invoke(container);
    }

    private static readonly string[] s_effects = ["Drive", "Skid", "Explosion", "Hit", "Coin"];

    private static AudioData Sound(string id, float seconds = 0.1f) =>
        new(id, new ClipData(AudioClip.FromSamples(id, new float[(int)(seconds * 8000)], 1, 8000)));

    /// <summary>Pooled players whose clip is <paramref name="id"/> and that play now.</summary>
    public int Playing(string id) =>
        Audio.Entity.GetComponentsInChildren<AudioPlayer>().Count(p => p.Source.Clip?.Name == id && p.IsPlaying);

    /// <summary>The pooled player holding <paramref name="id"/>, or null.</summary>
    public AudioPlayer? PlayerOf(string id) =>
        Audio.Entity.GetComponentsInChildren<AudioPlayer>().FirstOrDefault(p => p.Source.Clip?.Name == id && p.IsReady);

    private static LevelPack Pack(string name, int stages) =>
        new(Enumerable.Range(0, stages).Select(i => new Level($"{name}{i}", $"stages/{name}{i}.json")).ToArray());

    /// <summary>Loads a session scene (with <paramref name="extra"/> parts) into the world.</summary>
    public static SessionScene Load(TestSupport.TestWorld world, Action<Container>? extra = null, bool frame = true)
    {
        var scene = new SessionScene { Extra = extra };
        world.Engine.Scenes.BuildList.Add(scene);
        world.Engine.Scenes.LoadScene(world.Engine.Scenes.BuildList.Count - 1);
        if (frame) world.Frame();
        return scene;
    }
}
