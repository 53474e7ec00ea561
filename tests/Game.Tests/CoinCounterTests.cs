/*
 * Checks the coin counter on the HUD and the registration of its icon. Earn or Spend on a loaded
 * CoinScene makes the pill grow, then the number count, and leaves the pill at its own size; the
 * tests stop the clock between these stages to look at each.
 */
using System.Numerics;
using Platform.Core;
using Platform.Prefs;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

public class CoinCounterTests
{
    [Fact]
    public void The_counter_shows_the_stored_coins_then_pops_and_counts_to_each_new_amount()
    {
        using var world = new TestWorld();
        // Written before the scene loads, because the counter has to open on the stored 40 without
        // counting up to it.
        Prefs.SetFloat("Currency_Soft", 40f);
        var scene = CoinScene.Load(world.Engine);
        var counter = scene.Counter;
        var pill = counter.PopTarget!;
        Assert.Equal("<sprite=0> 40", counter.CurrencyText!.Content);

        scene.Soft.Earn(60f);
        world.Seconds(0.1f);
        Assert.Equal(new Vector2(1.15f), pill.LocalScale);          // grown, not yet counting
        Assert.Equal(40f, counter.Shown);
        world.Seconds(0.25f);
        Assert.InRange(counter.Shown, 41f, 99f);                      // counting up
        Assert.Equal(UICoinCounter.Format(counter.Shown), counter.CurrencyText.Content);
        world.Seconds(0.4f);
        Assert.Equal(("<sprite=0> 100", Vector2.One), (counter.CurrencyText.Content, pill.LocalScale));
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_change_during_the_count_lands_the_first_and_counts_on_from_it()
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        var counter = scene.Counter;

        scene.Soft.Earn(10f);
        world.Seconds(0.3f);
        scene.Soft.Spend(4f);
        // No frame runs after Spend, so the landing on 10 and the reset of the pill happen inside
        // that call. The next count then goes from 10 down to 6.
        Assert.Equal(("<sprite=0> 10", Vector2.One), (counter.CurrencyText!.Content, counter.PopTarget!.LocalScale));
        world.Seconds(0.75f);

        Assert.Equal("<sprite=0> 6", counter.CurrencyText.Content);
        Assert.Equal(Vector2.One, counter.PopTarget.LocalScale);
    }

    [Fact]
    public void A_removed_counter_stops_following_the_coins()
    {
        using var world = new TestWorld();
        var scene = CoinScene.Load(world.Engine);
        scene.Soft.Earn(5f);
        EngineObject.Destroy(scene.Counter.Entity);
        world.Frame();

        scene.Soft.Earn(5f);

        // The first Earn had begun a count as well, so zero also means that one went away with the
        // counter.
        Assert.Equal(0, Platform.Tween.Tweens.ActiveCount);   // no count started for it
        world.Seconds(1f);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void The_coin_becomes_sprite_zero_once_and_never_pushes_another_icon_aside()
    {
        using var world = new TestWorld();
        // The sprite number appears both as a constant and inside the text tag; if they drifted
        // apart, the counter would ask for a different sprite than the registered coin.
        Assert.Equal($"<sprite={CoinIcon.SPRITE}>", UICoinCounter.COIN_ICON);

        var fresh = new SpriteSet();
        CoinIcon.Register(fresh);
        CoinIcon.Register(fresh);
        Assert.Equal((1, CoinIcon.Icon), (fresh.Count, fresh.Get(CoinIcon.SPRITE)));
        Assert.Empty(world.Log.Errors);

        var other = new ShapeIcon();
        var taken = new SpriteSet().Add(other);
        CoinIcon.Register(taken);
        // A slot held by another icon is left alone and reported, whereas registering the coin
        // twice above passes without an error.
        Assert.Equal((1, (SpriteSet.Icon)other), (taken.Count, taken.Get(CoinIcon.SPRITE)));
        Assert.Single(world.Log.Errors, e => e.Contains("the coin cannot be sprite 0"));
    }
}
