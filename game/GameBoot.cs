using System.Reflection;
using Platform.Core;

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

        Log.Info($"[Game] Undead Haul {App.Version}, data in {App.DataPath}");
        var engine = new Engine();
        int frames = options.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !App.QuitRequested; i++) engine.Tick(1f / 60f);
        engine.Shutdown();
        Log.ClearSinks();
        return 0;
    }
}
