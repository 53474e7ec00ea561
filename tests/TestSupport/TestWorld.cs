using Platform.Core;
using Platform.Prefs;

namespace TestSupport;

/// <summary>
/// A headless engine for one test: its own captured log, a private data folder, frame stepping.
/// Everything it sets belongs to its own engine, so tests run side by side.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <param name="lockstep">A fixed-step run's engine (<see cref="Engine.Lockstep"/>), chosen before its systems are made.</param>
    public TestWorld(bool lockstep = false)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "uh-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Engine = new Engine { Lockstep = lockstep };
        Log = new CapturingLogSink();
        Engine.Log.ClearSinks();
        Engine.Log.AddSink(Log);
        Engine.Log.MinimumLevel = LogLevel.Debug;
        Engine.App.DataPath = DataDir;
        EngineSystems.InstallAll(Engine);
        Prefs.Open(DataDir);
    }

    public Engine Engine { get; }
    public CapturingLogSink Log { get; }
    public string DataDir { get; }

    public void Frame(float dt = 1f / 60f)
    {
        using var current = Engine.MakeCurrent();
        Engine.Tick(dt);
    }

    public void Frames(int count, float dt = 1f / 60f)
    {
        using var current = Engine.MakeCurrent();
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
        using var current = Engine.MakeCurrent();
        if (Engine.App.IsPlaying) Engine.Shutdown();
        Engine.Log.ClearSinks();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
