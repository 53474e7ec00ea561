/*
 * Runs GameHost.Run through boot, frame loop and shutdown on a headless backend, then checks the
 * exit code, the quit calls and the log. Run returns when the game has ended, so a test does its
 * work inside the loop through the boot callback, which adds entities, quit handlers or a frame
 * stage. Counter carries its results out in static fields, and a test resets the ones it reads
 * before the run. The last test checks how a file name is chosen.
 */
using Platform.Backend;
using Platform.Backend.Headless;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class HostTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static because the component is made inside the boot callback and the test holds no
        /// reference to it. xUnit runs the tests of one class one after another, so they do not mix
        /// their counts.
        /// </summary>
        public static int Updates;
        public static int QuitCalls;
        public static List<bool> Pauses = new();
        protected internal override void Update() => Updates++;
        protected internal override void OnApplicationQuit() => QuitCalls++;
        protected internal override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    // The host's engine starts from the log of the engine current where it is made: this test's
    // world, so lines of tests running meanwhile never reach it.
    private static TestWorld CaptureLog() => new();

    [Fact]
    public void A_headless_run_with_a_frame_limit_quits_like_a_closed_window()
    {
        using var world = CaptureLog();
        var log = world.Log;
        Counter.Updates = Counter.QuitCalls = 0;
        int quitting = 0, frames = 0;

        int code = GameHost.Run(new HostOptions { Headless = true, MaxFrames = 5, TargetFrameRate = 0 }, engine =>
        {
            new Entity("counter").AddComponent<Counter>();
            // The frame count is taken inside the handler, while the host's engine is the one Time
            // reads.
            App.Quitting += () => { quitting++; frames = Time.FrameCount; };
        });

        Assert.Equal(0, code);
        Assert.Equal(5, Counter.Updates);
        Assert.Equal(1, Counter.QuitCalls);
        Assert.Equal(1, quitting);
        Assert.Equal(5, frames);
        Assert.False(App.IsPlaying);
        Assert.Contains(log.Lines, l => l.Message.Contains("First frame after"));
    }

    [Fact]
    public void Closing_the_window_quits_and_focus_changes_pause_the_game()
    {
        using var world = CaptureLog();
        Counter.Pauses = new();
        Counter.QuitCalls = 0;
        // Made here and handed over through BackendFactory, so the callback can change focus and
        // window state while Run is looping.
        var backend = new HeadlessBackend();

        int code = GameHost.Run(new HostOptions { TargetFrameRate = 0, BackendFactory = _ => backend }, engine =>
        {
            new Entity("counter").AddComponent<Counter>();
            // The Save stage comes after updates and drawing, so a change made in frame n is acted
            // on after that frame is drawn. Losing focus at 2 and regaining it at 4 gives true,
            // false; minimising at 6 and restoring at 7 gives the second pair. The close request
            // at 9 leaves 9 frames drawn.
            engine.Register(FrameStage.Save, () =>
            {
                switch (Time.FrameCount)
                {
                    case 2: backend.Focused = false; break;
                    case 4: backend.Focused = true; break;
                    case 6: backend.Minimised = true; break;
                    case 7: backend.Minimised = false; break;
                    case 9: backend.CloseRequested = true; break;
                }
            });
        });

        Assert.Equal(0, code);
        Assert.Equal(new[] { true, false, true, false }, Counter.Pauses);
        Assert.Equal(1, Counter.QuitCalls);
        Assert.Equal(9, backend.FramesRendered);
    }

    [Fact]
    public void A_failing_boot_is_logged_and_still_shuts_down()
    {
        using var world = CaptureLog();
        var log = world.Log;
        int quitting = 0;

        int code = GameHost.Run(new HostOptions { Headless = true, TargetFrameRate = 0 }, _ =>
        {
            // Subscribed before the throw, so the count proves that a failed boot still goes
            // through the quit path.
            App.Quitting += () => quitting++;
            throw new InvalidOperationException("no content");
        });

        Assert.Equal(1, code);
        Assert.Equal(1, quitting);
        Assert.Contains(log.Errors, e => e.Contains("Boot failed") && e.Contains("no content"));
    }

    /// <summary>
    /// A name is kept whole or replaced by "game", never repaired: " padded" is not trimmed and
    /// "a/b" is not cut, while the inner space of "Racer 2" is accepted. A replacement logs one
    /// warning, also for null.
    /// </summary>
    [Theory]
    [InlineData("my-game", "my-game", false)]
    [InlineData("Racer 2", "Racer 2", false)]
    [InlineData("", "game", true)]
    [InlineData("   ", "game", true)]
    [InlineData(" padded", "game", true)]
    [InlineData("a/b", "game", true)]
    [InlineData("..", "game", true)]
    [InlineData(null, "game", true)]
    public void The_games_file_name_is_used_as_given_unless_it_cannot_name_a_file(string? given, string used, bool warned)
    {
        using var world = CaptureLog();
        var log = world.Log;

        Assert.Equal(used, Platform.Backend.Raylib.RaylibBackend.FileSafeName(given));

        Assert.Equal(warned ? 1 : 0, log.Messages(LogLevel.Warning).Count());
    }
}
