using Platform.Audio;
using Platform.Backend;
using Platform.Core;
using Platform.Prefs;
using Platform.Services;
using Platform.UI;

/// <summary>Sets up the process (data folder, its lock, log, random seed) and runs the game.</summary>
public static class GameBoot
{
    /// <summary>Exit status when the game cannot start as asked (bad flags, no content, a busy data folder, no window).</summary>
    public const int EXIT_CANNOT_START = 2;

    /// <summary>The file in the data folder held locked while the game runs.</summary>
    public const string LOCK_FILE_NAME = "game.lock";

    /// <summary>The game's name in the window's title.</summary>
    public const string TITLE = "Undead Haul";

    /// <summary>The game's name in file names: the data folder, screenshots, the window's scratch folder.</summary>
    public const string FILE_NAME = "undead-haul";

    public static int Run(GameOptions options)
    {
        App.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        if (!Directory.Exists(App.AssetsPath))
        {
            Console.Error.WriteLine($"UndeadHaul: there is no assets folder beside the game ('{App.AssetsPath}'): nothing to play.");
            return EXIT_CANNOT_START;
        }

        App.DataPath = Path.GetFullPath(options.DataDir ?? App.DefaultDataPath(FILE_NAME));
        try
        {
            Directory.CreateDirectory(App.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"UndeadHaul: cannot use data folder '{App.DataPath}': {e.Message}");
            return EXIT_CANNOT_START;
        }

        var folderLock = DataFolderLock.Take(App.DataPath);
        if (folderLock.HeldElsewhere)
        {
            Console.Error.WriteLine($"UndeadHaul: another copy of the game is using the data folder '{App.DataPath}'; " +
                                    "close it first, or give this one its own --data-dir.");
            return EXIT_CANNOT_START;
        }
        using var heldLock = folderLock;
        if (folderLock.Unwritable is { } why)
        {
            Console.Error.WriteLine($"UndeadHaul: the data folder '{App.DataPath}' cannot be written ({why}): " +
                                    "progress, analytics and the log will not be kept" +
                                    (folderLock.IsHeld ? "." : ", and the folder is not locked against a second copy."));
        }

        Log.ClearSinks();
        Log.AddSink(new ConsoleLogSink());
        var logPath = Path.Combine(App.DataPath, "log.txt");
        using var fileLog = FileLogSink.TryOpen(logPath, out var logProblem);
        if (fileLog is not null) Log.AddSink(fileLog);
        // A read-only folder was reported above, with all it implies.
        else if (folderLock.Unwritable is null) Console.Error.WriteLine($"UndeadHaul: the log will not be kept: cannot write '{logPath}': {logProblem}");
        Log.MinimumLevel = options.Dev ? LogLevel.Debug : LogLevel.Info;

        App.Version = GameBuild.Version;
        App.IsDevelopmentRun = options.Dev;
        if (options.Seed is { } seed) Rng.Seed(seed);

        Log.Info(typeof(GameBoot), $"Undead Haul {App.Version}, data in {App.DataPath}");
        var host = new HostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Title = TITLE,
            AppName = FILE_NAME,
            Headless = options.Headless,
            MaxFrames = options.Frames ?? 0,
            TargetFrameRate = options.TargetFps,
            FixedStep = options.FixedStep,
            StatsInterval = options.StatsInterval,
            FrameTimesPath = options.FrameTimesPath is null ? null : Path.GetFullPath(options.FrameTimesPath),
            FrameLabel = ScreenLabel.Current,
            ScreenshotPath = options.ScreenshotPath is null ? null : Path.GetFullPath(options.ScreenshotPath),
            IconPaths = GameBuild.ICON_SIZES.Select(s => Path.Combine(App.AssetsPath, GameBuild.IconFile(s))).ToArray(),
            BeforeWindow = engine => BeforeWindow(engine, options),
        };
        SkinCatalogues.Loaded += QuitWithoutCars;
        int code = GameHost.Run(host, engine => Start(engine, options));
        SkinCatalogues.Loaded -= QuitWithoutCars;
        Log.ClearSinks();
        return code;
    }

    // The game scene's content (levels, sounds, the first stage) is read on workers while the
    // window opens. A fixed-step run prepares it where it always has, inside the loading screen's frames.
    private static void BeforeWindow(Engine engine, GameOptions options)
    {
        if (!options.FixedStep) JitWarmUp.Start();
        Prefs.Open(App.DataPath);
        var scenes = engine.Scenes;
        scenes.BuildList.Add(new LoadingScene());
        int main = scenes.BuildList.Count;
        scenes.BuildList.Add(new MainScene
        {
            WithAutopilot = options.Autopilot,
            StageAheadOfLevel = options.FixedStep ? null : Prefs.GetInt(LevelSystem.SAVED_LEVEL_RAW_NUM_PREFIX, 0),
        });
        if (!options.FixedStep) scenes.PrepareAhead(main);
    }

    private static void Start(Engine engine, GameOptions options)
    {
        WindowKeeper.Restore(engine, restorePlacement: !options.WindowSizeGiven);
        CoinIcon.Register(SpriteSet.Default);
        AdNetwork.Instance.Mode = options.Ads;
        if (!options.Headless) AudioSystem.UseOutput(engine, new RaylibAudioOutput());
        engine.Scenes.LoadScene(0);
    }

    // Every broken skin file was reported as it loaded; with no car at all there is nothing to play.
    private static void QuitWithoutCars(string folder, int count)
    {
        if (folder != SkinCatalogues.CARS_PATH || count > 0) return;
        Log.Error(typeof(GameBoot), $"No car skin could be read from '{Path.Combine(App.AssetsPath, folder)}': there is nothing to drive.");
        App.Quit(EXIT_CANNOT_START);
    }

    /// <summary>
    /// The data folder's lock: a file held open with no sharing for the life of the process, so
    /// a second copy on the same folder cannot overwrite the first one's progress. The system lets
    /// go of it when the process ends, however it ends, so a killed game never blocks the next.
    /// </summary>
    private sealed class DataFolderLock : IDisposable
    {
        private FileStream? _file;

        /// <summary>Another process holds the folder.</summary>
        public bool HeldElsewhere { get; private init; }

        /// <summary>This process holds the folder.</summary>
        public bool IsHeld => _file is not null;

        /// <summary>Why the folder cannot be written, when it cannot.</summary>
        public string? Unwritable { get; private init; }

        public static DataFolderLock Take(string folder)
        {
            var path = Path.Combine(folder, LOCK_FILE_NAME);
            try
            {
                var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                WriteProcessId(file);
                return new DataFolderLock { _file = file };
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return new DataFolderLock { HeldElsewhere = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder from an earlier run still has the file: it locks as well read-only.
                try
                {
                    var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                    return new DataFolderLock { _file = file, Unwritable = e.Message };
                }
                catch (IOException again) when (IsHeldElsewhere(again))
                {
                    return new DataFolderLock { HeldElsewhere = true };
                }
                catch (Exception other) when (other is IOException or UnauthorizedAccessException)
                {
                    return new DataFolderLock { Unwritable = e.Message };
                }
            }
        }

        // The lock is what matters; the number inside is only for a person looking.
        private static void WriteProcessId(FileStream file)
        {
            try
            {
                file.SetLength(0);
                var bytes = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
                file.Write(bytes);
                file.Flush();
            }
            catch (IOException) { }
        }

        // The system's "would block" (a lock held by another process) or the sharing violation of Windows.
        private static bool IsHeldElsewhere(IOException e) =>
            e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

        public void Dispose()
        {
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
    }
}
