namespace Platform.Core;

/// <summary>Application-wide facts and requests: version, data folders, development run, quit.</summary>
public static class App
{
    /// <summary>The version of the game's entry assembly.</summary>
    public static string Version { get; set; } = "0.0.0";

    /// <summary>A developer's run (<c>--dev</c>): the game behaves as it does inside the editor.</summary>
    public static bool IsDevelopmentRun { get; set; }

    /// <summary>True while the game loop runs.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Folder for preferences, analytics and the log.</summary>
    public static string DataPath { get; set; } = DefaultDataPath();

    /// <summary>Folder of content files (stages, skins, sounds, fonts).</summary>
    public static string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool QuitRequested { get; private set; }

    /// <summary>Whether the network could be reached; the desktop build plays offline.</summary>
    public static bool IsNetworkReachable { get; set; }

    /// <summary>Raised once when the game quits, after components heard of it.</summary>
    public static event Action? Quitting;

    public static void Quit() => QuitRequested = true;

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void Reset()
    {
        QuitRequested = false;
        IsPlaying = false;
        Quitting = null;
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "undead-haul");
    }
}
