using System.Text.Json;
using Platform.Assets;
using Platform.Core;

/// <summary>
/// Reads stage files. A file that cannot be used gives one error line naming the file and the
/// field, and no stage (null, or a failed template load).
/// </summary>
public static class StageLoader
{
    /// <summary>The folder of stage files under the assets folder.</summary>
    public const string FOLDER = "stages";

    /// <summary>The stage file of an id, relative to the assets folder ("stages/yard.json").</summary>
    public static AssetReference ReferenceOf(string id) => new($"{FOLDER}/{id}.json");

    /// <summary>A stage file by its full path, or null after one error line.</summary>
    public static StageData? Load(string path) => AssetStore.Load<StageData>(path);

    /// <summary>A stage file by reference ("stages/yard.json"), or null after one error line.</summary>
    public static StageData? Load(AssetReference reference) => Load(reference.FullPath);

    /// <summary>Every stage file in the stages folder, sorted by file name; unusable ones are left out.</summary>
    public static List<StageData> LoadAll() => AssetStore.LoadAll<StageData>(FOLDER);

    /// <summary>The template of a stage file, or null after one error line.</summary>
    public static Prefab? LoadTemplate(AssetReference reference, Action<Entity>? populate = null) =>
        Load(reference) is { } stage ? StageFactory.Build(stage, populate) : null;

    /// <summary>
    /// Loads a stage's template without stalling frames: the file is read and checked and its meshes
    /// built on a worker, the template made on the main thread. A bad file ends the load with no result and one error line.
    /// The built-in arena's reference gives that arena at once.
    /// </summary>
    public static TemplateLoad LoadAsync(AssetReference reference, Action<Entity>? populate = null)
    {
        if (reference.Path == StageBuiltIn.REFERENCE)
            return TemplateLoader.Completed(reference, StageFactory.Build(StageBuiltIn.Data(), populate));
        var parsing = TakeAhead(reference) ?? StartParsing(reference);
        return TemplateLoader.LoadAsync(reference, parsing, parts => StageFactory.Build((StageFactory.Parts)parts, populate));
    }

    /// <summary>
    /// Starts reading a stage file and building its meshes on a worker before its template is asked
    /// for (the first stage, while the game starts); the next <see cref="LoadAsync"/> of the same file
    /// takes it over. Only the latest such start is kept; returns its worker part.
    /// </summary>
    public static Task PrepareAhead(AssetReference reference)
    {
        if (reference.Path == StageBuiltIn.REFERENCE) return Task.CompletedTask;
        var parsing = StartParsing(reference);
        lock (s_ahead) s_ahead.Value = (reference, parsing);
        return parsing;
    }

    private static readonly EngineLocal<(AssetReference Reference, Task<object> Parsing)?> s_ahead = new();

    private static Task<object>? TakeAhead(AssetReference reference)
    {
        lock (s_ahead)
        {
            if (s_ahead.Value is not { } ahead) return null;
            s_ahead.Value = null;
            return ahead.Reference == reference ? ahead.Parsing : null;
        }
    }

    // The meshes are built with the parsing, off the main thread.
    private static Task<object> StartParsing(AssetReference reference)
    {
        string name = Path.GetFileNameWithoutExtension(reference.Path);
        return TemplateLoader.StartParsing(reference, text => StageFactory.Prepare(Parse(text, name)));
    }

    /// <summary>Reads and checks a stage file's text; throws <see cref="FormatException"/> naming the field when it is unusable.</summary>
    [WorkerThread]
    public static StageData Parse(string json, string name)
    {
        StageData? stage;
        try
        {
            stage = JsonSerializer.Deserialize<StageData>(json, AssetStore.JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.Path is { Length: > 1 } p ? $"field {p}" : "the top level";
            string line = e.LineNumber is { } n ? $", line {n + 1}" : "";
            throw new FormatException($"malformed at {where}{line}: {FirstLine(e.Message)}");
        }
        if (stage is null) throw new FormatException("the file holds no stage (null)");
        stage.Name = name;
        if (stage.Validate() is { } problem) throw new FormatException(problem);
        return stage;
    }

    private static string FirstLine(string message)
    {
        int i = message.IndexOfAny(['\n', '\r']);
        if (i >= 0) message = message[..i];
        int at = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return (at < 0 ? message : message[..at]).TrimEnd();
    }
}
