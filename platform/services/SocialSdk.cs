using Platform.Assets;
using Platform.Core;

namespace Platform.Services;

/// <summary>
/// The social network's ids of the game, from "settings/social.json" in the assets folder. The
/// client token is a secret: it lives only in that file, never in code or the log.
/// </summary>
public sealed class SocialSettings : Asset
{
    public const string FILE = "settings/social.json";
    public const string DEFAULT_APP_ID = "482093617750214";

    public string AppId { get; set; } = DEFAULT_APP_ID;
    public string ClientToken { get; set; } = "";

    public override string? Validate()
    {
        if (!AssetStore.IsDigits(AppId ?? ""))
            return $"appId must be a string of digits, not '{AppId}'";
        if (string.IsNullOrWhiteSpace(ClientToken)) return "clientToken is empty";
        return null;
    }

    /// <summary>The file's ids; a missing or broken file is reported once and the built-in app id is used, with no token.</summary>
    public static SocialSettings Read() =>
        AssetStore.LoadSettings<SocialSettings>(FILE, "the built-in app id is used, with no client token");
}

/// <summary>
/// The desktop stand-in for the social network's SDK. It initialises locally, completing on the
/// next frame. Losing focus or minimising the window is its "the game is hidden" notice, getting
/// it back the "shown" one; both go to the hide handler given at initialisation.
/// </summary>
public sealed class SocialSdk
{
    private readonly Engine _engine;
    private Action? _onInitComplete;
    private Action<bool>? _onHideApp;
    private bool _initPending;

    internal SocialSdk(Engine engine)
    {
        _engine = engine;
        engine.Register(FrameStage.Social, OnFrameStarted);
        engine.Register(PauseStage.Social, OnPauseChanged);
    }

    /// <summary>The running engine's SDK.</summary>
    public static SocialSdk Instance => Engine.Current.GetSystem<SocialSdk>();

    public bool IsInitialized { get; private set; }

    /// <summary>The ids in use, read at initialisation.</summary>
    public SocialSettings? Settings { get; private set; }

    /// <summary>Number of app activations reported.</summary>
    public int Activations { get; private set; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the next frame.</summary>
    public void Initialize(Action? onInitComplete = null, Action<bool>? onHideGame = null, string? authResponse = null)
    {
        Settings ??= SocialSettings.Read();
        _onInitComplete = onInitComplete;
        _onHideApp = onHideGame;
        _initPending = true;
    }

    /// <summary>Tells the network the app was opened.</summary>
    public void ActivateApp()
    {
        Activations++;
        Settings ??= SocialSettings.Read();
        Log.Write(LogLevel.Debug, Log.Format(this, $"App activated (app {Settings.AppId})"));
    }

    private void OnFrameStarted()
    {
        if (!_initPending) return;
        _initPending = false;
        IsInitialized = true;
        _onInitComplete?.Invoke();
    }

    private void OnPauseChanged(bool paused)
    {
        if (IsInitialized || _initPending) _onHideApp?.Invoke(!paused);
    }
}
