using Platform.Core;

namespace Platform.Services;

/// <summary>How a shown ad ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What the video-ad network tells the game. Calls arrive on the main thread, during a frame.</summary>
public interface IAdNetworkListener
{
    [MainThread] void OnAdsReady(string placementId);
    [MainThread] void OnAdsDidError(string message);
    [MainThread] void OnAdsDidStart(string placementId);
    [MainThread] void OnAdsDidFinish(string placementId, ShowResult showResult);
}

/// <summary>The video-ad network as the game drives it.</summary>
public interface IAdNetwork
{
    void Initialize(string gameId, bool testMode);
    void SetListener(IAdNetworkListener? listener);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>
/// The desktop video-ad network. Its two placements load for <see cref="LOAD_SECONDS"/> of real
/// time after initialisation and again after each show. A shown ad is a full-screen card in the
/// game's window while the game beneath stands still.
/// Notifications are queued and delivered at the start of the next frame, never inside the call
/// that caused them, so a caller always finishes its show request before hearing that the ad started.
/// </summary>
public sealed class AdNetwork : IAdNetwork
{
    public enum AdMode
    {
        /// <summary>Ads load, then show as a card the player watches, skips or closes.</summary>
        Normal,
        /// <summary>Placements are ready once initialised and every show finishes at once, without a card.</summary>
        Instant,
        /// <summary>Nothing ever becomes ready.</summary>
        None,
    }

    public const string REWARDED_PLACEMENT = "revardedVideo";
    public const string INTERSTITIAL_PLACEMENT = "video";
    public const float LOAD_SECONDS = 1.5f;
    public const float SKIP_AFTER_SECONDS = 3f;
    public const float REWARDED_SECONDS = 6f;
    public const float INTERSTITIAL_SECONDS = 5f;

    private static readonly string[] s_placements = [REWARDED_PLACEMENT, INTERSTITIAL_PLACEMENT];

    private readonly Engine _engine;
    private readonly Dictionary<string, double> _loadingUntil = new();
    private readonly HashSet<string> _ready = new();
    private List<Action<IAdNetworkListener>> _queue = new();
    private List<Action<IAdNetworkListener>> _delivering = new();
    private IAdNetworkListener? _listener;
    private AdCard? _card;
    private string? _cardPlacement;
    private float _scaleBeforeCard = 1f;

    internal AdNetwork(Engine engine)
    {
        _engine = engine;
        engine.Register(FrameStage.Ads, OnFrameStarted);
        engine.Register(PauseStage.Ads, OnPauseChanged);
    }

    /// <summary>The running engine's network.</summary>
    public static AdNetwork Instance => Engine.Current.GetSystem<AdNetwork>();

    public AdMode Mode { get; set; } = AdMode.Normal;
    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool IsTestMode { get; private set; }

    /// <summary>The card on screen, if an ad is showing.</summary>
    public AdCard? Card => _card;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        IsTestMode = testMode;
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Info(this, $"Initialized{(testMode ? " in test mode" : "")}");
        foreach (var placement in s_placements) StartLoading(placement);
    }

    public void SetListener(IAdNetworkListener? listener) => _listener = listener;

    public bool IsReady(string placementId) => Mode switch
    {
        AdMode.None => false,
        AdMode.Instant => IsInitialized && Array.IndexOf(s_placements, placementId) >= 0,
        _ => _ready.Contains(placementId) && _card is null,
    };

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Enqueue(l => l.OnAdsDidError($"Placement '{placementId}' is not ready"));
            Enqueue(l => l.OnAdsDidFinish(placementId, ShowResult.Failed));
            return;
        }

        if (Mode == AdMode.Instant)
        {
            Enqueue(l => l.OnAdsDidStart(placementId));
            Enqueue(l => l.OnAdsDidFinish(placementId, ShowResult.Finished));
            return;
        }

        _ready.Remove(placementId);
        _cardPlacement = placementId;
        _scaleBeforeCard = Time.Scale;
        Time.Scale = 0f;
        float length = placementId == REWARDED_PLACEMENT ? REWARDED_SECONDS : INTERSTITIAL_SECONDS;
        _card = AdCard.Open(length, SKIP_AFTER_SECONDS, OnCardClosed);
        Log.Info(this, $"Showing '{placementId}' for {length:0} s");
        Enqueue(l => l.OnAdsDidStart(placementId));
    }

    private void OnCardClosed(ShowResult result)
    {
        if (_cardPlacement is not { } placement) return;
        _card = null;
        _cardPlacement = null;
        Time.Scale = _scaleBeforeCard;
        Log.Info(this, $"'{placement}' closed: {result}");
        Enqueue(l => l.OnAdsDidFinish(placement, result));
        StartLoading(placement);
    }

    // Heard after the social network's hide handler (where the game pauses and resumes its time),
    // so the game stays still under the card.
    private void OnPauseChanged(bool paused)
    {
        if (_card is not null) Time.Scale = 0f;
    }

    private void StartLoading(string placement)
    {
        if (Mode == AdMode.None) return;
        _loadingUntil[placement] = _engine.Clock.RealTime + LOAD_SECONDS;
    }

    private void Enqueue(Action<IAdNetworkListener> notification) => _queue.Add(notification);

    private void OnFrameStarted()
    {
        // A phone stands the game still under an ad; something that set the scale back meanwhile is overruled.
        if (_card is not null) Time.Scale = 0f;

        if (_loadingUntil.Count > 0)
        {
            double now = _engine.Clock.RealTime;
            foreach (var (placement, until) in _loadingUntil.ToArray())
            {
                if (now < until - 1e-6) continue;
                _loadingUntil.Remove(placement);
                _ready.Add(placement);
                Enqueue(l => l.OnAdsReady(placement));
            }
        }

        if (_queue.Count == 0) return;
        (_queue, _delivering) = (_delivering, _queue);
        foreach (var notify in _delivering)
        {
            // A listener removed with its scene hears nothing more.
            if (_listener is null || _listener is EngineObject { IsDestroyed: true }) break;
            try
            {
                notify(_listener);
            }
            catch (Exception e)
            {
                Log.Error(this, $"Listener failed: {e}");
            }
        }
        _delivering.Clear();
    }
}
