using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Core;

namespace Platform.Assets;

/// <summary>Reads every asset of a type from a folder of JSON files under <see cref="App.AssetsPath"/>.</summary>
public static class AssetStore
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Every *.json under the folder (sub-folders included), sorted by file name. A file that does
    /// not read logs one error naming it and the field, and is left out.
    /// </summary>
    public static List<T> LoadAll<T>(string folder) where T : Asset
    {
        var result = new List<T>();
        string dir = Path.Combine(App.AssetsPath, folder);
        if (!Directory.Exists(dir))
        {
            Log.Warning(typeof(AssetStore), $"No asset folder '{dir}' for {typeof(T).Name}.");
            return result;
        }
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories)
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var asset = Load<T>(file);
            if (asset is not null) result.Add(asset);
        }
        return result;
    }

    /// <summary>One asset file, or null after one error line.</summary>
    public static T? Load<T>(string file) where T : Asset
    {
        try
        {
            var asset = JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions);
            if (asset is null)
            {
                Log.Error(typeof(AssetStore), $"Asset file '{file}' holds no {typeof(T).Name} (line 1: null).");
                return null;
            }
            asset.Name = Path.GetFileNameWithoutExtension(file);
            if (asset.Validate() is { } problem)
            {
                Log.Error(typeof(AssetStore), $"Asset file '{file}' was left out: {problem}.");
                return null;
            }
            return asset;
        }
        catch (JsonException e)
        {
            string where = e.Path is { Length: > 1 } p ? $"field {p}" : "the top level";
            string line = e.LineNumber is { } n ? $", line {n + 1}" : "";
            Log.Error(typeof(AssetStore), $"Asset file '{file}' is malformed at {where}{line}: {FirstLine(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error(typeof(AssetStore), $"Asset file '{file}' could not be read: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// A settings file under the assets folder. A missing one is one warning ending in
    /// <paramref name="fallback"/> (what runs instead); a broken one is reported by <see cref="Load{T}"/>.
    /// Either way the defaults of <typeparamref name="T"/> are used.
    /// </summary>
    public static T LoadSettings<T>(string relativePath, string fallback) where T : Asset, new()
    {
        string path = Path.Combine(App.AssetsPath, relativePath);
        if (File.Exists(path)) return Load<T>(path) ?? new T();
        Log.Warning(typeof(T), $"No settings file '{path}'; {fallback}.");
        return new T();
    }

    /// <summary>Whether a service id is a non-empty string of decimal digits, as network ids are.</summary>
    public static bool IsDigits(string id) =>
        id.Length > 0 && ulong.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>A run-time copy that can be changed without touching the loaded asset.</summary>
    public static T Instantiate<T>(T asset) where T : Asset
    {
        ArgumentNullException.ThrowIfNull(asset);
        return (T)asset.Clone();
    }

    private static string FirstLine(string message)
    {
        // The serializer appends the path and position, which the line already gives.
        int i = message.IndexOfAny(['\n', '\r']);
        if (i >= 0) message = message[..i];
        int at = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return (at < 0 ? message : message[..at]).TrimEnd();
    }
}
