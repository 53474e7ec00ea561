/*
 * Tests asset loading, copying and background template loading against real files in a temporary
 * folder. The test framework makes a new instance of the class for each test, so the constructor
 * and Dispose give each one its own folder. Tests that load files first point a world's asset path
 * there, then write their files and load them by relative path. Template loads finish only while
 * frames run, so those tests pump the engine until the load is done.
 */
using Platform.Assets;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public sealed class AssetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "uh-assets-" + Guid.NewGuid().ToString("N"));

    public AssetTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure, so the folder may be
        // left behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>An engine that reads its content from this test's folder.</summary>
    private TestWorld World()
    {
        var world = new TestWorld();
        world.Engine.App.AssetsPath = _root;
        return world;
    }

    public enum Kind { Car, Trailer }

    public sealed class Skin : Asset
    {
        public int Price { get; set; }
        public Kind Kind { get; set; }
        public List<string> Parts = new();
        /// <summary>
        /// Being required, a file without it fails to load, which the "e_missing" case relies on.
        /// </summary>
        public required string Colour { get; set; }

        /// <summary>
        /// The copy gets a list of its own; with a shared one, adding a part to the copy would also
        /// change the source asset.
        /// </summary>
        public override Asset Clone()
        {
            var copy = (Skin)base.Clone();
            copy.Parts = new List<string>(Parts);
            return copy;
        }

        /// <summary>
        /// Null means valid; a text rejects the asset and turns up in the logged error.
        /// </summary>
        public override string? Validate() => Price < 0 ? $"Price {Price} is below 0" : null;
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void LoadAll_reads_every_file_sorted_and_leaves_out_bad_ones_with_one_error_each()
    {
        using var world = World();
        Write("skins/b_red.json", """{ "price": 10, "kind": "Trailer", "colour": "red", "parts": ["hook"] }""");
        Write("skins/more/a_blue.json", """
            {
              // comments and trailing commas are fine
              "Price": 5, "Colour": "blue",
            }
            """);
        // The wrong value sits on the third line of the text, which the error must name together
        // with its JSON path.
        Write("skins/c_bad_type.json", "{ \"price\": 5,\n  \"colour\": \"x\",\n  \"kind\": 12.5 }");
        Write("skins/d_truncated.json", "{ \"price\": 5, ");
        Write("skins/e_missing.json", """{ "price": 5 }""");
        Write("skins/f_negative.json", """{ "price": -1, "colour": "x" }""");
        // Other extensions are passed over without an error, so the count below stays at four.
        Write("skins/notes.txt", "not an asset");

        var skins = AssetStore.LoadAll<Skin>("skins");

        // The order follows the asset name, not the path: "more/a_blue" comes before "b_red"
        // although its folder sorts later.
        Assert.Equal(new[] { "a_blue", "b_red" }, skins.Select(s => s.Name));
        Assert.Equal((5, Kind.Car, "blue"), (skins[0].Price, skins[0].Kind, skins[0].Colour));
        Assert.Equal((Kind.Trailer, "hook"), (skins[1].Kind, skins[1].Parts.Single()));
        var errors = world.Log.Errors.ToList();
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("c_bad_type.json") && e.Contains("$.kind") && e.Contains("line 3"));
        Assert.Contains(errors, e => e.Contains("d_truncated.json"));
        Assert.Contains(errors, e => e.Contains("e_missing.json") && e.Contains("colour", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(errors, e => e.Contains("f_negative.json") && e.Contains("Price"));

        Assert.Empty(AssetStore.LoadAll<Skin>("nowhere"));
        // A missing folder gives an empty result and one warning.
        Assert.Single(world.Log.Warnings);
    }

    [Fact]
    public void Instantiate_makes_a_copy_that_leaves_the_asset_alone()
    {
        var skin = new Skin { Name = "red", Colour = "red", Parts = { "hook" } };
        var copy = AssetStore.Instantiate(skin);
        copy.Colour = "blue";
        copy.Parts.Add("bar");
        Assert.NotSame(skin, copy);
        Assert.Equal(("red", 1), (skin.Colour, skin.Parts.Count));
        Assert.Equal("red", copy.Name);
    }

    [Fact]
    public void A_template_is_parsed_off_the_main_thread_and_built_at_a_frame_start()
    {
        using var world = World();
        Write("stages/one.txt", "3");
        int mainThread = Environment.CurrentManagedThreadId, parseThread = -1, buildThread = -1;
        bool inFrame = false, builtInFrame = false;
        // The flag is up only between the Input and Save stages, so the build callback can record
        // whether it ran inside a frame.
        world.Engine.Register(FrameStage.Input, () => inFrame = true);
        world.Engine.Register(FrameStage.Save, () => inFrame = false);

        var load = TemplateLoader.LoadAsync(new AssetReference("stages/one.txt"),
            text => { parseThread = Environment.CurrentManagedThreadId; return int.Parse(text); },
            parsed =>
            {
                buildThread = Environment.CurrentManagedThreadId;
                builtInFrame = inFrame;
                return new Prefab($"stage{parsed}", _ => { });
            });
        Assert.False(load.IsDone);
        RunUntilDone(world, load);

        Assert.Equal("stage3", load.Result!.Name);
        Assert.Null(load.Error);
        Assert.NotEqual(mainThread, parseThread);
        Assert.Equal(mainThread, buildThread);
        Assert.True(builtInFrame);
    }

    /// <summary>
    /// The three cases break a different step each: reading the file, parsing its text and building
    /// the prefab.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", false, false)]
    [InlineData("stages/one.txt", true, false)]
    [InlineData("stages/one.txt", false, true)]
    public void A_failed_template_load_ends_with_an_error_and_no_result(string file, bool parseFails, bool buildFails)
    {
        using var world = World();
        Write("stages/one.txt", "3");
        var load = TemplateLoader.LoadAsync(new AssetReference(file),
            text => parseFails ? throw new FormatException("bad stage") : text,
            parsed => buildFails ? throw new InvalidOperationException("bad build") : new Prefab("x", _ => { }));
        RunUntilDone(world, load);

        Assert.Null(load.Result);
        Assert.NotNull(load.Error);
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(file, error);
    }

    private static void RunUntilDone(TestWorld world, TemplateLoad load)
    {
        // The limit makes a load that never ends fail the assertion below instead of hanging the
        // run.
        for (int i = 0; i < 2000 && !load.IsDone; i++)
        {
            world.Frame();
            // The short sleep gives the background thread time to read and parse between frames.
            if (!load.IsDone) Thread.Sleep(1);
        }
        Assert.True(load.IsDone);
    }
}
