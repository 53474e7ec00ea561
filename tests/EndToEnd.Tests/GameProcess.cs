using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>Starts the real Release build of the game in its own data folder and waits for it.</summary>
public sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "uh-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "UndeadHaul.slnx"))) return d.FullName;
            throw new InvalidOperationException("Repository root not found.");
        }
    }

    public static string GameDll => Path.Combine(RepoRoot, "game", "bin", "Release", "net10.0", "UndeadHaul.dll");

    /// <summary>The executable to run: the Release build, or a copy of it with its content changed.</summary>
    public string Dll { get; init; } = GameDll;

    /// <summary>Environment variables to set (or, when null, to remove) for the game.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The command that starts the game with the data folder flag added.</summary>
    public ProcessStartInfo StartInfo(string[] args)
    {
        Assert.True(File.Exists(Dll), $"Build the game in Release first: {Dll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in Environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }

    /// <summary>Runs the game with the data folder flag added; needs a display (the test script provides one).</summary>
    public Result Run(params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            Assert.Fail("The game did not exit within 90 s.\n" + stdout + stderr);
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public string DataFile(string name) => Path.Combine(DataDir, name);

    public void Dispose()
    {
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
