/*
 * Holds the shipped stage files and the stage loader to the table of prop and breakable kinds. One
 * theory runs per stage id from ShippedStages: KindsNamedIn collects the kind names, and the test
 * checks that each is known to StageProps, takes up room and builds a mesh. The other tests hand
 * the loader small made-up stages, where an unknown kind must refuse the stage with one logged
 * error and a known kind must read in any letter case. HEAD carries the fields those made-up
 * stages share, so a case writes just the part it is about.
 */
using System.Text.Json;
using Platform.Core;
using TestSupport;
using static StageData;

namespace Game.Tests;

public class StagePropsTests
{
    public static TheoryData<string> ShippedStages()
    {
        // The built-in arena is read from code and has no file of its own to be found below, so
        // its id is put in by hand.
        var data = new TheoryData<string> { StageBuiltIn.ID };
        // GetFiles promises no order; the ordinal sort keeps the cases in the same sequence on
        // every machine.
        foreach (var file in Directory.GetFiles(Path.Combine(App.AssetsPath, StageLoader.FOLDER), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>Every kind the stage names, as written in its file (the built-in arena's as read).</summary>
    private static (List<string> Props, List<string> Breakables) KindsNamedIn(string id)
    {
        if (id == StageBuiltIn.ID)
        {
            var stage = StageBuiltIn.Data();
            var props = stage.Props.Select(p => p.Kind!.Value).Concat(stage.Scenery?.Kinds ?? []).Select(StageProps.NameOf).ToList();
            return (props, stage.Breakables.Select(b => StageProps.NameOf(b.Kind!.Value)).ToList());
        }
        // Parsed as plain JSON instead of through StageLoader, so a misspelt kind reaches the
        // assertion that names it. JsonDocument refuses comments and trailing commas by default,
        // hence the options.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(App.AssetsPath, StageLoader.FOLDER, id + ".json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        // A list the stage leaves out counts as empty, but an entry without a "kind" throws and
        // fails the test.
        IEnumerable<string> Kinds(string list) => root.TryGetProperty(list, out var items)
            ? items.EnumerateArray().Select(i => i.GetProperty("kind").GetString()!)
            : [];
        var named = Kinds("props").ToList();
        if (root.TryGetProperty("scenery", out var scenery))
        {
            // Scenery that names no kinds falls back on those of a new SceneryInfo, so the
            // defaults are checked too. A stage without scenery adds nothing.
            if (scenery.TryGetProperty("kinds", out var kinds)) named.AddRange(kinds.EnumerateArray().Select(k => k.GetString()!));
            else named.AddRange(new SceneryInfo().Kinds.Select(StageProps.NameOf));
        }
        return (named, Kinds("breakables").ToList());
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Every_kind_a_shipped_stage_names_is_in_the_table_with_a_footprint_and_a_mesh(string id)
    {
        var (props, breakables) = KindsNamedIn(id);

        // Without this a stage that names no props would pass by looping over nothing. Breakables
        // may be empty.
        Assert.NotEmpty(props);
        foreach (var name in props)
        {
            // TryParse also accepts digits, so a name such as "999" would parse to an undefined
            // value; Knows is what ties it to the table.
            Assert.True(Enum.TryParse<PropKind>(name, ignoreCase: true, out var kind) && StageProps.Knows(kind),
                $"{id}: prop kind \"{name}\" is not in the table");
            var shape = StageProps.Footprint(kind, 1f, null);
            Assert.True(shape.Size is { X: > 0f, Y: > 0f, Z: > 0f }, $"{id}: \"{name}\" takes up no room");
            var mesh = new StageMesh();
            StageProps.Build(mesh, kind, null, null);
            Assert.True(mesh.Count > 0, $"{id}: \"{name}\" builds no mesh");
        }
        foreach (var name in breakables)
        {
            Assert.True(Enum.TryParse<BreakableKind>(name, ignoreCase: true, out var kind) && StageProps.Knows(kind),
                $"{id}: breakable kind \"{name}\" is not in the table");
            Assert.True(StageProps.Footprint(kind) is { X: > 0f, Y: > 0f, Z: > 0f }, $"{id}: \"{name}\" takes up no room");
            StageMesh intact = new(), broken = new();
            StageProps.BuildIntact(intact, kind);
            StageProps.BuildBroken(broken, kind);
            Assert.True(intact.Count > 0 && broken.Count > 0, $"{id}: \"{name}\" lacks its intact or its broken mesh");
        }
    }

    /// <summary>
    /// Opens without a brace and ends with a comma: the text before it must supply "{" and another
    /// field must follow, as "walls" or "props" does below.
    /// </summary>
    private const string HEAD = """
        "title": "Test", "size": [20, 30], "spawn": { "position": [0, -8] }, "zombies": [ { "position": [0, 5] } ],
        """;

    [Theory]
    [InlineData("""{ "props": [ { "kind": "crate", "position": [3, 3] }, { "kind": "spaceship", "position": [-3, 3] } ],""",
        "field $.props[1].kind", "\"spaceship\" is not a prop kind; the prop kinds are crate, crateStack, ")]
    [InlineData("""{ "breakables": [ { "kind": "vase", "position": [3, 3] } ],""",
        "field $.breakables[0].kind", "\"vase\" is not a breakable kind; the breakable kinds are crate, barrel, ")]
    [InlineData("""{ "scenery": { "kinds": ["tree", "windmill"] },""", "field $.scenery.kinds", "\"windmill\" is not a prop kind")]
    [InlineData("""{ "props": [ { "kind": 2, "position": [3, 3] } ],""", "field $.props[0].kind", "a prop kind is given by its name, one of crate, ")]
    public void A_kind_outside_the_table_refuses_the_stage_with_one_line_naming_the_file_and_the_kind(string start, string field, string problem)
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        var path = assets.Write("stages/odd.json", start + HEAD + """ "walls": [] }""");

        var stage = StageLoader.Load(path);

        Assert.Null(stage);
        var error = Assert.Single(world.Log.Errors);
        Assert.Contains(path, error);
        Assert.Contains(field, error);
        // Matched as a fragment. The expected text stops after the first kinds of the list, so
        // kinds added further along do not break these cases.
        Assert.Contains(problem, error);
        // The line stays one line: the serializer's own wording and position are not repeated.
        Assert.DoesNotContain("Path:", error);
        Assert.DoesNotContain('\n', error);
    }

    [Theory]
    [InlineData("crateStack")]
    [InlineData("CrateStack")]
    [InlineData("CRATESTACK")]
    public void Kinds_read_by_name_in_any_case(string name)
    {
        // With two dollar signs single braces stay literal JSON, and {{name}} alone is filled in.
        var stage = StageLoader.Parse("{" + HEAD + $$""" "props": [ { "kind": "{{name}}", "position": [3, 3] } ] }""", "cased");

        Assert.Equal(PropKind.CrateStack, stage.Props[0].Kind);
    }
}
