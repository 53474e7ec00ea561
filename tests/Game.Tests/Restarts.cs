using Platform.Core;
using TestSupport;

namespace Game.Tests;

/// <summary>Quits the world's engine and starts a fresh one over the same data folder, as a relaunch does.</summary>
internal sealed class Relaunch : IDisposable
{
    public Relaunch(TestWorld world)
    {
        world.Engine.Shutdown();
        Engine = EngineSystems.InstallAll(new Engine());
    }

    public Engine Engine { get; }

    public void Frame() => Engine.Tick(1f / 60f);

    public void Dispose()
    {
        if (App.IsPlaying) Engine.Shutdown();
    }
}

/// <summary>Points the assets folder somewhere else for one test.</summary>
internal sealed class AssetsFolder : IDisposable
{
    private readonly string _previous = App.AssetsPath;

    public AssetsFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(path);
        App.AssetsPath = path;
    }

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose() => App.AssetsPath = _previous;
}
