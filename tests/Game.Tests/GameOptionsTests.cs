/*
 * Pins the command line contract of GameOptions.Parse: a good argument list gives options and a
 * null error, a bad one gives null options and a message. The tests cover a full set of flags, an
 * empty list and single refused flags.
 */
using Platform.Services;

namespace Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        var o = GameOptions.Parse(new[] { "--data-dir", "/tmp/d", "--frames", "120", "--screenshot", "s.png",
            "--window", "720x1280", "--seed", "-7", "--fps", "0", "--autopilot", "--dev", "--fixed-step", "--stats", "2.5", "--ads", "instant",
            "--frame-times", "f.txt" }, out var error);
        Assert.Null(error);
        // Comparing the whole object also catches a flag that sets a property it should not touch.
        // WindowSizeGiven has no flag of its own: --window sets it along with both sizes.
        Assert.Equal(new GameOptions
        {
            DataDir = "/tmp/d", Frames = 120, ScreenshotPath = "s.png", WindowWidth = 720, WindowHeight = 1280, WindowSizeGiven = true,
            Seed = -7, TargetFps = 0, Autopilot = true, Dev = true, FixedStep = true, StatsInterval = 2.5f, Ads = AdNetwork.AdMode.Instant,
            FrameTimesPath = "f.txt",
        }, o);
    }

    [Fact]
    public void Defaults_are_a_phone_shaped_window_and_no_dev_run()
    {
        var o = GameOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((540, 960, false, null, AdNetwork.AdMode.Normal), (o.WindowWidth, o.WindowHeight, o.Dev, o.Frames, o.Ads));
    }

    /// <summary>
    /// A null value makes the flag the last argument, with nothing after it to read. Instant is
    /// refused although instant parses above, so the names are case-sensitive; 10x10 has the right
    /// form and still fails.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", null)]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "axb")]
    [InlineData("--seed", "1.5")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "5000")]
    [InlineData("--data-dir", null)]
    [InlineData("--screenshot", null)]
    [InlineData("--frame-times", null)]
    [InlineData("--stats", "0")]
    [InlineData("--stats", "soon")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--ads", "Instant")]
    [InlineData("--ads", null)]
    [InlineData("--bogus", null)]
    public void A_bad_flag_or_value_is_refused_with_a_message(string flag, string? value)
    {
        var args = value is null ? new[] { flag } : new[] { flag, value };
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
