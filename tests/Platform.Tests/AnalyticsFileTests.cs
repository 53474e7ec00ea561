/*
 * Checks that analytics events outlast a failed write and reach the file once each, in the order
 * they were reported. Each test makes the write fail in its own way, forces an upload, inspects
 * the buffer and the log, then removes the obstacle and forces another upload. The names are read
 * back from the file, which holds one JSON object per line.
 */
using System.Text.Json;
using EndToEnd.Tests;
using Platform.Core;
using Platform.Services;
using TestSupport;

namespace Platform.Tests;

/// <summary>The analytics file when it cannot be written: the events wait, the log hears once.</summary>
public class AnalyticsFileTests
{
    private static string[] Names(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void Failed_uploads_are_reported_once_and_the_events_are_written_once_each_when_the_file_can_be_written()
    {
        using var world = new TestWorld();
        var analytics = MobileAnalytics.Instance;
        // A directory at the file's own path makes the write fail, whatever rights the test runs
        // with.
        Directory.CreateDirectory(MobileAnalytics.FilePath);

        for (int i = 0; i < 3; i++)
        {
            analytics.ReportEvent($"event_{i}");
            analytics.SendBufferForce();
        }
        Assert.Equal(3, analytics.BufferedCount);
        Assert.Single(world.Log.Warnings, w => w.Contains("Cannot write"));

        Directory.Delete(MobileAnalytics.FilePath);
        analytics.SendBufferForce();
        Assert.Equal(new[] { "event_0", "event_1", "event_2" }, Names(MobileAnalytics.FilePath));
        Assert.Equal(0, analytics.BufferedCount);
    }

    [SmallDiskFact]
    public void An_upload_cut_short_by_a_full_disk_leaves_no_half_line_and_nothing_twice()
    {
        using var world = new TestWorld();
        using var disk = SmallDisk.MountAt(Path.Combine(world.DataDir, "small"), 16);
        App.DataPath = disk.Path;
        // One page of four left free: the upload below (about 6 kB) fills it half way through.
        File.WriteAllBytes(Path.Combine(disk.Path, "filler"), new byte[3 * 4096]);
        var analytics = MobileAnalytics.Instance;
        for (int i = 0; i < 60; i++) analytics.ReportEvent($"event_{i:00}", new EventParams { { "padding", new string('p', 40) } });

        analytics.SendBufferForce();
        // A partly written batch still counts as unsent, so all 60 events stay in the buffer.
        Assert.Equal(60, analytics.BufferedCount);
        Assert.Single(world.Log.Warnings, w => w.Contains("No space left"));
        // Zero length shows that the part which did fit was taken back, so the retry starts on a
        // clean file.
        Assert.Equal(0, new FileInfo(MobileAnalytics.FilePath).Length);

        disk.Free();
        analytics.SendBufferForce();
        Assert.Equal(Enumerable.Range(0, 60).Select(i => $"event_{i:00}"), Names(MobileAnalytics.FilePath));
    }
}
