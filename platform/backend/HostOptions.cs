using Platform.Core;

namespace Platform.Backend;

/// <summary>How <see cref="GameHost"/> runs the game.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title: the game's name as players read it.</summary>
    public string Title { get; init; } = "Game";

    /// <summary>The game's name as files carry it (the window's scratch folder, F12's screenshots).</summary>
    public string AppName { get; init; } = "game";
    public bool Resizable { get; init; } = true;

    /// <summary>PNG pictures of the window's icon, one per size; the window manager picks the nearest.</summary>
    public IReadOnlyList<string> IconPaths { get; init; } = [];

    /// <summary>No window: the headless backend, for runs without a display.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames, as closing the window does (0 runs until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where to save the last frame as PNG when quitting; null saves nothing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second to pace to; null follows <see cref="App.TargetFrameRate"/>, 0 or less runs unthrottled.</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>
    /// Each frame advances game time by exactly one frame period and runs unpaced, so a run
    /// repeats itself and outruns the clock (tuning and soaks).
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>Real seconds between run-statistics log lines (frame rate, live objects, memory); 0 logs none.</summary>
    public float StatsInterval { get; init; }

    /// <summary>Where to write one line per frame (its number, milliseconds and label); null writes none.</summary>
    public string? FrameTimesPath { get; init; }

    /// <summary>What the frame shows (its screens), for the frame-time lines; asked only while they are written.</summary>
    public Func<string>? FrameLabel { get; init; }

    /// <summary>
    /// Runs with the engine made, before the window opens: work that needs no window (content read
    /// on workers) goes on while the window and its graphics context are set up.
    /// </summary>
    public Action<Engine>? BeforeWindow { get; init; }

    /// <summary>Makes the backend; null picks the window, or headless when asked or when no display exists.</summary>
    public Func<HostOptions, IBackend>? BackendFactory { get; init; }
}
