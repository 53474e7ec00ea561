using System.Reflection;
using Platform.Audio;
using Platform.Backend;
using Platform.Core;
using Platform.Prefs;
using Platform.Services;

/// <summary>Sets up the process (data folder, log, random seed) and runs the game.</summary>
public static class GameBoot
{
    public static int Run(GameOptions options)
    {
        App.DataPath = Path.GetFullPath(options.DataDir ?? App.DefaultDataPath());
        try
        {
            Directory.CreateDirectory(App.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"UndeadHaul: cannot use data folder '{App.DataPath}': {e.Message}");
            return 2;
        }

        Log.ClearSinks();
        Log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(Path.Combine(App.DataPath, "log.txt"));
        Log.AddSink(fileLog);
        Log.MinimumLevel = options.Dev ? LogLevel.Debug : LogLevel.Info;

        App.Version = typeof(GameBoot).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()
            ?.InformationalVersion.Split('+')[0] ?? "0.0.0";
        App.IsDevelopmentRun = options.Dev;
        App.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        if (options.Seed is { } seed) Rng.Seed(seed);

        Log.Info(typeof(GameBoot), $"Undead Haul {App.Version}, data in {App.DataPath}");
        var host = new HostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Headless = options.Headless,
            MaxFrames = options.Frames ?? 0,
            TargetFrameRate = options.TargetFps,
            FixedStep = options.FixedStep,
            StatsInterval = options.StatsInterval,
            ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
        };
        int code = GameHost.Run(host, engine => Start(engine, options));
        Log.ClearSinks();
        return code;
    }

    private static void Start(Engine engine, GameOptions options)
    {
        Prefs.Open(App.DataPath);
        AdNetwork.Instance.Mode = options.Ads;
        if (!options.Headless) AudioSystem.UseOutput(engine, new RaylibAudioOutput());
        engine.Scenes.BuildList.Add(new LoadingScene());
        engine.Scenes.BuildList.Add(new MainScene { WithAutopilot = options.Autopilot });
        engine.Scenes.LoadScene(0);
    }
}
