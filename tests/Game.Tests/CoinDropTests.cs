/*
 * Follows coins from a kill to storage. A random draw against a chance decides whether a dead
 * zombie leaves a coin; the amount is credited at once, and the coin's flight and burst are only
 * for show. CoinDropTests hands dead zombies straight to the drop controller, CoinCurrencyTests
 * covers loading, amount rules and storage, and CoinZombieTests lets a zombie die in an arena so
 * that its own event has to reach the controller.
 */
using System.Numerics;
using Brimlo.Currency;
using Platform.Core;
using Platform.Prefs;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class CoinDropTests
{
    private static readonly Vector3 AT = new(4f, 0.5f, -7f);

    /// <summary>
    /// Looks only at the roots of loaded scenes and skips destroyed entities, so a coin placed
    /// under a parent would not be counted.
    /// </summary>
    private static List<Entity> Roots(string name) =>
        Engine.Current.Scenes.Loaded.SelectMany(s => s.Roots).Where(e => e.Name == name && !e.IsDestroyed).ToList();

    [Theory]
    [InlineData(1, "at the draw", true)]
    [InlineData(1, "just below the draw", false)]
    [InlineData(424242, "at the draw", true)]
    [InlineData(424242, "just below the draw", false)]
    [InlineData(7, "zero", false)]
    [InlineData(7, "one", true)]
    public void A_kill_drops_a_coin_when_the_draw_is_at_most_the_chance(int seed, string chance, bool drops)
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        // Seeding, drawing once and seeding again below tells the test in advance which value the
        // controller will draw. This holds only while the controller's first use of Rng is that
        // one draw.
        Rng.Seed(seed);
        float draw = Rng.Value;
        // BitDecrement gives the next smaller float, so the first two cases pin down the
        // comparison: a chance equal to the draw drops a coin, and one float step less does not.
        scene.Drops.ChanceToGenerateCoin = chance switch
        {
            "at the draw" => draw,
            "just below the draw" => MathF.BitDecrement(draw),
            "zero" => 0f,
            _ => 1f,
        };

        Rng.Seed(seed);
        scene.Drops.OnZombieDied(CoinScene.Zombie(AT));

        var coins = Roots("Coin");
        Assert.Equal(drops ? 1 : 0, coins.Count);
        Assert.Equal(drops ? 1 : 0, scene.Pool.HandedOutCount);   // the coin sound
        Assert.Equal(drops ? 1f : 0f, scene.Soft.Amount);         // credited before the coin has moved
        // No frame has run since the kill, so both the credit and its write to Prefs happen within
        // OnZombieDied.
        Assert.Equal(drops ? 1f : 0f, Prefs.GetFloat("Currency_Soft"));
        if (drops) Assert.Equal((AT, Quaternion.Identity), (coins[0].Transform.Position, coins[0].Transform.Rotation));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void About_one_kill_in_five_drops_a_coin_and_each_drop_is_one_coin()
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        Rng.Seed(2024);

        // The roughly 200 coins far outnumber the eight sound players the scene asks for, and no
        // frame runs to free one, so neither a coin nor its credit may depend on getting a sound.
        for (int i = 0; i < 1000; i++) scene.Drops.OnZombieDied(CoinScene.Zombie(AT));

        int coins = Roots("Coin").Count;
        // A chance of 0.2 gives 200 coins on average with a standard deviation of about 12.6, so
        // the band reaches some 2.4 deviations each way. The fixed seed keeps the count the same
        // from run to run.
        Assert.InRange(coins, 170, 230);
        Assert.Equal(coins, scene.Soft.Amount);
    }

    [Fact]
    public void Zombies_dying_in_one_frame_each_get_their_own_coin_and_sound()
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        scene.Drops.ChanceToGenerateCoin = 1f;
        var places = new[] { new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 1f), new Vector3(-2f, -1.5f, 4f) };

        foreach (var p in places) scene.Drops.OnZombieDied(CoinScene.Zombie(p));

        // The sequences are compared in order, so the coins must also appear in the order of the
        // kills.
        Assert.Equal(places, Roots("Coin").Select(c => c.Transform.Position));
        Assert.Equal(3, scene.Pool.HandedOutCount);
        Assert.Equal(3f, scene.Soft.Amount);
    }

    [Fact]
    public void The_coin_rises_five_falls_and_rises_again_then_bursts_at_the_top_and_is_removed()
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        scene.Drops.ChanceToGenerateCoin = 1f;
        scene.Drops.OnZombieDied(CoinScene.Zombie(AT));
        var coin = Assert.Single(Roots("Coin"));
        var top = AT + new Vector3(0f, 5f, 0f);

        var heights = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            world.Seconds(0.2f);
            heights.Add(coin.Transform.Position.Y - AT.Y);
            world.Seconds(0.2f);
            heights.Add(coin.Transform.Position.Y - AT.Y);
        }

        // Half-way up each rise, top, half-way down, bottom, half-way up, top (the default easing is fast at first).
        Assert.Equal(new[] { 3.75f, 5f, 3.75f, 0f, 3.75f, 5f }, heights.Select(h => MathF.Round(h, 2)));
        // The variable still holds its reference, so this relies on the engine's == treating a
        // destroyed entity as null; Assert.Null would look at the reference and fail.
        Assert.True(coin == null, "the coin is removed once it bursts");
        var burst = Assert.Single(Roots("Coin burst"));
        Assert.True(Vector3.Distance(top, burst.Transform.Position) < 1e-3f, $"burst at {burst.Transform.Position}");
        Assert.NotNull(burst.GetComponent<ParticleSystem>());
        Assert.Equal(1f, scene.Soft.Amount);

        world.Seconds(2f);
        Assert.Empty(Roots("Coin burst"));   // the effect removes itself
    }

    [Fact]
    public void Coins_drop_and_the_debug_buttons_credit_nothing_without_a_soft_currency()
    {
        using var world = new TestWorld();
        var hard = new Currency("Hard");
        var scene = CoinScene.Load(world.Engine, [hard]);
        scene.Drops.ChanceToGenerateCoin = 1f;

        scene.Drops.OnZombieDied(CoinScene.Zombie(AT));
        scene.Drops.Add1000Currency();
        // Long enough for the flight of three 0.4 s legs, 1.2 s in all, yet short enough that the
        // burst has not removed itself.
        world.Seconds(1.5f);

        Assert.Equal(0f, hard.Amount);
        Assert.Single(Roots("Coin burst"));
        // The drop and the debug button both try to credit the missing currency, so the message
        // may be logged more than once and Contains is used.
        Assert.Contains("[Brimlo.Currency.CurrencyManager] Currency of type 'Soft' not found.", world.Log.Errors);
    }

    /// <summary>
    /// Numbers go to the nearest bound, but NaN has none and would pass through an ordinary clamp;
    /// the controller ends on 0.2 instead, the one in five seen above.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0.2f)]
    public void A_chance_outside_zero_to_one_is_reported_and_kept_inside(float chance, float used)
    {
        using var world = new TestWorld();
        var drops = new Entity("Drops").AddComponent<CurrencyController>();
        drops.ChanceToGenerateCoin = chance;
        Assert.Equal(used, drops.ChanceToGenerateCoin);
        Assert.Single(world.Log.Warnings, w => w.StartsWith("[CurrencyController] Coin chance"));
    }
}

