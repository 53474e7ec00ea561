using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The real game running in its window while a test plays it with xdotool: real presses and
/// drags on the window, as a player's mouse would make them.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private string? _window;

    public LiveGame(GameProcess game, params string[] args)
    {
        _process = Process.Start(game.StartInfo(args))!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until the log shows <paramref name="text"/>, <paramref name="times"/> times over.</summary>
    public void WaitFor(string text, double seconds = 20, int times = 1)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(Output, text) < times)
        {
            if (_process.HasExited) Assert.Fail($"The game exited before '{text}' ({times}×).\n{Output}");
            if (DateTime.UtcNow > end)
            {
                // A picture of where it stuck, for whoever reads the failure.
                try { Screenshot("failure"); } catch (Exception) { }
                Assert.Fail($"'{text}' did not appear {times}× within {seconds} s.\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    private string Window
    {
        get
        {
            if (_window is not null) return _window;
            var end = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < end)
            {
                var found = Xdotool("search", "--name", "Undead Haul").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) return _window = found[0].Trim();
                Thread.Sleep(100);
            }
            Assert.Fail("The game window did not appear.\n" + Output);
            return "";
        }
    }

    /// <summary>A press and release at a window point, held long enough for a frame to see it.</summary>
    public void Tap(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
        Thread.Sleep(120);
    }

    public void Press(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
    }

    /// <summary>Moves the held pointer in steps over <paramref name="milliseconds"/>.</summary>
    public void DragTo(int fromX, int x, int y, int milliseconds, int steps = 10)
    {
        for (int i = 1; i <= steps; i++)
        {
            int px = fromX + (x - fromX) * i / steps;
            Xdotool("mousemove", "--window", Window, px.ToString(), y.ToString());
            Thread.Sleep(milliseconds / steps);
        }
    }

    /// <summary>Holds a key (an xdotool key name such as "Escape", "F11", "Right") for a while.</summary>
    public void Key(string key, int holdMilliseconds = 120)
    {
        Xdotool("keydown", "--window", Window, key);
        Thread.Sleep(holdMilliseconds);
        Xdotool("keyup", "--window", Window, key);
        Thread.Sleep(80);
    }

    public void Release()
    {
        Xdotool("mouseup", "1");
        Thread.Sleep(80);
    }

    /// <summary>
    /// Presses F12 and waits for the game to save the frame; the picture is copied to
    /// <c>artifacts/screens/NAME.png</c> for people to look at. Returns the game's own file.
    /// </summary>
    public string Screenshot(string name)
    {
        int before = Count(Output, "Screenshot saved: ");
        // Held across a few frames, as a finger would: a press and release inside one frame is missed.
        Xdotool("keydown", "--window", Window, "F12");
        Thread.Sleep(120);
        Xdotool("keyup", "--window", Window, "F12");
        var end = DateTime.UtcNow.AddSeconds(10);
        while (Count(Output, "Screenshot saved: ") == before)
        {
            if (DateTime.UtcNow > end) Assert.Fail($"No screenshot for '{name}'.\n{Output}");
            Thread.Sleep(50);
        }
        var text = Output;
        int at = text.LastIndexOf("Screenshot saved: ", StringComparison.Ordinal) + "Screenshot saved: ".Length;
        string path = text[at..text.IndexOf('\n', at)].Trim();
        var shelf = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens");
        Directory.CreateDirectory(shelf);
        File.Copy(path, Path.Combine(shelf, name + ".png"), overwrite: true);
        return path;
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits for the game to quit by itself (its frame budget).</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(true);
            Assert.Fail("The game did not quit in time.\n" + Output);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public const int SIGINT = 2;
    public const int SIGKILL = 9;
    public const int SIGTERM = 15;

    /// <summary>Sends a signal to the game, as the system does at logout or a terminal's Ctrl+C.</summary>
    public void Signal(int signal)
    {
        Assert.False(_process.HasExited, "The game had already exited.\n" + Output);
        Assert.Equal(0, kill(_process.Id, signal));
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return stdout;
    }

    public void Dispose()
    {
        // Waited for: the data folder's lock is only free once the process is gone.
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
