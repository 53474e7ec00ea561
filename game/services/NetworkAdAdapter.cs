/*
 * Passes the game's ad requests to one IAdNetwork and routes its notifications back. Initialize
 * registers the adapter as the network's listener, so it has to run before a finish can be
 * reported here. A show method stores its callbacks, then either starts the placement and returns
 * true, or calls completion and failure at once and returns false. After a start, the outcome
 * arrives through OnAdsDidFinish, which picks the stored set by placement id.
 */
using Platform.Core;
using Platform.Services;

/// <summary>
/// The adapter of the video-ad network: shows its rewarded and interstitial placements and turns
/// the network's finish notification into the caller's callbacks. The callbacks of the last
/// request of each kind stay stored until the next request of that kind.
/// </summary>
public sealed class NetworkAdAdapter : AdAdapter, IAdNetworkListener
{
    private string _iosKey = "";
    private string _androidKey = "";
    private bool _isTestMode = true;
    private bool _isDebugEnabled;
    private string _rewardedVideoPlacement = AdNetwork.REWARDED_PLACEMENT;
    private string _interstitialPlacement = AdNetwork.INTERSTITIAL_PLACEMENT;

    private Action? _successRewarded;
    private Action? _failRewarded;
    private Action? _completeRewarded;
    private Action<bool>? _successIntersitital;
    private Action? _failIntersitital;
    private Action? _completeIntersitital;
    /// <summary>
    /// Shared by both kinds of ad: a rewarded or interstitial request replaces it, even with null.
    /// </summary>
    private Action? _rewardStartedCallback;
    private IAdNetwork? _network;

    /// <summary>Game id for the other phone platform; kept with the scene, not sent.</summary>
    public string IosKey { get => _iosKey; set => _iosKey = value ?? ""; }

    /// <summary>Game id the network is initialised with.</summary>
    public string AndroidKey { get => _androidKey; set => _androidKey = value ?? ""; }

    public bool IsTestMode { get => _isTestMode; set => _isTestMode = value; }
    public bool IsDebugEnabled { get => _isDebugEnabled; set => _isDebugEnabled = value; }
    public string RewardedVideoPlacement { get => _rewardedVideoPlacement; set => _rewardedVideoPlacement = value ?? ""; }
    public string InterstitialPlacement { get => _interstitialPlacement; set => _interstitialPlacement = value ?? ""; }

    /// <summary>The network driven; the engine's desktop network unless the scene sets another.</summary>
    public IAdNetwork Network
    {
        // Resolved on first use and then kept. A network set after Initialize has not been given
        // this listener or the game id until Initialize runs again.
        get => _network ??= AdNetwork.Instance;
        set => _network = value;
    }

    public override void Initialize()
    {
        DebugLog("Initialized");
        // The listener goes in first, so a notification raised while the network initialises
        // already reaches this adapter.
        Network.SetListener(this);
        Network.Initialize(_androidKey, _isTestMode);
    }

    public override bool IsRewardedVideoReady => Network.IsReady(_rewardedVideoPlacement);

    public override bool ShowRewardedVideo(Action? successCallback, Action? failCallback, Action? completionCallback,
        Action? rewardStartedCallback, string? segment)
    {
        // Stored before Show, so a network that notifies from inside that call finds this
        // request's callbacks and not the previous ones.
        _successRewarded = successCallback;
        _failRewarded = failCallback;
        _completeRewarded = completionCallback;
        _rewardStartedCallback = rewardStartedCallback;

        if (Network.IsReady(_rewardedVideoPlacement))
        {
            Network.Show(_rewardedVideoPlacement);
            DebugLog("Rewarded is ready");
            return true;
        }

        DebugLog("Rewarded is not ready");
        // Nothing was started, so no finish will follow and the caller is answered here.
        // Completion runs before failure, while OnAdsDidFinish reports the outcome first and
        // completion last.
        _completeRewarded?.Invoke();
        _failRewarded?.Invoke();
        return false;
    }

    public override bool ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback,
        Action? rewardStartedCallback, string? segment)
    {
        // The bool given to this callback tells a watched ad (true) from a skipped one (false);
        // the rewarded callback makes no such difference.
        _successIntersitital = successCallback;
        _failIntersitital = failCallback;
        _completeIntersitital = completionCallback;
        _rewardStartedCallback = rewardStartedCallback;

        if (Network.IsReady(_interstitialPlacement))
        {
            Network.Show(_interstitialPlacement);
            DebugLog("Interstitial is ready");
            return true;
        }

        DebugLog("Interstitial is not ready");
        _completeIntersitital?.Invoke();
        _failIntersitital?.Invoke();
        return false;
    }

    public override bool ShowBanner(string? segment)
    {
        DebugLog("Banner not defined");
        return false;
    }

    public override bool HideBanner()
    {
        DebugLog("Banner not defined");
        return false;
    }

    public void OnAdsReady(string placementId) => DebugLog(nameof(OnAdsReady) + placementId);

    public void OnAdsDidError(string message) => Log.Error(this, nameof(OnAdsDidError) + " " + message);

    public void OnAdsDidStart(string placementId)
    {
        DebugLog($"{nameof(OnAdsDidStart)} {placementId}");
        _rewardStartedCallback?.Invoke();
    }

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        DebugLog($"{nameof(OnAdsDidFinish)} {placementId} {showResult}");
        // Checked before the callbacks, so an unknown value throws with none of them run, and the
        // default case below can only mean Failed.
        if (showResult is not (ShowResult.Failed or ShowResult.Skipped or ShowResult.Finished))
            throw new ArgumentOutOfRangeException(nameof(showResult), showResult, "Unknown show result");

        // Compared with the placement names as they are now, so they must not change between Show
        // and the finish. If both names are equal, the interstitial callbacks get the result; an
        // id that matches neither is only logged.
        if (placementId == _interstitialPlacement)
        {
            switch (showResult)
            {
                case ShowResult.Finished: _successIntersitital?.Invoke(true); break;
                case ShowResult.Skipped: _successIntersitital?.Invoke(false); break;
                default: _failIntersitital?.Invoke(); break;
            }
            _completeIntersitital?.Invoke();
        }
        else if (placementId == _rewardedVideoPlacement)
        {
            // A skipped video counts as watched.
            if (showResult == ShowResult.Failed) _failRewarded?.Invoke();
            else _successRewarded?.Invoke();
            _completeRewarded?.Invoke();
        }
    }

    private void DebugLog(string message)
    {
        if (_isDebugEnabled) Log.Write(LogLevel.Debug, Log.Format(this, message));
    }
}
