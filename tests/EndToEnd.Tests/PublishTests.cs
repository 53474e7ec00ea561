/*
 * Checks the Linux download as a player would meet it. PublishedGame runs the publish script and
 * unpacks the archive once, and the tests in PublishTests share that result through xUnit's class
 * fixture. They inspect the unpacked files, run the executable to its end, and look at a live
 * window's icon. Game processes start from PublishedGame.StartInfo, which strips the .NET setup
 * from the environment, while Tool runs commands with a time limit and returns their exit code and
 * combined output.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The player's download for Linux: published by scripts/publish.sh into a temporary folder, its
/// archive unpacked somewhere else, and started there with no .NET on PATH and a fresh home.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    /// <summary>
    /// Publishing can take minutes, so this belongs in the fixture and not in each test. A failed
    /// step throws with the tool's output, which then becomes the reason the tests fail.
    /// </summary>
    public PublishedGame()
    {
        Work = Path.Combine(Path.GetTempPath(), "uh-publish-" + Guid.NewGuid().ToString("N"));
        var output = Path.Combine(Work, "out");
        var props = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "Directory.Build.props"));
        // Read from the build properties so that the archive name, the folder inside it and the
        // expected version text follow a version bump without edits here.
        Version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // Tool.Run waits until the output pipes close, not just until the script exits. A build
        // server that outlived the script and inherited those pipes would keep that wait going,
        // which is why both settings below matter.
        var publish = Tool.Run("bash", [Path.Combine(GameProcess.RepoRoot, "scripts", "publish.sh"), "--out", output, "linux-x64"],
            GameProcess.RepoRoot, TimeSpan.FromMinutes(10), new()
            {
                // No build servers left holding this test's output pipes once the publish is done.
                ["MSBUILDDISABLENODEREUSE"] = "1",
                ["UseSharedCompilation"] = "false",
            });
        if (publish.ExitCode != 0) throw new InvalidOperationException("The publish failed:\n" + publish.Output);
        PublishOutput = publish.Output;

        Archive = Path.Combine(output, $"undead-haul-{Version}-linux-x64.tar.gz");
        // A folder with a space in its name, nowhere near the repository or the publish folder.
        var unpacked = Path.Combine(Work, "somewhere else");
        Directory.CreateDirectory(unpacked);
        var tar = Tool.Run("tar", ["-xzf", Archive, "-C", unpacked], Work, TimeSpan.FromMinutes(1));
        if (tar.ExitCode != 0) throw new InvalidOperationException("The archive did not unpack:\n" + tar.Output);
        Folder = Path.Combine(unpacked, $"undead-haul-{Version}-linux-x64");
        Home = Path.Combine(Work, "home");
        Directory.CreateDirectory(Home);
    }

    public string Work { get; }
    public string Version { get; }
    public string Archive { get; }
    public string Folder { get; }
    public string Home { get; }
    public string PublishOutput { get; }
    public string Executable => Path.Combine(Folder, "UndeadHaul");

    /// <summary>Where the README says the game keeps its data when no folder is given.</summary>
    public string DataFolder => Path.Combine(Home, ".local", "share", "undead-haul");

    /// <summary>The player's environment: a PATH with no dotnet on it, no .NET settings, a home of its own.</summary>
    public ProcessStartInfo StartInfo(params string[] args)
    {
        // The working directory is deliberately not the game's folder, so assets cannot be found
        // merely by a path relative to where the game was started.
        var psi = new ProcessStartInfo(Executable) { WorkingDirectory = Work, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The names are copied to a list first because the loop removes entries from the same
        // dictionary.
        foreach (var name in psi.Environment.Keys.ToList())
            if (name.StartsWith("DOTNET", StringComparison.Ordinal) || name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                || name.StartsWith("XDG_DATA", StringComparison.Ordinal) || name == "NUGET_PACKAGES")
                psi.Environment.Remove(name);
        // A whole PATH folder is dropped when it contains a dotnet file; the others keep their
        // order. This affects only the game: tools such as xdotool are started with the test's own
        // PATH.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(d => !File.Exists(Path.Combine(d, "dotnet")));
        psi.Environment["PATH"] = string.Join(':', path);
        // With the XDG_DATA variables removed above, HOME is what leads the game to DataFolder,
        // away from the real user's data.
        psi.Environment["HOME"] = Home;
        return psi;
    }

    public void Dispose()
    {
        // A folder that cannot be fully deleted should not turn passed tests into failures.
        try { Directory.Delete(Work, true); } catch (IOException) { }
    }
}

public class PublishTests(PublishedGame published) : IClassFixture<PublishedGame>
{
    /// <summary>
    /// Used twice: for the icon files in the archive and for the sizes the running window must
    /// offer. A new size has to be present in both places.
    /// </summary>
    private static readonly int[] s_iconSizes = [16, 24, 32, 48, 64, 128, 256];

    [Fact]
    public void The_archive_holds_the_executable_its_raylib_the_assets_the_icon_and_a_desktop_entry()
    {
        Assert.Contains("linux-x64.tar.gz", published.PublishOutput);
        foreach (var file in new[] { "UndeadHaul", "libraylib.so", "undead-haul.desktop", "install-desktop-entry.sh",
                     "assets/levels/catalogue.json", "assets/skins/cars/01_pickup.json" })
            Assert.True(File.Exists(Path.Combine(published.Folder, file)), $"{file} is missing from the archive");
        // The execute bit must survive packing and unpacking, or the player could not start the
        // game directly.
        Assert.True(File.GetUnixFileMode(published.Executable).HasFlag(UnixFileMode.UserExecute));
        // Self-contained: no .NET host settings that would send it looking for an installed runtime.
        Assert.Empty(Directory.GetFiles(published.Folder, "*.runtimeconfig.json"));

        foreach (int size in s_iconSizes)
        {
            var icon = Png.Load(Path.Combine(published.Folder, "assets", "icons", $"undead-haul-{size}.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // The grid is capped at 16 so the smallest icon is sampled once per pixel (gx * 15 /
            // 15 = gx). Larger icons also get 256 samples, and four different colours among them
            // are enough to pass.
            Assert.True(icon.DistinctColours(Math.Min(size, 16)) >= 4, $"The {size} px icon looks blank.");
        }

        var entry = File.ReadAllLines(Path.Combine(published.Folder, "undead-haul.desktop"));
        // The group header has to come first; the keys after it may be in any order.
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Icon=undead-haul", entry);
        Assert.Contains(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
    }

    [Fact]
    public void Unpacked_elsewhere_it_runs_without_dotnet_shows_its_version_and_keeps_data_in_the_home_folder()
    {
        // Checks the setup itself: if a dotnet were still reachable, the runs below would prove
        // nothing about a self-contained build.
        Assert.DoesNotContain(published.StartInfo().Environment["PATH"]!.Split(':'), d => File.Exists(Path.Combine(d, "dotnet")));

        var version = Tool.Run(published.StartInfo("--version"), TimeSpan.FromSeconds(30));
        Assert.True(version.ExitCode == 0, version.Output);
        Assert.Equal($"Undead Haul {published.Version}", version.Output.Trim());

        var shot = Path.Combine(published.Work, "shot.png");
        // The frame limit makes the game quit by itself, so the timeout only catches a hang.
        var run = Tool.Run(published.StartInfo("--frames", "120", "--screenshot", shot), TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Output);

        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 8, "The screenshot looks blank.");

        // The frame-rate event is sent at quit, so finding it on the last line shows the run ended
        // in an orderly way as well as where the data went.
        var last = File.ReadLines(Path.Combine(published.DataFolder, "analytics.jsonl")).Last();
        using var ev = JsonDocument.Parse(last);
        Assert.Equal("average_fps", ev.RootElement.GetProperty("name").GetString());
        Assert.True(ev.RootElement.GetProperty("params").GetProperty("fps").GetSingle() > 0f);

        var log = File.ReadAllLines(Path.Combine(published.DataFolder, "log.txt"));
        Assert.Contains(log, l => l.Contains($"Undead Haul {published.Version}, data in {published.DataFolder}"));
        // Content read by reflection (skins, stages, settings) survives trimming: nothing is left out.
        Assert.DoesNotContain(log, l => l.Contains(" error: ") || l.Contains("left out"));
        // The expected count comes from the unpacked files, so a skin added later is covered and
        // one that fails to render makes the numbers differ.
        int skins = Directory.GetFiles(Path.Combine(published.Folder, "assets", "skins"), "*.json", SearchOption.AllDirectories).Length;
        Assert.Contains(log, l => l.Contains($"Rendered {skins} skin icons."));
    }

    [Fact]
    public void The_window_carries_the_icon()
    {
        // Has its own data folder, keeping this run out of the home folder whose last analytics
        // line and log another test reads. The frame count only has to outlast the search for the
        // window, since the game is killed afterwards.
        using var game = Process.Start(published.StartInfo("--frames", "3600", "--data-dir", Path.Combine(published.Work, "icon-data")))!;
        var output = new StringBuilder();
        // Both pipes are drained so the game cannot block on a full one. The handlers may run on
        // different threads, hence the lock.
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string icon = "";
            var end = DateTime.UtcNow.AddSeconds(30);
            // Polls because the window takes a while to appear. If the game exits or time runs
            // out, the icon assertions below report the failure.
            while (DateTime.UtcNow < end && !game.HasExited)
            {
                // The exit code is ignored on purpose: no match yet just yields no line, hence
                // null and another try.
                var window = Tool.Run("xdotool", ["search", "--name", "Undead Haul"], published.Work, TimeSpan.FromSeconds(10))
                    .Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
                if (window is not null)
                {
                    // The large length keeps xprop from cutting the property short; the 256 px
                    // icon alone is 65536 values of 32 bits.
                    icon = Tool.Run("xprop", ["-len", "100000000", "-id", window, "_NET_WM_ICON"], published.Work, TimeSpan.FromSeconds(10)).Output;
                    // The window can be found before its icon is set, so finding it is not enough
                    // to stop.
                    if (icon.Contains("Icon (")) break;
                }
                Thread.Sleep(200);
            }
            // Every size the game draws its icon at is offered to the window manager.
            foreach (int size in s_iconSizes) Assert.Contains($"Icon ({size} x {size})", icon);
        }
        finally
        {
            // Runs on a failed assertion too, so no game stays behind using the folder the fixture
            // is about to delete.
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit();
        }
    }
}

/// <summary>Runs a command to its end with its output gathered.</summary>
internal static class Tool
{
    /// <summary>
    /// Output mixes standard output and standard error, line by line in order of arrival.
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string file, string[] args, string workingDirectory, TimeSpan timeout, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        return Run(psi, timeout);
    }

    /// <summary>
    /// Reads both streams through events while waiting, since reading one to its end first could
    /// deadlock once the other's pipe filled up. A timeout throws instead of returning a Result, so
    /// callers only judge exit codes of finished commands.
    /// </summary>
    public static Result Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            // Takes child processes down too, such as those a publish script starts.
            p.Kill(true);
            throw new TimeoutException($"{psi.FileName} did not finish within {timeout}.\n{output}");
        }
        // The timed wait can return before the last output events have been handled. This one
        // waits for the end of both streams, so the result is not missing its tail.
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }
}
