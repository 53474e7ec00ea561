using Platform.Core;
using Platform.Injection;
using Platform.Services;

/// <summary>
/// Decides when an interstitial is worth showing: from a given level on and only on every
/// fifth request (with the default settings). The action runs after the ad, or at once when none is due.
/// </summary>
public class InterstitialController : Component
{
    private int _startShowingAfterLevel = 2;
    private int _showAfterClicks = 3;
    [Inject] private LevelSystem _levelSystem = null!;
    [Inject] private Advertisement _advertisement = null!;
    [Inject] private Analytic _analytic = null!;
    private int _count;
    private string? _placement;

    /// <summary>Scene setting: the smallest level number (from 0) with interstitials.</summary>
    public int StartShowingAfterLevel
    {
        get => _startShowingAfterLevel;
        set => _startShowingAfterLevel = value;
    }

    /// <summary>Scene setting: requests skipped before one is shown is one more than this.</summary>
    public int ShowAfterClicks
    {
        get => _showAfterClicks;
        set => _showAfterClicks = value;
    }

    public void ShowInterstitialAndMake(Action? act, string placement)
    {
        _placement = placement;
        if (_levelSystem.LevelNum >= _startShowingAfterLevel && _count > _showAfterClicks)
        {
            _count = 0;
            _advertisement.ShowInterstitial(OnSuccess, null, act, placement);
            return;
        }

        _count++;
        act?.Invoke();
    }

    public void OnSuccess(bool isWatched)
    {
        _analytic.Send("video_ads_watch", Advertisement.Params("interstitial", _placement ?? "", isWatched ? "watched" : "canceled"));
    }
}
