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

    /// <summary>More of the scene, built after the session parts and bound in the same container.</summary>
    public Action<Container>? Extra;

    public override void Build(Scene scene)
    {
        var container = new Container();
        container.InstallOn(scene);

        AudioMixer.Main.AddGroup("Music", "MusicVolume");
        var audio = new Entity("Audio");
        audio.AddComponent<AudioSource>().OutputGroup = "Music";
        var pool = audio.AddComponent<AudioPool>();
        pool.SoundsAmountSimultaneously = 2;
        pool.AudioPlayerTemplate = AudioPlayer.CreateTemplate("Music");
        audio.AddComponent<MainThemeController>();
        Audio = audio.AddComponent<AudioManager>();
        Audio.Sounds = [Sound("MenuTheme"), Sound("GameplayTheme")];

        Levels = new Entity("Levels").AddComponent<LevelSystem>();
        Levels.SetCatalogue(new LevelCatalogue([Pack("a", 2), Pack("b", 2)]));
        var analytic = new Entity("Analytic").AddComponent<Analytic>();
        Vibration = new Entity("Vibration").AddComponent<VibrationManager>();
        Controller = new Entity("Game").AddComponent<GameController>();

        container.Bind(Audio).Bind(Levels).Bind(analytic).Bind(Vibration).Bind(Controller);
        Extra?.Invoke(container);
    }

    private static AudioData Sound(string id) =>
        new(id, new ClipData(AudioClip.FromSamples(id, new float[800], 1, 8000)));

    private static LevelPack Pack(string name, int stages) =>
        new(Enumerable.Range(0, stages).Select(i => new Level($"{name}{i}", $"stages/{name}{i}.json")).ToArray());

    /// <summary>Loads a session scene (with <paramref name="extra"/> parts) into the world.</summary>
    public static SessionScene Load(TestSupport.TestWorld world, Action<Container>? extra = null)
    {
        var scene = new SessionScene { Extra = extra };
        world.Engine.Scenes.BuildList.Add(scene);
        world.Engine.Scenes.LoadScene(world.Engine.Scenes.BuildList.Count - 1);
        world.Frame();
        return scene;
    }
}
