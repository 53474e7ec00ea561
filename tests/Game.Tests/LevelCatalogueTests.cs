/*
 * Checks how LevelCatalogueLoader turns the catalogue file into packs, and what it falls back to.
 * The shipped file is tested as it stands; the other tests write their own into a private assets
 * folder under the test world's data directory, which must be in place before Load, since Load
 * takes no path. A file that is missing or unusable costs one logged error and gives the built-in
 * catalogue, while a bad stage reference costs just that stage. In the code a pack is what the
 * game calls a level, and the entries in its Levels are the stages.
 */
using TestSupport;

namespace Game.Tests;

public class LevelCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_has_six_levels_of_three_distinct_stages_the_last_one_a_horde()
    {
        using var world = new TestWorld();
        var catalogue = LevelCatalogueLoader.Load();

        Assert.Empty(world.Log.Errors);
        Assert.Equal(new[] { 3, 3, 3, 3, 3, 3 }, catalogue.Packs.Select(p => p.Levels.Length));
        // Only the last level's stages keep zombies coming.
        Assert.Equal(new[] { false, false, false, false, false, true },
            catalogue.Packs.Select(p => p.Levels.All(l => StageLoader.Load(l.LevelReference)!.Spawner is not null)));
        // Each level names its score target, growing with the levels.
        var targets = catalogue.Packs.Select(p => p.ScoreTarget).ToList();
        // The list equals its sorted copy when no target is lower than the one before; two equal
        // neighbours would pass.
        Assert.Equal(targets.Order(), targets);
        Assert.DoesNotContain(0, targets);
        var stages = catalogue.Packs.SelectMany(p => p.Levels).ToList();
        // Ids must differ across the whole catalogue, not just within a level, and the next check
        // ties the file name of a stage to its id.
        Assert.Equal(stages.Count, stages.Select(s => s.Id).Distinct().Count());
        Assert.All(stages, s => Assert.Equal($"stages/{s.Id}.json", s.LevelReference.Path));
        Assert.Equal((LevelSystem.LevelRepeatingType.Restart, LevelSystem.LevelNumRepeatingType.Count),
            (catalogue.LevelRepeating, catalogue.LevelNumRepeating));
    }

    [Fact]
    public void A_valid_file_is_read_in_play_order_with_its_rules_by_name_or_number()
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        assets.Write(LevelCatalogue.PATH, """
            { // comments and trailing commas are fine
              "levelRepeating": 2,
              "levelNumRepeating": "restart",
              "packs": [
                { "stages": [ { "id": "one", "reference": "stages/one.json" }, { "id": "two", "reference": "stages/two.json" } ] },
                { "stages": [ { "id": "three", "reference": "stages/three.json" }, ] },
              ]
            }
            """);

        var catalogue = LevelCatalogueLoader.Load();

        Assert.Empty(world.Log.Errors);
        // The nested arrays pin the order of packs and of the stages within them, which is the
        // order of play.
        Assert.Equal(new[] { new[] { "one", "two" }, new[] { "three" } },
            catalogue.Packs.Select(p => p.Levels.Select(l => l.Id).ToArray()));
        Assert.Equal("stages/three.json", catalogue.Packs[1].Levels[0].LevelReference.Path);
        // The number 2 selects Random, the third of Restart, Last, Random counted from 0, and the
        // lower-case restart is matched to its name regardless of case.
        Assert.Equal((LevelSystem.LevelRepeatingType.Random, LevelSystem.LevelNumRepeatingType.Restart),
            (catalogue.LevelRepeating, catalogue.LevelNumRepeating));
    }

    /// <summary>
    /// A constant, because the attribute arguments below are joined from it and must be known at
    /// compile time.
    /// </summary>
    private const string STAGE = """{ "id": "s", "reference": "stages/s.json" }""";

    /// <summary>
    /// Pairs of a file text and the start of the problem it must report. Indexes in a field path
    /// count from 0, so packs[1].stages is the stage list of the second pack. A scoreTarget may be
    /// absent, as in the rows without one, but 0 is refused when it is given. The first row drops
    /// the closing brackets to break the JSON itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "packs": [ { "stages": [ """ + STAGE + """ ] } """, "malformed JSON")]
    [InlineData("""[]""", "field \"(root)\" must be an object")]
    [InlineData("""{}""", "field \"packs\" is missing")]
    [InlineData("""{ "packs": {} }""", "field \"packs\" must be an array")]
    [InlineData("""{ "packs": [] }""", "field \"packs\" is empty")]
    [InlineData("""{ "packs": [ { "stages": [ """ + STAGE + """ ] }, {} ] }""", "field \"packs[1].stages\" is missing")]
    [InlineData("""{ "packs": [ { "stages": [ """ + STAGE + """ ] }, { "stages": [] } ] }""", "field \"packs[1].stages\" is empty")]
    [InlineData("""{ "packs": [ { "stages": [ """ + STAGE + """, { "id": "t" } ] } ] }""", "field \"packs[0].stages[1].reference\" is missing")]
    [InlineData("""{ "packs": [ { "scoreTarget": 0, "stages": [ """ + STAGE + """ ] } ] }""", "field \"packs[0].scoreTarget\" must be a whole number")]
    [InlineData("""{ "packs": [ { "scoreTarget": "lots", "stages": [ """ + STAGE + """ ] } ] }""", "field \"packs[0].scoreTarget\" must be a whole number")]
    [InlineData("""{ "packs": [ { "stages": [ { "id": "", "reference": "x" } ] } ] }""", "field \"packs[0].stages[0].id\" must be a non-empty text")]
    [InlineData("""{ "packs": [ { "stages": [ { "id": 4, "reference": "x" } ] } ] }""", "field \"packs[0].stages[0].id\" must be a non-empty text")]
    [InlineData("""{ "levelRepeating": "Sometimes", "packs": [ { "stages": [ """ + STAGE + """ ] } ] }""", "field \"levelRepeating\" must be one of Restart, Last, Random")]
    [InlineData("""{ "levelNumRepeating": 5, "packs": [ { "stages": [ """ + STAGE + """ ] } ] }""", "field \"levelNumRepeating\" must be one of Restart, Count")]
    public void An_unusable_file_gives_one_error_naming_file_and_field_and_the_built_in_catalogue(string json, string problem)
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        var path = assets.Write(LevelCatalogue.PATH, json);

        var catalogue = LevelCatalogueLoader.Load();

        var error = Assert.Single(world.Log.Errors);
        // Just the start is compared, which leaves the loader free to add detail, such as the JSON
        // parser's own words, after the problem.
        Assert.StartsWith($"[LevelCatalogueLoader] {path}: {problem}", error);
        AssertBuiltIn(catalogue);
    }

    [Fact]
    public void A_missing_file_gives_one_error_and_the_built_in_catalogue()
    {
        using var world = new TestWorld();
        // Nothing is written into this folder, so the catalogue path leads to no file.
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "empty-assets"));

        var catalogue = LevelCatalogueLoader.Load();

        Assert.Contains("the file is missing", Assert.Single(world.Log.Errors));
        AssertBuiltIn(catalogue);
    }

    /// <summary>
    /// A null problem marks a reference that must be accepted. Dots are resolved before judging:
    /// stages/../stages/./s.json ends up inside the folder, while stages/../../s.json goes one
    /// folder down and two up, and so leaves it.
    /// </summary>
    [Theory]
    [InlineData("stages/s.json", null)]
    [InlineData("stages/../stages/./s.json", null)]
    [InlineData("../s.json", "leads outside the assets folder")]
    [InlineData("stages/../../s.json", "leads outside the assets folder")]
    // A sibling folder whose name starts like the assets folder's is still outside it.
    [InlineData("../assets-extra/s.json", "leads outside the assets folder")]
    [InlineData("/etc/hostname", "is an absolute path")]
    public void A_stage_reference_outside_the_assets_folder_is_refused_in_one_line_and_left_out(string reference, string? problem)
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        // The first stage is good, which shows that a refusal of the second leaves its neighbour
        // and the rest of the catalogue in use.
        var path = assets.Write(LevelCatalogue.PATH, $$"""
            { "packs": [ { "stages": [ { "id": "first", "reference": "stages/first.json" }, { "id": "s", "reference": "{{reference}}" } ] } ] }
            """);

        var catalogue = LevelCatalogueLoader.Load();

        var stages = Assert.Single(catalogue.Packs).Levels;
        // A refused stage keeps its place in the list and is just flagged, so the positions of the
        // other stages do not shift.
        Assert.Equal(new[] { "first", "s" }, stages.Select(l => l.Id));
        Assert.False(stages[0].IsLeftOut);
        Assert.Equal(problem is not null, stages[1].IsLeftOut);
        if (problem is null)
        {
            Assert.Empty(world.Log.Errors);
            return;
        }
        var error = Assert.Single(world.Log.Errors);
        Assert.StartsWith($"[LevelCatalogueLoader] {path}: field \"packs[0].stages[1].reference\" \"{reference}\" {problem}", error);
        Assert.EndsWith("the stage is left out", error);
    }

    [Fact]
    public void The_stage_entry_the_readme_tells_to_add_is_what_the_loader_reads()
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        // Climbs from the test binaries to the folder that holds the solution file, so the tests
        // have to run from somewhere inside the repository.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "UndeadHaul.slnx"))) root = root.Parent!;
        var readme = File.ReadAllText(Path.Combine(root.FullName, "README.md"));
        var adding = readme[readme.IndexOf("## Adding a stage", StringComparison.Ordinal)..];
        // Finds the first code span after the heading that opens with a brace; adding 1 steps over
        // the backtick so that the text starts at the brace.
        int start = adding.IndexOf("`{", StringComparison.Ordinal) + 1;
        // The range stops before the closing brace, which is then put back. The README must keep
        // the entry in one code span with the <id> placeholder, or this test fails.
        var entry = adding[start..adding.IndexOf("}`", start, StringComparison.Ordinal)] + "}";
        assets.Write(LevelCatalogue.PATH, $$"""{ "packs": [ { "stages": [ {{entry.Replace("<id>", "alley")}} ] } ] }""");

        var stage = Assert.Single(Assert.Single(LevelCatalogueLoader.Load().Packs).Levels);

        Assert.Empty(world.Log.Errors);
        Assert.Equal(("alley", "stages/alley.json"), (stage.Id, stage.LevelReference.Path));
    }

    /// <summary>
    /// The built-in catalogue is one pack with the single stage yard, so it can't be mistaken for
    /// the files written above, which use other ids.
    /// </summary>
    private static void AssertBuiltIn(LevelCatalogue catalogue)
    {
        var stage = Assert.Single(Assert.Single(catalogue.Packs).Levels);
        Assert.Equal(("yard", "stages/yard.json"), (stage.Id, stage.LevelReference.Path));
    }
}
