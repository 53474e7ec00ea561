using System.Text.Json.Serialization;
using Brimlo.SkinSystem;
using Platform.Core;
using Platform.Prefs;
using TestSupport;

namespace Brimlo.SkinSystem.Tests;

/// <summary>A skin with one extra stored entry, to see the subclass's state go through the store.</summary>
public sealed class PaintSkin : Skin
{
    [JsonInclude, JsonPropertyName("paint")]
    private string _paint = "white";

    [JsonIgnore]
    public string Paint
    {
        get => _paint;
        set => _paint = value;
    }

    [JsonIgnore]
    public Dictionary<string, string>? LastState { get; private set; }

    public override Dictionary<string, string> GetCurrentState() => new() { ["Paint"] = _paint };

    public override void SetCurrentState(Dictionary<string, string> state)
    {
        LastState = state;
        if (state.TryGetValue("Paint", out var paint)) _paint = paint;
    }
}

/// <summary>A test engine with skin files written into a private assets folder.</summary>
public sealed class Catalogue : IDisposable
{
    private readonly string _previousAssets = App.AssetsPath;

    public Catalogue()
    {
        World = new TestWorld();
        App.AssetsPath = Path.Combine(World.DataDir, "assets");
    }

    public TestWorld World { get; }

    /// <summary>Writes skins/FOLDER/FILE.json.</summary>
    public void Write(string folder, string file, string id, bool available = false, string groups = "", string extra = "")
    {
        string dir = Path.Combine(App.AssetsPath, folder);
        Directory.CreateDirectory(dir);
        string groupList = string.Join(", ", groups.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(g => $"\"{g}\""));
        File.WriteAllText(Path.Combine(dir, file + ".json"),
            $$"""{ "id": "{{id}}", "isAvailable": {{(available ? "true" : "false")}}, "groups": [{{groupList}}]{{extra}} }""");
    }

    /// <summary>A catalogue component as the game makes one: configured, then added (which loads it).</summary>
    public SkinSystem Open(string folder, string key = SkinSystem.DEFAULT_CURRENT_PREFS_SKIN, string? defaultId = null,
        Action<SkinSystem>? beforeLoad = null)
    {
        var system = new SkinSystem
        {
            SkinsResourcesPath = folder,
            CurrentPrefsSkin = key,
            AssetSource = SkinSystem.AssetsOf<PaintSkin>(),
            SkinByDefault = defaultId is null ? null : Default(defaultId),
        };
        beforeLoad?.Invoke(system);
        new Entity("Skins " + folder).AddComponent(system);
        return system;
    }

    /// <summary>Saves the preferences to disk and reads them back, as a new launch would.</summary>
    public void Relaunch()
    {
        Prefs.Save();
        Prefs.Open(World.DataDir);
    }

    private static PaintSkin Default(string id) =>
        System.Text.Json.JsonSerializer.Deserialize<PaintSkin>($$"""{ "id": "{{id}}" }""", Platform.Assets.AssetStore.JsonOptions)!;

    public void Dispose()
    {
        App.AssetsPath = _previousAssets;
        World.Dispose();
    }
}
