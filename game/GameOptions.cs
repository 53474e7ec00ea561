/*
 * Turns the command line into an immutable record of settings, which GameBoot reads to set up the
 * process and the host. Parse walks the arguments once, replacing the record with a changed copy
 * for each flag, and stops at the first mistake with a null result and a message. Values are
 * checked here for form and range, but paths are kept as typed and no folder or file is touched.
 * Settings that are null or zero by default let the reader tell a missing flag from a given one.
 */
using System.Globalization;
using Platform.Services;

/// <summary>The executable's command line.</summary>
public sealed record GameOptions
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    /// <summary>
    /// Null means no folder was asked for, and GameBoot then takes the default data path.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Null or at least 1: Parse refuses 0, which GameBoot passes to the host when the flag is
    /// missing.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public int WindowWidth { get; init; } = DEFAULT_WIDTH;
    public int WindowHeight { get; init; } = DEFAULT_HEIGHT;

    /// <summary>The size came from --window: it wins over the size remembered from the last run.</summary>
    public bool WindowSizeGiven { get; init; }
    public int? Seed { get; init; }
    /// <summary>
    /// Null when not given, which differs from 0, a value the user may ask for to run unthrottled.
    /// </summary>
    public int? TargetFps { get; init; }
    public bool Dev { get; init; }
    public bool Headless { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>
    /// Also changes start-up: GameBoot then skips the JIT warm-up and does not prepare the main
    /// scene ahead.
    /// </summary>
    public bool FixedStep { get; init; }
    /// <summary>
    /// Stays 0 without --stats. Parse accepts nothing below 0.1, so 0 can only mean the flag was
    /// not given.
    /// </summary>
    public float StatsInterval { get; init; }
    public string? FrameTimesPath { get; init; }
    public AdNetwork.AdMode Ads { get; init; } = AdNetwork.AdMode.Normal;
    /// <summary>
    /// Only recorded here: Parse goes on reading, so "--help --bogus" still ends in an error.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// The defaults are repeated here as plain text, so a change to the constants or property
    /// defaults above, or to a flag in Parse, needs the same change here.
    /// </summary>
    public const string USAGE = """
        Usage: UndeadHaul [options]
          --data-dir DIR      folder for preferences, analytics and the log
                              (default $XDG_DATA_HOME/undead-haul or ~/.local/share/undead-haul)
          --frames N          quit after N frames, as closing the window does
          --screenshot PATH   save the last rendered frame as PNG when quitting
          --window WxH        window size in pixels (default 540x960)
          --seed N            seed the random generator
          --fps N             frames per second to aim for (default 60; 0 runs unthrottled)
          --dev               development run (developer short-cuts on)
          --headless          run without a window (no rendering, no sound)
          --autopilot         a simple driver plays, with the same pointer input a player has
          --fixed-step        advance game time by one frame period per frame, as fast as the
                              machine goes (repeatable runs)
          --stats SECONDS     log frame rate, live objects, memory, draw calls and the
                              longest frame every SECONDS (soaks)
          --frame-times PATH  write each frame's time and the screens shown to PATH
                              (frame-time benchmarks)
          --ads MODE          how ads behave: normal (load, then show a card to watch or
                              skip), instant (every ad finishes at once, no card),
                              none (no ad is ever ready); default normal
          --help              show this text
        """;

    /// <summary>Parses the arguments; on a bad flag or value returns null and a message for the user.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Flags apply in order, so a repeated one overrides the earlier: "--seed 1 --seed 2" gives
        // 2.
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Takes the next argument as the flag's value and moves i past it, so the loop does
            // not read it as a flag. At the end of the list, or before something starting with
            // "--", it returns null and leaves i alone: "--data-dir --dev" reports a missing
            // folder. A single dash is let through, which is what makes "--seed -5" work.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (flag)
            {
                case "--dev": o = o with { Dev = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--fixed-step": o = o with { FixedStep = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path"; return null; }
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None allows digits only, so "+5", "-5" and "1,000" fail, as do
                    // a missing value and a number too big for int. Zero parses and is refused by
                    // the second test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    { error = $"--frames needs a positive whole number, not '{v}'"; return null; }
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = $"--seed needs a whole number, not '{v}'"; return null; }
                    o = o with { Seed = n };
                    break;
                }
                case "--fps":
                {
                    var v = Value();
                    // With no sign allowed the number cannot be negative, so only the upper limit
                    // needs a test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1000)
                    { error = $"--fps needs a whole number from 0 to 1000, not '{v}'"; return null; }
                    o = o with { TargetFps = n };
                    break;
                }
                case "--stats":
                {
                    // Only digits and a decimal point are accepted, and the invariant culture
                    // makes that a dot on every machine: "0.5" passes, "0,5" and "1e2" do not.
                    var v = Value();
                    // Written so that NaN, which every comparison fails, is refused too.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float n) || !(n >= 0.1f && n <= 3600f))
                    { error = $"--stats needs seconds from 0.1 to 3600, not '{v}'"; return null; }
                    o = o with { StatsInterval = n };
                    break;
                }
                case "--frame-times":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--frame-times needs a file path"; return null; }
                    o = o with { FrameTimesPath = v };
                    break;
                }
                case "--ads":
                {
                    var v = Value();
                    if (!TryParseAds(v, out var mode))
                    { error = $"--ads needs normal, instant or none, not '{v}'"; return null; }
                    o = o with { Ads = mode };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (!TryParseSize(v, out int w, out int h))
                    { error = $"--window needs WIDTHxHEIGHT between 200 and 8192, such as 540x960, not '{v}'"; return null; }
                    // Set even when the size equals the default, because GameBoot restores the
                    // remembered placement only when this is false.
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                }
                // Flags must match exactly, so "--seed=5", "--Dev" and stray words end up here.
                default:
                    error = $"unknown option '{flag}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Matching is case-sensitive, and null falls to the last arm with any unknown word. The mode
    /// given there only fills the out parameter, as Parse stops on false.
    /// </summary>
    private static bool TryParseAds(string? text, out AdNetwork.AdMode mode)
    {
        (bool ok, mode) = text switch
        {
            "normal" => (true, AdNetwork.AdMode.Normal),
            "instant" => (true, AdNetwork.AdMode.Instant),
            "none" => (true, AdNetwork.AdMode.None),
            _ => (false, AdNetwork.AdMode.Normal),
        };
        return ok;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both need a value before the early return and because the && chain below may stop before
        // the height is parsed.
        width = height = 0;
        if (text is null) return false;
        // "540x960" gives two parts. "540x" gives an empty second part, which fails to parse, and
        // "1x2x3" gives three, which the length test refuses. For "540x50" the result is false
        // although both numbers are filled in, so they count only when it is true.
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 200 and <= 8192 && height is >= 200 and <= 8192;
    }
}
