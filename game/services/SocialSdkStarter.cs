using Platform.Core;
using Platform.Services;

/// <summary>
/// Starts the social network's SDK once per run and reports each app activation to it. While the
/// SDK hides the game (behind its own screen, or the window is away) game time stands still.
/// </summary>
public sealed class SocialSdkStarter : Component
{
    private bool _isDebugEnabled = true;

    public bool IsDebugEnabled
    {
        get => _isDebugEnabled;
        set => _isDebugEnabled = value;
    }

    protected override void Awake()
    {
        EngineObject.DontDestroyOnLoad(Entity);
        var sdk = SocialSdk.Instance;
        if (sdk.IsInitialized)
        {
            Log("Inited. Just activate app");
            sdk.ActivateApp();
            return;
        }

        Log("Not inited. Try to init");
        sdk.Initialize(InitCallback, OnHideApp);
    }

    public void InitCallback()
    {
        var sdk = SocialSdk.Instance;
        if (sdk.IsInitialized)
        {
            Log("Init successful");
            sdk.ActivateApp();
        }
        else
        {
            Platform.Core.Log.Error(this, "Failed to initialize the social SDK");
        }
    }

    public void OnHideApp(bool isGameShown) => Time.Scale = isGameShown ? 1f : 0f;

    public void Log(string message)
    {
        if (_isDebugEnabled) Platform.Core.Log.Write(LogLevel.Debug, Platform.Core.Log.Format(this, message));
    }
}
