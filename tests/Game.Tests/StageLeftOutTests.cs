using Platform.Core;
using Platform.Injection;
using TestSupport;

namespace Game.Tests;

/// <summary>
/// Catalogues in a private assets folder whose stage files cannot all be loaded, read and played
/// through the real catalogue and stage loaders: a stage that cannot be loaded is reported once and
/// left out, and play goes on with the next one that loads, or with the built-in arena.
/// </summary>
public class StageLeftOutTests
{
    private const string ZOMBIE = """ "zombies": [ { "position": [0, 5] } ] """;

    /// <summary>
    /// A catalogue from "a b | c": packs split by "|", each stage named by what its file is:
    /// ok… a good stage, empty… a stage without zombies (fails its check), garbled… malformed JSON,
    /// missing… no file, escape… a reference out of the assets folder to a good file, absolute… an
    /// absolute path to a good file.
    /// </summary>
    private sealed class Content : IDisposable
    {
        private readonly AssetsFolder _assets;

        public Content(TestWorld world, string layout)
        {
            string outside = Path.Combine(world.DataDir, "outside");
            _assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
            var packs = layout.Split('|').Select(pack => pack.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(name =>
            {
                string reference = $"stages/{name}.json";
                if (name.StartsWith("ok")) _assets.Write(reference, Stage(name));
                else if (name.StartsWith("empty")) _assets.Write(reference, """{ "title": "Empty", "size": [20, 30], "zombies": [] }""");
                else if (name.StartsWith("garbled")) _assets.Write(reference, """{ "title": "Garbled", "size": [20, """);
                else if (name.StartsWith("escape")) reference = "stages/../../outside/" + name + ".json";
                else if (name.StartsWith("absolute")) reference = Path.Combine(outside, name + ".json");
                if (name.StartsWith("escape") || name.StartsWith("absolute"))
                {
                    Directory.CreateDirectory(outside);
                    File.WriteAllText(Path.Combine(outside, name + ".json"), Stage(name));
                }
                return $$"""{ "id": "{{name}}", "reference": {{System.Text.Json.JsonSerializer.Serialize(reference)}} }""";
            }));
            _assets.Write(LevelCatalogue.PATH, $$"""{ "packs": [ {{string.Join(", ", packs.Select(p => $$"""{ "stages": [ {{string.Join(", ", p)}} ] }"""))}} ] }""");
        }

        private static string Stage(string name) =>
            $$"""{ "title": "{{name}}", "size": [20, 30], "spawn": { "position": [0, -8] }, {{ZOMBIE}} }""";

        public void Dispose() => _assets.Dispose();
    }

    /// <summary>The session scene with the real catalogue and a level controller on the real stage loader.</summary>
    private sealed class Game
    {
        public SessionScene Session = null!;
        public LevelController Controller = null!;
        public readonly List<string> Shown = new();
        public int FirstLevels;

        public LevelSystem Levels => Session.Levels;
        public string? Live => Controller.CurrentLevel?.Entity.Name;

        public static Game Load(TestWorld world)
        {
            var game = new Game();
            Action first = () => game.FirstLevels++;
            LevelController.FirstLevelLoaded += first;
            try
            {
                game.Session = SessionScene.Load(world, c =>
                {
                    c.Resolve<LevelSystem>().SetCatalogue(LevelCatalogueLoader.Load());
                    game.Controller = AddStages(c);
                    game.Controller.LevelChanged += l => game.Shown.Add(l.Entity.Name);
                }, frame: false);
                game.UntilIdle(world);
            }
            finally
            {
                LevelController.FirstLevelLoaded -= first;
            }
            return game;
        }

        /// <summary>A level controller on the real stage loader, bound with the container in it.</summary>
        public static LevelController AddStages(Container c)
        {
            var controller = new Entity("Stages").AddComponent<LevelController>();
            controller.TemplateSource = r => StageLoader.LoadAsync(r);
            c.Bind(c).Bind(controller);
            return controller;
        }

        /// <summary>Runs frames until the selected stage stands and nothing loads, giving the loading threads time.</summary>
        public void UntilIdle(TestWorld world)
        {
            bool Idle() => Controller.CurrentLevel is not null && Live == Levels.Current.Id && !Controller.IsLoading;
            for (var until = DateTime.UtcNow.AddSeconds(20); !Idle() && DateTime.UtcNow < until;)
            {
                world.Frame();
                if (!Idle()) Thread.Sleep(1);
            }
            Assert.True(Idle(), $"no stage came (selected {Levels.Current.Id}, live {Live})");
        }
    }

    /// <summary>The game scene behind the loading screen: the catalogue and its stages, nothing else.</summary>
    private sealed class GameScene : SceneDefinition
    {
        public override string Name => "Game";

        public override void Build(Scene scene)
        {
            var container = new Container();
            container.InstallOn(scene);
            var levels = new Entity("Levels").AddComponent<LevelSystem>();
            levels.SetCatalogue(LevelCatalogueLoader.Load());
            container.Bind(levels);
            Game.AddStages(container);
        }
    }

