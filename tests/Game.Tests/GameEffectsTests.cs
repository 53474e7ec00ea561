/*
 * Runs the coin and hit bursts through their whole life: spawns one by name, expects live
 * particles after six frames of 1/60 s, 0.1 s in all, and expects its entity to be gone four
 * seconds later.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class GameEffectsTests
{
    private const float DT = 1f / 60f;

    public static TheoryData<string> OneShots => new() { nameof(CoinBurst), nameof(HitBurst) };

    private static Func<Entity, ParticleSystem> Effect(string name) => name switch
    {
        nameof(CoinBurst) => CoinBurst.Build,
        nameof(HitBurst) => HitBurst.Build,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void The_games_bursts_show_at_once_and_clean_up_after_themselves(string name)
    {
        using var world = new TestWorld();
        var root = ParticlePresets.Spawn(Effect(name), new Vector3(2f, 0.5f, 3f));
        var entity = root.Entity;

        world.Frames(6, DT);
        var drawn = entity.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount);
        Assert.True(drawn > 0, "something shows within a tenth of a second");

        world.Seconds(4f, DT);
        // The reference was set above, so it can equal null here just through the engine's own
        // equality, which treats a destroyed entity as null.
        Assert.True(entity == null, "a one-shot is gone after its run");
    }
}
