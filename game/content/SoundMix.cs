using System.Text.Json;
using Brimlo.Audio;
using Platform.Core;

/// <summary>
/// The mix levels of the game's sounds (assets/sounds/mix.json: sound name → volume 0 … 1), so
/// the sound generator's loudness check measures the mix the game plays. A sound left out plays
/// at full volume; a file that cannot be read is reported once and the built-in levels are used.
/// </summary>
public static class SoundMix
{
    public const string FILE_NAME = "mix.json";

    /// <summary>The levels used when the file is missing or unreadable.</summary>
    public static readonly IReadOnlyDictionary<string, float> BuiltIn = new Dictionary<string, float>
    {
        ["MenuTheme"] = 0.55f, ["GameplayTheme"] = 0.55f, ["Skid"] = 0.45f, ["Drive"] = 0.6f,
    };

    [WorkerThread]
    public static Func<string, float> Load(string? folder = null)
    {
        var path = Path.Combine(folder ?? SoundCatalogue.DefaultFolder, FILE_NAME);
        var levels = Read(path) ?? BuiltIn;
        return id => levels.TryGetValue(id, out float v) ? v : 1f;
    }

    private static IReadOnlyDictionary<string, float>? Read(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning(typeof(SoundMix), $"No mix levels at '{path}'; using the built-in ones.");
            return null;
        }
        try
        {
            var raw = JsonSerializer.Deserialize<Dictionary<string, float>>(File.ReadAllText(path));
            if (raw is null) throw new JsonException("the file holds no object");
            foreach (var (id, v) in raw)
                if (!float.IsFinite(v) || v < 0f || v > 1f) throw new JsonException($"the volume of \"{id}\" must be 0 … 1, not {v}");
            return raw;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error(typeof(SoundMix), $"Mix levels '{path}' cannot be read ({e.Message}); using the built-in ones.");
            return null;
        }
    }
}
