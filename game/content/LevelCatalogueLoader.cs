using System.Text.Json;
using Platform.Core;

/// <summary>
/// Reads the level catalogue file:
/// { "levelRepeating": "Restart"|"Last"|"Random", "levelNumRepeating": "Restart"|"Count",
///   "packs": [ { "scoreTarget": 300, "stages": [ { "id": "yard", "reference": "stages/yard.json" }, ... ] }, ... ] }.
/// A pack's "scoreTarget" (1 … 1,000,000) may be left out.
/// The two rules may be left out (Restart, Count). A file that cannot be used is reported in one
/// error line naming the file and the field, and the built-in catalogue is played instead.
/// A stage whose reference is absolute or leads outside the assets folder is reported in one line
/// and left out; the rest of the catalogue plays.
/// </summary>
public static class LevelCatalogueLoader
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the catalogue at <paramref name="path"/>, by default the one in the assets folder.</summary>
    public static LevelCatalogue Load(string? path = null)
    {
        path ??= Path.Combine(App.AssetsPath, LevelCatalogue.PATH);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), s_options);
            return Read(doc.RootElement, path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Fail(path, "the file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(path, $"the file cannot be read ({e.Message})");
        }
        catch (JsonException e)
        {
            return Fail(path, $"malformed JSON ({e.Message})");
        }
        catch (FieldError e)
        {
            return Fail(path, $"field \"{e.Field}\" {e.Message}");
        }
    }

    private static LevelCatalogue Fail(string path, string problem)
    {
        Log.Error(typeof(LevelCatalogueLoader), $"{path}: {problem}; playing the built-in one-stage catalogue");
        return LevelCatalogue.BuiltIn;
    }

    private static LevelCatalogue Read(JsonElement root, string path)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FieldError("(root)", "must be an object");

        var repeating = Rule(root, "levelRepeating", LevelSystem.LevelRepeatingType.Restart);
        var numRepeating = Rule(root, "levelNumRepeating", LevelSystem.LevelNumRepeatingType.Count);

        var packsJson = Array(root, "packs", "packs");
        var packs = new LevelPack[packsJson.GetArrayLength()];
        int p = 0;
        foreach (var packJson in packsJson.EnumerateArray())
        {
            string at = $"packs[{p}]";
            if (packJson.ValueKind != JsonValueKind.Object) throw new FieldError(at, "must be an object");
            var stagesJson = Array(packJson, "stages", $"{at}.stages");
            var stages = new Level[stagesJson.GetArrayLength()];
            int s = 0;
            foreach (var stageJson in stagesJson.EnumerateArray())
            {
                string stageAt = $"{at}.stages[{s}]";
                if (stageJson.ValueKind != JsonValueKind.Object) throw new FieldError(stageAt, "must be an object");
                stages[s++] = new Level(Text(stageJson, "id", stageAt), Text(stageJson, "reference", stageAt));
            }
            packs[p++] = new LevelPack(stages, ScoreTarget(packJson, $"{at}.scoreTarget"));
        }
        // Only a usable file gets here, so these lines never come with the one for a malformed file.
        for (p = 0; p < packs.Length; p++)
            for (int s = 0; s < packs[p].Levels.Length; s++)
            {
                var stage = packs[p].Levels[s];
                if (Refusal(stage.LevelReference.Path) is not { } why) continue;
                Log.Error(typeof(LevelCatalogueLoader),
                    $"{path}: field \"packs[{p}].stages[{s}].reference\" \"{stage.LevelReference.Path}\" {why}; the stage is left out");
                stage.LeaveOut();
            }
        return new LevelCatalogue(packs, repeating, numRepeating);
    }

    /// <summary>Why a stage reference is refused, or null: it must lead to a file inside the assets folder.</summary>
    private static string? Refusal(string reference)
    {
        if (Path.IsPathRooted(reference)) return "is an absolute path (stage files are named relative to the assets folder)";
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(App.AssetsPath));
        string full = Path.GetFullPath(Path.Combine(root, reference));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? null : "leads outside the assets folder";
    }

    private static JsonElement Array(JsonElement owner, string name, string field)
    {
        if (!owner.TryGetProperty(name, out var value)) throw new FieldError(field, "is missing");
        if (value.ValueKind != JsonValueKind.Array) throw new FieldError(field, "must be an array");
        if (value.GetArrayLength() == 0) throw new FieldError(field, "is empty");
        return value;
    }

    private static int ScoreTarget(JsonElement pack, string field)
    {
        if (!pack.TryGetProperty("scoreTarget", out var value)) return 0;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n is >= 1 and <= 1_000_000) return n;
        throw new FieldError(field, "must be a whole number 1 … 1000000");
    }

    private static string Text(JsonElement owner, string name, string at)
    {
        string field = $"{at}.{name}";
        if (!owner.TryGetProperty(name, out var value)) throw new FieldError(field, "is missing");
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            throw new FieldError(field, "must be a non-empty text");
        return value.GetString()!;
    }

    private static T Rule<T>(JsonElement root, string name, T fallback) where T : struct, Enum
    {
        if (!root.TryGetProperty(name, out var value)) return fallback;
        string? text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (text is not null && !text.Contains(',') && !int.TryParse(text, out _) && Enum.TryParse(text, true, out T named) && Enum.IsDefined(named))
            return named;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && Enum.IsDefined(typeof(T), n))
            return (T)Enum.ToObject(typeof(T), n);
        throw new FieldError(name, $"must be one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    private sealed class FieldError(string field, string message) : Exception(message)
    {
        public string Field { get; } = field;
    }
}
