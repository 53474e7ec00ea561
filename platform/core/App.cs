namespace Platform.Core;

/// <summary>
/// One engine's application facts and requests: version, data folders, development run, quit.
/// A new engine starts from the facts of the code that creates it, with no quit asked for.
/// </summary>
public sealed class AppState
{
    // Set from the signal handler's thread as well as the game's.
    private volatile bool _quitRequested;
    private volatile int _exitCode;

    public AppState()
    {
        DataPath = App.DefaultDataPath("game");
        AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>The facts of <paramref name="creator"/>; nothing of its run (quit, quit handlers).</summary>
    internal AppState(AppState creator)
    {
        Version = creator.Version;
        IsDevelopmentRun = creator.IsDevelopmentRun;
        DataPath = creator.DataPath;
        AssetsPath = creator.AssetsPath;
        TargetFrameRate = creator.TargetFrameRate;
        IsNetworkReachable = creator.IsNetworkReachable;
    }

    /// <summary>The version of the game's entry assembly.</summary>
    public string Version { get; set; } = "0.0.0";

    /// <summary>A developer's run (<c>--dev</c>): the game behaves as it does inside the editor.</summary>
    public bool IsDevelopmentRun { get; set; }

    /// <summary>True while the game loop runs.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Folder for preferences, analytics and the log.</summary>
    public string DataPath { get; set; }

    /// <summary>Folder of content files (stages, skins, sounds, fonts).</summary>
    public string AssetsPath { get; set; }

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool QuitRequested => _quitRequested;

    /// <summary>The process exit status asked for with <see cref="Quit(int)"/>; 0 for a plain quit.</summary>
    public int ExitCode => _exitCode;

    /// <summary>Whether the network could be reached; the desktop build plays offline.</summary>
    public bool IsNetworkReachable { get; set; }

    /// <summary>Raised once when the game quits, after components heard of it.</summary>
    public event Action? Quitting;

    /// <summary>Quits at the end of this frame, as closing the window does (quit handlers run).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Quits as <see cref="Quit()"/> does, and the process ends with <paramref name="exitCode"/>.</summary>
    public void Quit(int exitCode)
    {
        if (exitCode != 0) _exitCode = exitCode;
        _quitRequested = true;
    }

    internal void RaiseQuitting() => Quitting?.Invoke();
}

/// <summary>
/// The current engine's application facts and requests (see <see cref="AppState"/>). Set before
/// any engine exists (at start-up), they carry over into the engine created next.
/// </summary>
public static class App
{
    private static readonly AppState s_withoutEngine = new();

    /// <summary>The facts of the current engine, or the start-up ones when none is current.</summary>
    internal static AppState State => Engine.CurrentOrNull?.App ?? s_withoutEngine;

    /// <summary>The version of the game's entry assembly.</summary>
    public static string Version { get => State.Version; set => State.Version = value; }

    /// <summary>A developer's run (<c>--dev</c>): the game behaves as it does inside the editor.</summary>
    public static bool IsDevelopmentRun { get => State.IsDevelopmentRun; set => State.IsDevelopmentRun = value; }

    /// <summary>True while the game loop runs.</summary>
    public static bool IsPlaying => State.IsPlaying;

    /// <summary>Folder for preferences, analytics and the log.</summary>
    public static string DataPath { get => State.DataPath; set => State.DataPath = value; }

    /// <summary>Folder of content files (stages, skins, sounds, fonts).</summary>
    public static string AssetsPath { get => State.AssetsPath; set => State.AssetsPath = value; }

    /// <summary>Frames per second the loop aims for; 0 or less runs unthrottled.</summary>
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }

    public static bool QuitRequested => State.QuitRequested;

    /// <summary>The process exit status asked for with <see cref="Quit(int)"/>; 0 for a plain quit.</summary>
    public static int ExitCode => State.ExitCode;

    /// <summary>Whether the network could be reached; the desktop build plays offline.</summary>
    public static bool IsNetworkReachable { get => State.IsNetworkReachable; set => State.IsNetworkReachable = value; }

    /// <summary>Raised once when the game quits, after components heard of it.</summary>
    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Quits at the end of this frame, as closing the window does (quit handlers run).</summary>
    public static void Quit() => State.Quit();

    /// <summary>Quits as <see cref="Quit()"/> does, and the process ends with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode) => State.Quit(exitCode);

    /// <summary>Wall-clock milliseconds since the process started (start-up measures); −1 when the system cannot tell.</summary>
    public static double MillisecondsSinceStart()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception) { return -1; }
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
