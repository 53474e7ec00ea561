using System.Numerics;
using Brimlo.Currency;
using Platform.Assets;
using Platform.Core;
using Platform.Injection;
using Platform.Render;

/// <summary>
/// The game's soft coins: the currency file, the coin that pops out of a kill and its golden
/// burst, and the scene wiring of the currency manager and the coin drops.
/// </summary>
public static class Coins
{
    public const string SOFT = CurrencyController.SOFT;
    public const string CURRENCIES_PATH = "currencies";

    /// <summary>Whole coins, never below zero, at most what a float counts exactly and a counter shows in full.</summary>
    public const float MAX_COINS = 9999999f;

    public const float COIN_RADIUS = 0.85f;
    public const float COIN_THICKNESS = 0.24f;

    private static readonly Color s_gold = Color.FromHex("#F2A81D");
    private static readonly Color s_goldFace = Color.FromHex("#FFD94A");

    private static readonly Lazy<Mesh> s_rim = new(() => Primitives.Cylinder(COIN_RADIUS, COIN_THICKNESS, 20));
    private static readonly Lazy<Mesh> s_face = new(() => Primitives.Cylinder(COIN_RADIUS * 0.72f, COIN_THICKNESS * 1.3f, 20));
    private static readonly Material s_rimMaterial = new(s_gold, true, "Coin") { EmissionColor = new Color(0.22f, 0.13f, 0.0f) };
    private static readonly Material s_faceMaterial = new(s_goldFace, true, "Coin face") { EmissionColor = new Color(0.4f, 0.3f, 0.05f) };

    /// <summary>A flat gold coin with a raised face, lying face up so the camera above sees it round.</summary>
    public static readonly Prefab CoinTemplate = new("Coin", BuildCoin);

    /// <summary>Golden sparkles where a coin ends; removes itself.</summary>
    public static readonly Prefab BurstTemplate = ParticlePresets.Template("Coin burst", CoinBurst.Build);

    /// <summary>
    /// Every currency file of <see cref="CURRENCIES_PATH"/>. Without a usable "Soft" file the game
    /// still needs its coins, so a built-in one is added (the stored amount is read as usual).
    /// </summary>
    public static Currency[] LoadCurrencies()
    {
        var currencies = AssetStore.LoadAll<Currency>(CURRENCIES_PATH);
        if (!currencies.Any(c => c.Type == SOFT))
        {
            Log.Error(typeof(Coins), $"No currency of type '{SOFT}' in '{CURRENCIES_PATH}'; using the built-in one.");
            currencies.Add(BuiltInSoft());
        }
        return currencies.ToArray();
    }

    /// <summary>The soft coins as the shipped file describes them.</summary>
    public static Currency BuiltInSoft() => new(SOFT, 0f,
        [new ClampCurrencyDecorator(useUpLimit: true, upLimit: MAX_COINS, useDownLimit: true, downLimit: 0f),
         new IntegerCurrencyDecorator(IntegerCurrencyDecorator.RoundMode.Round)]);

    /// <summary>
    /// The currency manager (which loads the amounts) and the coin drops on <paramref name="host"/>,
    /// both bound in the container. Pass the currencies when they were read ahead (off the main thread).
    /// </summary>
    public static (CurrencyManager Manager, CurrencyController Drops) Install(Entity host, Container container,
        Currency[]? currencies = null)
    {
        var manager = new CurrencyManager { CurrenciesObjects = currencies ?? LoadCurrencies() };
        host.AddComponent(manager);
        var drops = new CurrencyController { CoinTemplate = CoinTemplate, CoinDestroyParticles = BurstTemplate };
        host.AddComponent(drops);
        container.Bind(manager).Bind(drops);
        return (manager, drops);
    }

    private static void BuildCoin(Entity root)
    {
        // The model sits on a child: the root stays unrotated because the coin rises along its up.
        var model = new Entity("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        model.AddComponent<MeshRenderer>().Set(s_rim.Value, s_rimMaterial);
        new Entity("Face", model.Transform).AddComponent<MeshRenderer>().Set(s_face.Value, s_faceMaterial);
    }
}
