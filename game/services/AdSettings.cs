using System.Globalization;
using Platform.Assets;
using Platform.Core;

/// <summary>
/// The video-ad network's game ids and its test mode, from "settings/ads.json" in the assets
/// folder, so that ids live with the content rather than in code.
/// </summary>
public sealed class AdSettings : Asset
{
    public const string FILE = "settings/ads.json";

    /// <summary>Game id the network is initialised with.</summary>
    public string AndroidGameId { get; set; } = "";

    /// <summary>Game id for the other phone platform; kept with the settings, not sent.</summary>
    public string IosGameId { get; set; } = "";

    public bool TestMode { get; set; } = true;

    public override string? Validate()
    {
        if (!IsId(AndroidGameId)) return $"androidGameId must be a string of digits, not '{AndroidGameId}'";
        if (IosGameId.Length > 0 && !IsId(IosGameId)) return $"iosGameId must be a string of digits, not '{IosGameId}'";
        return null;
    }

    /// <summary>The file's settings; a missing or broken file is reported once and ads run in test mode with no game id.</summary>
    public static AdSettings Read()
    {
        string path = Path.Combine(App.AssetsPath, FILE);
        if (!File.Exists(path))
        {
            Log.Warning(typeof(AdSettings), $"No ad settings file '{path}'; ads run in test mode with no game id.");
            return new AdSettings();
        }
        // The store reports a broken file itself.
        return AssetStore.Load<AdSettings>(path) ?? new AdSettings();
    }

    private static bool IsId(string id) =>
        id.Length > 0 && ulong.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
