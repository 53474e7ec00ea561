/*
 * Drives the loading screen from its first frame until it has unloaded itself, with a game scene
 * the test can hold at two points. A gate blocks the scene's preparation, and its level controller
 * makes no stage until the test asks the level system for one. Until runs frames while the load
 * proceeds and can record the bar after each, so the test can check both the bar's values and that
 * it never falls.
 */
using Platform.Assets;
using Platform.Core;
using Platform.Injection;
using TestSupport;

namespace Game.Tests;

public class LoadingScreenTests
{
    /// <summary>
    /// A game scene whose preparation reports half its work and then waits for its gate, and
    /// whose level controller creates a stage only when the test selects one.
    /// </summary>
    private sealed class GameScene : SceneDefinition
    {
        /// <summary>
        /// Opened by the test, or by Releaser if the test ends early.
        /// </summary>
        public readonly ManualResetEventSlim Prepared = new(false);
        public LevelSystem Levels = null!;

        public override string Name => "Game";

        public override void Prepare(Action<float> reportProgress)
        {
            reportProgress(0.5f);
            // Runs off the test's thread, which goes on drawing frames meanwhile. The time limit
            // keeps a gate left shut from blocking the load for good.
            Prepared.Wait(TimeSpan.FromSeconds(10));
        }

        public override void Build(Scene scene)
        {
            var container = new Container();
            container.InstallOn(scene);
            Levels = new Entity("Levels").AddComponent<LevelSystem>();
            Levels.SetCatalogue(new LevelCatalogue([new LevelPack([new Level("yard", "stages/yard.json")])]));
            var stages = new Entity("Stages").AddComponent<LevelController>();
            // Keeps the controller from creating a stage on start-up, so the loaded scene stays
            // without one and the bar has a waiting phase to show.
            stages.IsDestroyExistLevelOnScene = false;
            var yard = new Prefab("yard", root => root.AddComponent<LevelInfo>());
            stages.TemplateSource = r => TemplateLoader.Completed(r, yard);
            container.Bind(container).Bind(Levels).Bind(stages);
        }
    }

    private static void Until(TestWorld world, Func<bool> done, List<float>? bars = null, Func<float>? bar = null)
    {
        // The limit is real time rather than a number of frames, because the load advances on
        // another thread; the short sleep gives that thread room. A caller that passes bar must
        // pass bars too.
        for (var until = DateTime.UtcNow.AddSeconds(20); !done() && DateTime.UtcNow < until;)
        {
            world.Frame();
            if (bar is not null) bars!.Add(bar());
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the game scene did not load");
    }

    [Fact]
    public void The_bar_follows_the_game_scene_then_creeps_until_the_first_stage_and_the_screen_goes()
    {
        using var world = new TestWorld();
        var scenes = world.Engine.Scenes;
        var game = new GameScene();
        scenes.BuildList.Add(new LoadingScene());
        scenes.BuildList.Add(game);
        // Declared after the world and so disposed before it: a failed assertion still opens the
        // gate before the world is taken down.
        using var release = new Releaser(game.Prepared);
        scenes.LoadScene(0);
        var system = Engine.FindAnyObjectByType<LoadingScreenSystem>()!;
        var bar = system.Bar!;
        var screen = system.LoadingScreen!;
        Assert.Equal("v" + App.Version, system.VersionText!.Content);

        // The screen's first frame is drawn before any loading work starts.
        world.Frame();
        Assert.Equal(0f, bar.Value);
        Assert.Null(scenes.GetSceneByName("Game"));

        // Preparing: half of the 0.9 a held-back load reaches.
        Until(world, () => bar.Value > 0f);
        // Loading fills the bar from 0 to 0.6, so half-done preparation gives 0.5 × 0.6 = 0.3.
        Assert.Equal(0.3f, bar.Value, 3);

        game.Prepared.Set();
        var bars = new List<float>();
        Until(world, () => scenes.GetSceneByName("Game") is not null, bars, () => bar.Value);
        world.Seconds(2f);
        bars.Add(bar.Value);
        // Ready to activate at 0.6, then rising towards 1 while no stage exists.
        Assert.Contains(bars, b => MathF.Abs(b - 0.6f) < 1e-4f);
        Assert.True(bar.Value is > 0.8f and < 1f, $"bar at {bar.Value}");
        // Equality with the sorted copy proves that the bar never moved backwards.
        Assert.Equal(bars.Order(), bars);
        Assert.True(screen.IsVisible && !screen.IsHiding);
        Assert.NotNull(scenes.GetSceneByName(LoadingScreenSystem.LOADING_SCENE_NAME));
        // The game scene is already active while the loading scene is still loaded on top of it.
        Assert.Equal(1, scenes.ActiveScene.BuildIndex);

        // Selecting the stage makes the controller create it, which is what lets the bar jump to 1
        // and the screen start to hide.
        game.Levels.ReloadCurrent();
        world.Frame();
        Assert.Equal(1f, bar.Value);
        Assert.True(screen.IsHiding);
        world.Seconds(1f);

        Assert.Null(scenes.GetSceneByName(LoadingScreenSystem.LOADING_SCENE_NAME));
        Assert.Equal("Game", scenes.ActiveScene.Name);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>Lets a held preparation go at the end of a test, whatever happened.</summary>
    private sealed class Releaser(ManualResetEventSlim gate) : IDisposable
    {
        public void Dispose() => gate.Set();
    }
}