public class CoinCurrencyTests
{
    [Fact]
    public void The_shipped_soft_coins_load_cleanly_and_survive_a_relaunch()
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        var soft = scene.Soft;
        Assert.Equal(0f, soft.Amount);
        Assert.Equal(["ClampCurrencyDecorator", "IntegerCurrencyDecorator"], soft.Decorators.Select(d => d.GetType().Name));

        scene.Drops.Add1000Currency();
        scene.Drops.Add100Currency();
        soft.Spend(2000f);        // the store asks first; the floor keeps a careless caller from going below zero
        soft.Earn(41.6f);
        // 1000 + 100 − 2000 is held at 0 by the clamp, so 41.6 is added to 0 and rounded to 42.
        // Without the floor the sum would be −858.4.
        Assert.Equal(42f, soft.Amount);
        Assert.Empty(world.Log.Warnings);
        Assert.Empty(world.Log.Errors);

        using var relaunch = new Relaunch(world);
        var again = CoinScene.Load(relaunch.Engine);
        Assert.Equal(42f, again.Soft.Amount);
        // A separate object shows that the 42 was read back from storage and not carried over in
        // memory.
        Assert.NotSame(soft, again.Soft);
        Assert.Equal(42f, again.Counter.Shown);
    }

    [Fact]
    public void Without_a_usable_coin_file_the_built_in_coins_read_the_stored_amount()
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        // The type is right but the rule 'bonus' is not accepted, and the whole entry is then
        // dropped instead of being loaded without its rule.
        assets.Write("currencies/soft.json", """{ "type": "Soft", "decorators": [ { "rule": "bonus" } ] }""");
        Prefs.SetFloat("Currency_Soft", 77f);

        var currencies = Coins.LoadCurrencies();

        var soft = Assert.Single(currencies);
        // LoadCurrencies only builds the currency; the stored 77 is read by Load, called by hand
        // because this test has no manager.
        soft.Load();
        Assert.Equal(("Soft", 77f), (soft.Type, soft.Amount));
        Assert.Equal(2, world.Log.Errors.Count());
        Assert.Equal("[Coins] No currency of type 'Soft' in 'currencies'; using the built-in one.", world.Log.Errors.Last());
    }
}

public class CoinZombieTests
{
    /// <summary>
    /// Inside this class the method hides the global Coins type, which is why Install is reached
    /// through global:: below.
    /// </summary>
    private static int Coins() =>
        Engine.Current.Scenes.Loaded.SelectMany(s => s.Roots).Count(e => e.Name == "Coin" && !e.IsDestroyed);

    [Fact]
    public void A_dying_zombie_drops_its_coin_and_a_quit_game_leaves_the_zombies_event()
    {
        // The block disposes the first world before the second is made, which stands for quitting
        // the game.
        using (var world = new TestWorld())
        {
            var arena = ZombieArena.Load(world);
            // Added after the scene was built, so injected by hand before its first frame.
            var (manager, drops) = global::Coins.Install(new Entity("Coins"), arena.Container);
            arena.Container.Inject(drops);
            drops.ChanceToGenerateCoin = 1f;
            var zombie = arena.AddZombie(new Vector3(2f, 0f, 6f));
            world.Frame(ZombieArena.STEP);

            zombie.Die();

            Assert.Equal(1, Coins());
            Assert.Equal(1f, manager.GetCurrency("Soft")!.Amount);
        }

        using var next = new TestWorld();
        var again = ZombieArena.Load(next);
        again.AddZombie(new Vector3(0f, 0f, 5f)).Die();
        // No coin controller is installed in this arena. A coin here could only come from the
        // first world's controller still listening, and its chance of 1 would make it drop one for
        // certain.
        Assert.Equal(0, Coins());
        Assert.Empty(next.Log.Errors);
    }
}
