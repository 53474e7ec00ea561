using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;
using Platform.Prefs;
using Platform.Services;

/// <summary>
/// The one door to advertising: game code asks for a rewarded video, an interstitial or a banner
/// by its in-game placement and the configured network adapter shows it. Availability and ad
/// starts are reported to analytics. Bought ads ("adsBought", saved) stop interstitials and
/// banners; rewarded videos are still offered since the player asks for them.
/// </summary>
public class Advertisement : Singleton<Advertisement>
{
    public const string ADS_BOUGHT = "adsBought";

    public enum AdvType
    {
        Network = 0,
    }

    /// <summary>One row of the adapter table.</summary>
    public record struct Adapters(AdAdapter Adapter, AdvType Type);

    /// <summary>The last show request, reported when its ad starts.</summary>
    public readonly record struct RewardStarted(string AdvType, string Placement);

    private Adapters[] _adapters = Array.Empty<Adapters>();
    private AdvType _currentAdvType = AdvType.Network;
    [Inject] private Analytic _analytic = null!;
    private bool _isAdsBought;
    private AdAdapter? _currentBannerAd;
    private readonly Dictionary<AdvType, AdAdapter> _adsAdapters = new();
    [Brimlo.DebugTool.DTToggle]
    private bool _isAdsDisabled;
    private RewardStarted _rewardStartedParams;

    /// <summary>Scene setting: the adapter of each network.</summary>
    public Adapters[] AdapterTable
    {
        get => _adapters;
        set => _adapters = value ?? Array.Empty<Adapters>();
    }

    /// <summary>Scene setting: the network that serves every request.</summary>
    public AdvType CurrentAdvType
    {
        get => _currentAdvType;
        set => _currentAdvType = value;
    }

    /// <summary>Debug switch: rewarded videos and interstitials succeed at once without an ad; banners are unaffected.</summary>
    public bool IsAdsDisabled
    {
        get => _isAdsDisabled;
        set => _isAdsDisabled = value;
    }

    public bool IsAdvertisementEnabled => !_isAdsBought;

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        Initialize();
        Load();
    }

    private void Initialize()
    {
        foreach (var row in _adapters)
        {
            if (row.Adapter is null) { Log.Error(this, $"Adapter row of type {row.Type} has no adapter"); continue; }
            if (!_adsAdapters.TryAdd(row.Type, row.Adapter)) Log.Error(this, $"Second adapter of type {row.Type} ignored");
        }
        if (App.IsDevelopmentRun) return;
        if (TryGetAdapter(out var adapter)) adapter.Initialize();
    }

    private void Load()
    {
        int stored = Prefs.GetInt(ADS_BOUGHT, 0);
        if (stored is not (0 or 1)) Log.Warning(this, $"Stored \"{ADS_BOUGHT}\" is {stored}, not 0 or 1; ads count as bought");
        _isAdsBought = stored != 0;
    }

    /// <summary>Whether a rewarded video would play now (always, when ads are switched off for development).</summary>
    public bool IsRewardedVideoReady =>
        App.IsDevelopmentRun || _isAdsDisabled || (_adsAdapters.TryGetValue(_currentAdvType, out var adapter) && adapter != null && adapter.IsRewardedVideoReady);

    public void ShowRewardedVideo(Action? successCallback, Action? failCallback, Action? completionCallback, string inGamePlacement)
    {
        if (App.IsDevelopmentRun || _isAdsDisabled)
        {
            successCallback?.Invoke();
            completionCallback?.Invoke();
            return;
        }

        _rewardStartedParams = new RewardStarted("rewarded", inGamePlacement);
        if (!TryGetAdapter(out var adapter))
        {
            completionCallback?.Invoke();
            failCallback?.Invoke();
            return;
        }

        bool shown = adapter.ShowRewardedVideo(successCallback, failCallback, completionCallback, OnVideoStarted, null);
        _analytic.Send("video_ads_available", Params("rewarded", inGamePlacement, shown ? "success" : "not_available"));
        if (!shown) Log.Error(this, "Cant show rewarded ad");
    }

    public void ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback, string inGamePlacement)
    {
        if (_isAdsBought || App.IsDevelopmentRun || _isAdsDisabled)
        {
            successCallback?.Invoke(true);
            completionCallback?.Invoke();
            return;
        }

        _rewardStartedParams = new RewardStarted("interstitial", inGamePlacement);
        if (!TryGetAdapter(out var adapter))
        {
            completionCallback?.Invoke();
            failCallback?.Invoke();
            return;
        }

        bool shown = adapter.ShowInterstitial(successCallback, failCallback, completionCallback, OnVideoStarted, null);
        _analytic.Send("video_ads_available", Params("interstitial", inGamePlacement, shown ? "success" : "not_available"));
        if (!shown) Log.Error(this, "Can't show interstitial ad");
    }

    public void ShowBanner()
    {
        if (!TryGetAdapter(out var adapter)) return;
        if (App.IsDevelopmentRun || _isAdsBought) return;
        _currentBannerAd?.HideBanner();
        _currentBannerAd = adapter;
        adapter.ShowBanner(null);
    }

    public void HideBanner()
    {
        _currentBannerAd?.HideBanner();
        _currentBannerAd = null;
    }

    /// <summary>Ads bought: no more interstitials or banners.</summary>
    public void SwitchOffAdvertisement()
    {
        _isAdsBought = true;
        Prefs.SetInt(ADS_BOUGHT, 1);
        HideBanner();
    }

    /// <summary>Ads back on; a banner is not shown again by itself.</summary>
    public void SwitchOnAdvertisement()
    {
        _isAdsBought = false;
        Prefs.SetInt(ADS_BOUGHT, 0);
    }

    /// <summary>Reports the last request, whichever ad actually started.</summary>
    public void OnVideoStarted()
    {
        _analytic.Send("video_ads_started", Params(_rewardStartedParams.AdvType, _rewardStartedParams.Placement, "start"));
    }

    /// <summary>The parameters every video-ad event carries, in their order.</summary>
    public static EventParams Params(string adType, string placement, string result) => new EventParams()
        .Add("ad_type", adType ?? "")
        .Add("placement", placement ?? "")
        .Add("result", result)
        .Add("connection", NetworkReachability.IsReachable);

    private bool TryGetAdapter(out AdAdapter adapter)
    {
        if (_adsAdapters.TryGetValue(_currentAdvType, out adapter!) && adapter != null) return true;
        Log.Error(this, $"No ad adapter of type {_currentAdvType}");
        return false;
    }
}
