using Brimlo.Audio;
using Brimlo.Currency;
using Platform.Audio;
using Platform.Core;
using Platform.Injection;
using Platform.UI;

namespace Game.Tests;

/// <summary>The coin parts of the main scene: sound, the currency manager with the coin drops, and the HUD's coin pill.</summary>
internal sealed class CoinScene : SceneDefinition
{
    public override string Name => "Coins";
    public Currency[]? Currencies;
    public AudioManager Audio = null!;
    public CurrencyManager Manager = null!;
    public CurrencyController Drops = null!;
    public UICoinCounter Counter = null!;

    public AudioPool Pool => Audio.Pool!;
    public Currency Soft => Manager.GetCurrency("Soft")!;

    public override void Build(Scene scene)
    {
        var container = new Container();
        container.InstallOn(scene);

        var audio = new Entity("Audio");
        audio.AddComponent<AudioSource>();
        var pool = audio.AddComponent<AudioPool>();
        pool.SoundsAmountSimultaneously = 8;
        pool.AudioPlayerTemplate = AudioPlayer.CreateTemplate();
        audio.AddComponent<MainThemeController>();
        Audio = new AudioManager { Sounds = [new AudioData("Coin", new ClipData(AudioClip.FromSamples("Coin", new float[8000], 1, 8000)))] };
        audio.AddComponent(Audio);
        container.Bind(Audio);

        (Manager, Drops) = Coins.Install(new Entity("Services"), container, Currencies);
        Counter = UICoinCounter.Build(Ui.Canvas("HUD").Transform);
    }

    /// <summary>Loads the scene into the current engine and runs its first frame.</summary>
    public static CoinScene Load(Engine engine, Currency[]? currencies = null)
    {
        var scene = new CoinScene { Currencies = currencies };
        engine.Scenes.BuildList.Add(scene);
        engine.Scenes.LoadScene(engine.Scenes.BuildList.Count - 1);
        engine.Tick(1f / 60f);
        return scene;
    }

    /// <summary>A dead zombie's transform at a place.</summary>
    public static Transform Zombie(System.Numerics.Vector3 at)
    {
        var e = new Entity("Zombie");
        e.Transform.Position = at;
        return e.Transform;
    }
}
