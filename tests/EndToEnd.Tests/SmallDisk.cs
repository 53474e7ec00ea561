using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A tiny memory file system mounted over a test's folder, so a full disk or a read-only folder
/// is real to the game (file permissions cannot stop root). Needs root; always unmounted.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    /// <summary>Why no disk can be mounted here, or null when one can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a disk of <paramref name="kilobytes"/> over the (empty) folder.</summary>
    public static SmallDisk MountAt(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        var (code, output) = Sh("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder);
        Assert.True(code == 0, $"mount failed: {output}");
        return new SmallDisk(folder);
    }

    /// <summary>The file <see cref="Fill"/> takes the space with.</summary>
    public const string FILLER = "filler";

    /// <summary>Fills every free byte but <paramref name="leaving"/>, so a larger write fails part-way.</summary>
    public void Fill(int leaving = 0)
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, FILLER), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        if (leaving > 0) filler.SetLength(Math.Max(0, filler.Length - leaving));
    }

    /// <summary>Frees the space <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, FILLER));

    public void MakeReadOnly() => Remount(readOnly: true);

    public void Remount(bool readOnly)
    {
        var (code, output) = Sh("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);
        Assert.True(code == 0, $"remount failed: {output}");
    }

    public void Dispose()
    {
        for (int i = 0; i < 20; i++)
        {
            if (Sh("umount", Path).Code == 0) return;
            Thread.Sleep(100);
        }
        Sh("umount", "-l", Path);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a memory disk needs Linux";
        if (!Environment.IsPrivilegedProcess) return "mounting a memory disk needs root; run the tests as root to include this one";
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "uh-disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = Sh("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", dir);
            if (code != 0) return $"mount -t tmpfs is not allowed here ({output.Trim()})";
            Sh("umount", dir);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"no mount command ({e.Message})";
        }
        finally
        {
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) Sh(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that needs <see cref="SmallDisk"/>; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}
