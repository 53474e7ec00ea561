using System.Globalization;
using Platform.Core;

namespace Platform.Backend;

/// <summary>How <see cref="GameHost"/> runs the game.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Undead Haul";
    public bool Resizable { get; init; } = true;

    /// <summary>No window: the headless backend, for runs without a display.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames, as closing the window does (0 runs until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where to save the last frame as PNG when quitting; null saves nothing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second to pace to; null follows <see cref="App.TargetFrameRate"/>, 0 or less runs unthrottled.</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>Makes the backend; null picks the window, or headless when asked or when no display exists.</summary>
    public Func<HostOptions, IBackend>? BackendFactory { get; init; }

    /// <summary>
    /// Reads <c>--frames N</c>, <c>--screenshot PATH</c>, <c>--headless</c>, <c>--size WxH</c> and
    /// <c>--fps N</c>; other arguments are left to the game. A bad value is logged and ignored.
    /// </summary>
    public static HostOptions FromArgs(IReadOnlyList<string> args, HostOptions? defaults = null)
    {
        var o = defaults ?? new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames" when next is not null:
                    i++;
                    if (int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f >= 0)
                        o = o with { MaxFrames = f };
                    else Log.Warning(typeof(HostOptions), $"Ignoring --frames {next}: not a frame count.");
                    break;
                case "--screenshot" when next is not null:
                    i++;
                    o = o with { ScreenshotPath = next };
                    break;
                case "--fps" when next is not null:
                    i++;
                    if (int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps))
                        o = o with { TargetFrameRate = fps };
                    else Log.Warning(typeof(HostOptions), $"Ignoring --fps {next}: not a number.");
                    break;
                case "--size" when next is not null:
                    i++;
                    var parts = next.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
                        o = o with { Width = w, Height = h };
                    else Log.Warning(typeof(HostOptions), $"Ignoring --size {next}: expected WIDTHxHEIGHT.");
                    break;
            }
        }
        return o;
    }
}
