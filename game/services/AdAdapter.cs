using Platform.Core;

/// <summary>
/// One ad network as the ad facade sees it. A show returns true when the ad was handed to the
/// network and false when it cannot be shown now (its failure callbacks have run by then).
/// Any callback may be absent; <c>segment</c> is kept for audience segments.
/// </summary>
public abstract class AdAdapter : Component
{
    public abstract bool ShowInterstitial(Action<bool>? successCallback, Action? failCallback, Action? completionCallback,
        Action? rewardStartedCallback, string? segment);

    public abstract bool ShowRewardedVideo(Action? successCallback, Action? failCallback, Action? completionCallback,
        Action? rewardStartedCallback, string? segment);

    /// <summary>Whether a rewarded video would show now.</summary>
    public virtual bool IsRewardedVideoReady => true;

    public abstract bool ShowBanner(string? segment);

    public abstract bool HideBanner();

    public abstract void Initialize();
}
