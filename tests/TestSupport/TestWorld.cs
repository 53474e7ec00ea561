using Platform.Core;
using Platform.Prefs;

namespace TestSupport;

/// <summary>A headless engine for one test: captured log, a private data folder, frame stepping.</summary>
public sealed class TestWorld : IDisposable
{
    /// <param name="lockstep">A fixed-step run's engine (<see cref="Engine.Lockstep"/>), chosen before its systems are made.</param>
    public TestWorld(bool lockstep = false)
    {
        Platform.Core.Log.ClearSinks();
        Log = new CapturingLogSink();
        Platform.Core.Log.AddSink(Log);
        Platform.Core.Log.MinimumLevel = LogLevel.Debug;
        DataDir = Path.Combine(Path.GetTempPath(), "uh-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        App.DataPath = DataDir;
        Engine = EngineSystems.InstallAll(new Engine { Lockstep = lockstep });
        Prefs.Open(DataDir);
    }

    public Engine Engine { get; }
    public CapturingLogSink Log { get; }
    public string DataDir { get; }

    public void Frame(float dt = 1f / 60f) => Engine.Tick(dt);

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Engine.Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public void Seconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Frames(n, dt);
    }

    public void Dispose()
    {
        if (App.IsPlaying) Engine.Shutdown();
        Platform.Core.Log.ClearSinks();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
