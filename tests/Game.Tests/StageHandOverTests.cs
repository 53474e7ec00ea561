using Platform.Core;
using TestSupport;
using Kit = Game.Tests.PlayerHolderTestKit;

namespace Game.Tests;

/// <summary>
/// The hand-over from a won stage to the next: the shipped catalogue, its stage files through the
/// real loader, the shipped car and trailer skins, moved on the way the level-complete screen does.
/// </summary>
public class StageHandOverTests
{
    private static Kit Load(TestWorld world) => Kit.Load(world, null, firstFrame: false,
        extra: c => c.Resolve<LevelSystem>().SetCatalogue(LevelCatalogueLoader.Load()),
        stages: r => StageLoader.LoadAsync(r));

    /// <summary>Runs frames until the selected stage stands with a car on it and nothing is loading.</summary>
    private static void UntilPlayable(TestWorld world, Kit kit)
    {
        bool Ready() => kit.Levels.CurrentLevel?.Entity.Name == kit.Session.Levels.Current.Id
                        && !kit.Levels.IsLoading && kit.Holder.Player is not null;
        for (var until = DateTime.UtcNow.AddSeconds(20); !Ready() && DateTime.UtcNow < until;)
        {
            world.Frame();
            if (!Ready()) Thread.Sleep(1);
        }
        Assert.True(Ready(), $"stage {kit.Session.Levels.Current.Id} did not come");
    }

    /// <summary>What a wreck leaves behind (its log line, the blast, its sound, a death), since <paramref name="before"/>.</summary>
    private static string Wreckage(TestWorld world, Kit kit, (int Explosions, int Sounds, int Deaths) before)
    {
        var signs = new List<string>();
        signs.AddRange(world.Log.Lines.Select(l => l.Message).Where(m => m.Contains("Crashed into")));
        if (CarTestKit.Explosions() > before.Explosions) signs.Add("an explosion");
        if (kit.Session.Playing(CarTestKit.EXPLOSION) > before.Sounds) signs.Add("the explosion sound");
        if (kit.Cars.Deaths > before.Deaths) signs.Add("a death");
        if (kit.Car.Smoke is { IsPlaying: true }) signs.Add("smoke from the new car");
        return string.Join("; ", signs);
    }

    /// <summary>
    /// Plays the current stage for a moment, wins it (the session stops and the car rolls out),
    /// goes on to the next stage as the prize screen does and waits under "tap to play".
    /// Gives what went wrong in the hand-over, or nothing.
    /// </summary>
    private static string HandOver(TestWorld world, Kit kit, List<string> errors)
    {
        var levels = kit.Session.Levels;
        var session = kit.Session.Controller;
        string from = levels.Current.Id;
        session.OnRunClick();
        world.Seconds(0.5f);
        session.StopGame();
        world.Seconds(0.5f);
        errors.AddRange(world.Log.Errors);
        world.Log.Clear();
        var before = (CarTestKit.Explosions(), kit.Session.Playing(CarTestKit.EXPLOSION), kit.Cars.Deaths);

        session.MoveToMenu();
        levels.LoadNext();
        // The move comes at a frame's start, as a tap does, and this frame runs a physics step.
        world.Frame(Time.FixedDelta);
        UntilPlayable(world, kit);
        world.Seconds(0.5f);

        return Wreckage(world, kit, before) is { Length: > 0 } wreck ? $"{from} → {levels.Current.Id}: {wreck}" : "";
    }

    [Fact]
    public void No_car_is_wrecked_between_a_won_stage_and_the_next_start_at_any_stage_change_of_the_catalogue()
    {
        using var world = new TestWorld();
        var kit = Load(world);
        var errors = new List<string>();
        UntilPlayable(world, kit);

        // Every stage once, the last one wrapping round to the first.
        int stages = kit.Session.Levels.Levels.Sum(p => p.Levels.Length);
        var wrecks = Enumerable.Range(0, stages).Select(_ => HandOver(world, kit, errors)).ToList();

        Assert.Equal(stages, wrecks.Count);
        Assert.Equal("", string.Join(" | ", wrecks.Where(w => w != "")));
        Assert.Empty(errors.Concat(world.Log.Errors));
    }
}
