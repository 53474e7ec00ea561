using System.Text;
using System.Text.Json.Serialization;
using Platform.Assets;
using Platform.Core;
using Platform.Prefs;

namespace Brimlo.SkinSystem;

/// <summary>
/// An unlockable look: an id, whether the player owns it, and group tags for store pages.
/// Its state lives in the preferences as "key#value|" entries under "Skin_" + id; the id is the
/// whole key, so ids must be unique across every catalogue.
/// </summary>
public abstract class Skin : Asset
{
    public const string SKIN_PREFIX = "Skin_";
    public const char VAL_SEPARATOR = '|';
    public const char PAIR_SEPARATOR = '#';
    public const string AVAILABLE_STR = "IsAvailable";

    [JsonInclude, JsonPropertyName("postfix")]
    private string? _skinIdPostfix = "car";

    [JsonInclude, JsonPropertyName("id")]
    private string? _id;

    [JsonInclude, JsonPropertyName("isIgnorePrefs")]
    private bool _isIgnorePrefs;

    [JsonInclude, JsonPropertyName("isAvailable")]
    private bool _isAvailable;

    [JsonInclude, JsonPropertyName("groups")]
    private string[]? _groups = Array.Empty<string>();

    protected Skin() { }

    protected Skin(string id, bool isAvailable, string[]? groups = null, string? postfix = "car", bool isIgnorePrefs = false)
    {
        _id = id;
        _isAvailable = isAvailable;
        _groups = groups ?? Array.Empty<string>();
        _skinIdPostfix = postfix;
        _isIgnorePrefs = isIgnorePrefs;
    }

    [JsonIgnore]
    public string Id => _id ?? "";
    [JsonIgnore]
    public bool IsAvailable => _isAvailable;
    [JsonIgnore]
    public string[] Groups => _groups ?? Array.Empty<string>();

    /// <summary>The kind word of the skin ("car" unless the asset says otherwise).</summary>
    [JsonIgnore]
    protected string SkinIdPostfix => _skinIdPostfix ?? "";

    /// <summary>The name analytics reports, such as "pickup_car".</summary>
    [JsonIgnore]
    public string IdPretty => (_id ?? "") + "_" + (_skinIdPostfix ?? "");

    /// <summary>The subclass's own stored entries; a new map on every call.</summary>
    public abstract Dictionary<string, string> GetCurrentState();

    /// <summary>Receives the whole stored map when the skin loads (also when it is empty).</summary>
    public abstract void SetCurrentState(Dictionary<string, string> state);

    /// <summary>Sets ownership and stores it, every time (also when it did not change).</summary>
    public void SetAvailable(bool isAvailable)
    {
        _isAvailable = isAvailable;
        SaveInfo();
    }

    /// <summary>Reads the stored state over the authored one, unless the skin ignores the preferences.</summary>
    public void LoadInfo()
    {
        if (_isIgnorePrefs) return;
        var map = DeserializeInfo(LoadSerialized());
        if (map.TryGetValue(AVAILABLE_STR, out var stored))
        {
            if (bool.TryParse(stored.Trim(), out bool available)) _isAvailable = available;
            else Log.Warning(this, $"Skin '{Id}': stored {AVAILABLE_STR} '{stored}' is neither True nor False; keeping {_isAvailable}.");
        }
        SetCurrentState(map);
    }

    public override string? Validate()
    {
        if (string.IsNullOrWhiteSpace(_id)) return "field id is missing or empty";
        if (_groups is not null)
            for (int i = 0; i < _groups.Length; i++)
                if (_groups[i] is null) return $"field groups[{i}] is null";
        return null;
    }

    public override string ToString() => $"{GetType().Name} {IdPretty}";

    private void SaveInfo()
    {
        var map = GetCurrentState();
        map[AVAILABLE_STR] = _isAvailable ? "True" : "False";
        SaveSerialized(SerializeInfo(map));
    }

    private static string SerializeInfo(Dictionary<string, string> map)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in map)
            text.Append(key).Append(PAIR_SEPARATOR).Append(value).Append(VAL_SEPARATOR);
        return text.ToString();
    }

    // Pieces that are not exactly "key#value" are skipped, so a damaged text loses only those pieces.
    private static Dictionary<string, string> DeserializeInfo(string text)
    {
        var map = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(text)) return map;
        foreach (var piece in text.Split(VAL_SEPARATOR))
        {
            var pair = piece.Split(PAIR_SEPARATOR);
            if (pair.Length == 2) map[pair[0]] = pair[1];
        }
        return map;
    }

    private void SaveSerialized(string text) => Prefs.SetString(SKIN_PREFIX + Id, text);

    private string LoadSerialized() => Prefs.GetString(SKIN_PREFIX + Id, "");
}
