using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Backend.Headless;
using Platform.Backend.Raylib;
using Platform.Core;

namespace Platform.Backend;

/// <summary>
/// Runs the game: opens the window (or the headless stand-in), boots the engine, and loops
/// frames at the target rate until the window closes or the game quits; then saves the
/// screenshot, shuts the engine down (quit handlers run) and closes the window.
/// </summary>
public static class GameHost
{
    private static readonly double s_tickSeconds = 1.0 / Stopwatch.Frequency;

    /// <summary>Exit status when no window can be opened and no headless run was asked for.</summary>
    public const int EXIT_NO_WINDOW = 2;

    /// <summary>
    /// Runs until quit; returns the process exit code: 0, 1 when booting failed or the loop
    /// stopped, <see cref="EXIT_NO_WINDOW"/>, or what the game asked for with <see cref="App.Quit(int)"/>.
    /// </summary>
    public static int Run(HostOptions options, Action<Engine> boot)
    {
        var engine = EngineSystems.InstallAll(new Engine { Lockstep = options.FixedStep });
        int exitCode = 0;
        try
        {
            options.BeforeWindow?.Invoke(engine);
        }
        catch (Exception e)
        {
            Log.Error(typeof(GameHost), $"Boot failed: {e}");
            exitCode = 1;
            engine.App.Quit();
        }

        var backend = CreateBackend(options);
        if (backend is null) return EXIT_NO_WINDOW;
        using var signals = new QuitSignals(engine.App);
        backend.Attach(engine);

        try
        {
            if (exitCode == 0) boot(engine);
        }
        catch (Exception e)
        {
            Log.Error(typeof(GameHost), $"Boot failed: {e}");
            exitCode = 1;
            engine.App.Quit();
        }

        try
        {
            Loop(options, backend, engine);
        }
        catch (Exception e)
        {
            Log.Error(typeof(GameHost), $"The game loop stopped: {e}");
            exitCode = 1;
        }

        if (signals.Received is { } signal)
            Log.Info(typeof(GameHost), $"{signal} received: quitting as a closed window does.");
        if (options.ScreenshotPath is { Length: > 0 } path) backend.SaveScreenshot(path);
        engine.Shutdown();

        backend.Dispose();
        return exitCode != 0 ? exitCode : engine.App.ExitCode;
    }

    /// <summary>The window, the headless stand-in when asked for, or null (logged) when no window opens.</summary>
    private static IBackend? CreateBackend(HostOptions o)
    {
        if (o.BackendFactory is not null) return o.BackendFactory(o);
        if (o.Headless) return new HeadlessBackend(o.Width, o.Height);
        string reason;
        try
        {
            var window = RaylibBackend.TryOpen(new RaylibBackend.WindowOptions(o.Width, o.Height, o.Title, o.Resizable, o.AppName, o.IconPaths), out reason);
            if (window is not null) return window;
        }
        catch (DllNotFoundException e)
        {
            reason = $"the graphics library could not be loaded ({e.Message})";
        }
        // Running on unseen would leave a game nobody can play or close: say so and stop.
        Log.Error(typeof(GameHost), $"No window can be opened: {reason}. Run with --headless to run without a window.");
        return null;
    }

    /// <summary>
    /// SIGTERM and SIGINT (logout, shutdown, Ctrl+C) ask the game to quit as closing the window
    /// does, so quit handlers run and nothing kept for quit is lost. A second signal is left to
    /// end the process at once, in case the game is stuck.
    /// </summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();
        // The signal thread has no current engine: the quit goes to this one's.
        private readonly AppState _app;
        private int _count;

        public QuitSignals(AppState app)
        {
            _app = app;
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            {
                try { _registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
                catch (PlatformNotSupportedException) { }
            }
        }

        public PosixSignal? Received { get; private set; }

        // Runs on the runtime's signal thread: no log here (its lock may be held by a stuck frame).
        private void Handle(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref _count) > 1) return;
            context.Cancel = true;
            Received = context.Signal;
            _app.Quit();
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    private static void Loop(HostOptions options, IBackend backend, Engine engine)
    {
        long last = Stopwatch.GetTimestamp();
        long deadline = last;
        int frames = 0;
        bool paused = false;
        var stats = options.StatsInterval > 0f ? new RunStats(engine, options.StatsInterval) : null;
        using var frameTimes = options.FrameTimesPath is { } path ? FrameTimes.TryOpen(path, options.FrameLabel) : null;

        var app = engine.App;
        while (!app.QuitRequested)
        {
            backend.PumpEvents();
            if (backend.ShouldClose)
            {
                app.Quit();
                break;
            }
            bool nowPaused = !backend.IsFocused || backend.IsMinimised;
            if (nowPaused != paused)
            {
                paused = nowPaused;
                engine.NotifyPause(paused);
            }

            int fps = options.TargetFrameRate ?? app.TargetFrameRate;
            long now = Stopwatch.GetTimestamp();
            float dt = options.FixedStep ? 1f / (fps > 0 ? fps : 60)
                : frames == 0 ? (fps > 0 ? 1f / fps : 0f) : (float)((now - last) * s_tickSeconds);
            last = now;

            engine.Tick(dt);
            frames++;
            if (frames == 1) LogStartup(backend);
            stats?.Frame(frames);
            frameTimes?.Frame(frames);
            if (options.MaxFrames > 0 && frames >= options.MaxFrames) app.Quit();
            if (app.QuitRequested) break;

            if (fps > 0 && !options.FixedStep) deadline = Pace(backend, deadline, fps);
        }
    }

    /// <summary>Waits for the next frame's time: sleeps while far (collecting events), spins the last stretch.</summary>
    private static long Pace(IBackend backend, long deadline, int fps)
    {
        long period = Stopwatch.Frequency / fps;
        long spin = Stopwatch.Frequency / 500;
        deadline += period;
        long now = Stopwatch.GetTimestamp();
        // Fell behind by more than a frame: start again from now rather than rushing to catch up.
        if (now - deadline > period) deadline = now;
        while (true)
        {
            now = Stopwatch.GetTimestamp();
            long remaining = deadline - now;
            if (remaining <= 0) break;
            if (remaining > spin)
            {
                backend.PumpEvents();
                Thread.Sleep(1);
            }
            else Thread.SpinWait(64);
        }
        return deadline;
    }

    private static void LogStartup(IBackend backend)
    {
        double ms = App.MillisecondsSinceStart();
        Log.Info(typeof(GameHost), $"First frame after {ms:F0} ms ({backend.Name}, {backend.Width}x{backend.Height}).");
    }
}
