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
    public static string DataPath { get; set; } = DefaultDataPath("game");

    /// <summary>Folder of content files (stages, skins, sounds, fonts).</summary>
    public static string AssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    // Set from the signal handler's thread as well as the game's.
    private static volatile bool s_quitRequested;
    private static volatile int s_exitCode;

    public static bool QuitRequested => s_quitRequested;

    /// <summary>The process exit status asked for with <see cref="Quit(int)"/>; 0 for a plain quit.</summary>
    public static int ExitCode => s_exitCode;

    /// <summary>Whether the network could be reached; the desktop build plays offline.</summary>
    public static bool IsNetworkReachable { get; set; }

    /// <summary>Raised once when the game quits, after components heard of it.</summary>
    public static event Action? Quitting;

    /// <summary>Quits at the end of this frame, as closing the window does (quit handlers run).</summary>
    public static void Quit() => s_quitRequested = true;

    /// <summary>Quits as <see cref="Quit()"/> does, and the process ends with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode)
    {
        if (exitCode != 0) s_exitCode = exitCode;
        s_quitRequested = true;
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void Reset()
    {
        s_quitRequested = false;
        s_exitCode = 0;
        IsPlaying = false;
        Quitting = null;
    }

    /// <summary>The user's folder <paramref name="folderName"/> for a game's data: under $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DefaultDataPath(string folderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, folderName);
    }
}
