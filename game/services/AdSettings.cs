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
        if (!AssetStore.IsDigits(AndroidGameId)) return $"androidGameId must be a string of digits, not '{AndroidGameId}'";
        if (IosGameId.Length > 0 && !AssetStore.IsDigits(IosGameId)) return $"iosGameId must be a string of digits, not '{IosGameId}'";
        return null;
    }

    /// <summary>The file's settings; a missing or broken file is reported once and ads run in test mode with no game id.</summary>
    public static AdSettings Read() => AssetStore.LoadSettings<AdSettings>(FILE, "ads run in test mode with no game id");
}