    [Theory]
    [InlineData("empty ok1")]
    [InlineData("missing ok1 | ok2")]
    [InlineData("garbled | missing")]
    public void The_loading_screen_goes_when_the_first_stage_cannot_be_loaded(string layout)
    {
        using var world = new TestWorld();
        using var content = new Content(world, layout);
        var scenes = world.Engine.Scenes;
        scenes.BuildList.Add(new LoadingScene());
        scenes.BuildList.Add(new GameScene());
        scenes.LoadScene(0);

        for (var until = DateTime.UtcNow.AddSeconds(20); scenes.GetSceneByName(LoadingScreenSystem.LOADING_SCENE_NAME) is not null && DateTime.UtcNow < until;)
        {
            world.Frame();
            Thread.Sleep(1);
        }

        Assert.Null(scenes.GetSceneByName(LoadingScreenSystem.LOADING_SCENE_NAME));
        Assert.Equal("Game", scenes.ActiveScene.Name);
        Assert.NotNull(Engine.FindAnyObjectByType<LevelInfo>());
    }

    [Theory]
    // layout, the stages shown at start and after each move on, each error line (file * why)
    [InlineData("empty ok1 | ok2", "ok1 ok2 ok1 ok2", "/stages/empty.json*field \"zombies\" must list at least one zombie")]
    [InlineData("missing ok1 | ok2", "ok1 ok2 ok1 ok2", "/stages/missing.json*Could not find")]
    [InlineData("ok1 garbled | ok2", "ok1 ok2 ok1 ok2", "/stages/garbled.json*malformed")]
    [InlineData("ok1 ok2 | empty missing | ok3", "ok1 ok2 ok3 ok1 ok2 ok3", "/stages/empty.json*zombie|/stages/missing.json*Could not find")]
    [InlineData("ok1 | ok2 garbled", "ok1 ok2 ok1 ok2", "/stages/garbled.json*malformed")]
    // Two stages on one file: the file is tried and reported once.
    [InlineData("missing ok1 | missing ok2", "ok1 ok2 ok1 ok2", "/stages/missing.json*Could not find")]
    [InlineData("escape ok1 | ok2", "ok1 ok2 ok1", "catalogue.json*packs[0].stages[0].reference*\"stages/../../outside/escape.json\" leads outside the assets folder")]
    [InlineData("ok1 absolute | ok2", "ok1 ok2 ok1", "catalogue.json*packs[0].stages[1].reference*absolute.json\" is an absolute path")]
    public void A_stage_that_cannot_be_loaded_is_reported_once_and_play_goes_on_with_the_next_that_loads(
        string layout, string shown, string reported)
    {
        using var world = new TestWorld();
        using var content = new Content(world, layout);
        var game = Game.Load(world);

        var expected = shown.Split(' ');
        for (int i = 1; i < expected.Length; i++)
        {
            game.Levels.LoadNext();
            game.UntilIdle(world);
        }

        Assert.Equal(expected, game.Shown);
        Assert.Equal(1, game.FirstLevels);
        var errors = world.Log.Errors.ToList();
        var lines = reported.Split('|');
        Assert.Equal(lines.Length, errors.Count);
        foreach (var line in lines) Assert.Single(errors, e => line.Split('*').All(e.Contains));
    }

    [Fact]
    public void A_level_whose_stages_all_fail_is_passed_over_and_the_level_number_counts_on()
    {
        using var world = new TestWorld();
        using var content = new Content(world, "ok1 | empty missing | ok2");
        var game = Game.Load(world);

        game.Levels.LoadNext();
        game.UntilIdle(world);

        Assert.Equal(("ok2", 2, 2), (game.Live, game.Levels.CurrentLevelNum, game.Levels.LevelNum));
        Assert.Equal(2, Platform.Prefs.Prefs.GetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX));
    }

    [Theory]
    [InlineData("empty | missing garbled")]
    [InlineData("escape absolute")]
    public void When_no_stage_loads_the_built_in_arena_is_played_and_the_saved_progress_is_kept(string layout)
    {
        using var world = new TestWorld();
        Platform.Prefs.Prefs.SetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, 1);
        Platform.Prefs.Prefs.SetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX, 7);
        using var content = new Content(world, layout);
        var game = Game.Load(world);
        // Passing over every stage does not count levels on: the saved level number is shown.
        Assert.Equal("8", game.Levels.LevelNumPretty);
        game.Levels.LoadNext();
        game.UntilIdle(world);

        Assert.Equal(new[] { StageBuiltIn.ID, StageBuiltIn.ID }, game.Shown);
        Assert.Equal(1, game.FirstLevels);
        Assert.NotEmpty(Engine.FindAnyObjectByType<LevelInfo>()!.Transform.Find(StageFactory.ZOMBIES)!.Children);
        Assert.Single(world.Log.Errors, e => e.Contains("No stage of the catalogue can be loaded"));
        Assert.Equal(layout.Split(' ', '|').Count(n => n.Length > 0) + 1, world.Log.Errors.Count());
        Assert.Equal((1, 7), (Platform.Prefs.Prefs.GetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX), Platform.Prefs.Prefs.GetInt(LevelSystem.SAVED_LEVEL_NUM_PREFIX)));
    }
}
