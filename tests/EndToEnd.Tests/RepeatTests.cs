using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>A seeded fixed-step run repeats itself exactly, however busy the machine is meanwhile.</summary>
public class RepeatTests
{
    private static readonly string[] Args =
        ["--headless", "--autopilot", "--fixed-step", "--seed", "7", "--frames", "6000", "--ads", "normal"];

    [Fact]
    public void Two_seeded_fixed_step_autopilot_runs_started_together_write_the_same_analytics_and_preferences()
    {
        using var first = new GameProcess();
        using var second = new GameProcess();
        // Side by side, so each run's loads and frames meet the other's load on the machine.
        var runs = new[] { first, second }.Select(g => Task.Run(() => g.Run(Args))).ToArray();
        Task.WaitAll(runs);

        foreach (var run in runs)
        {
            Assert.Equal(0, run.Result.ExitCode);
            Assert.Contains("Loading screen gone", run.Result.Stdout);
        }

        var names = File.ReadAllLines(first.DataFile("analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        // Well past loading: stages played, won and lost, and an ad watched to its end.
        Assert.True(names.Count(n => n == "level_start") >= 2, string.Join(", ", names));
        Assert.Contains("level_finish", names);
        Assert.Contains("video_ads_watch", names);

        foreach (var file in new[] { "analytics.jsonl", "preferences.json" })
        {
            byte[] a = File.ReadAllBytes(first.DataFile(file)), b = File.ReadAllBytes(second.DataFile(file));
            Assert.True(a.AsSpan().SequenceEqual(b), $"{file} differs:\n{File.ReadAllText(first.DataFile(file))}\n---\n{File.ReadAllText(second.DataFile(file))}");
        }
    }
}
