using System.Diagnostics;
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The system ending the game (logout, shutdown, Ctrl+C) as a player closing its window would.</summary>
public class ShutdownTests
{
    private const string MENU_UP = "Loading screen gone: the menu is up.";

    /// <summary>
    /// SIGTERM always; SIGINT unless this process ignores it (a script's background job does), for
    /// then the game inherits the ignoring and the runtime rightly leaves it so.
    /// </summary>
    public static TheoryData<int> Signals()
    {
        var signals = new TheoryData<int> { LiveGame.SIGTERM };
        if (!IgnoredHere(LiveGame.SIGINT)) signals.Add(LiveGame.SIGINT);
        return signals;
    }

    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_termination_signal_quits_like_a_closed_window_and_keeps_the_analytics(int signal)
    {
        using var game = new GameProcess();
        using (var live = new LiveGame(game, "--headless", "--frames", "100000"))
        {
            live.WaitFor(MENU_UP, 60);
            live.Signal(signal);
            Assert.True(live.WaitForExit(30) == 0, live.Output);
            Assert.Contains("received: quitting", live.Output);
        }

        // The quit handlers ran: the frame-rate event is only sent at quit.
        var last = File.ReadLines(game.DataFile("analytics.jsonl")).Last();
        using var ev = JsonDocument.Parse(last);
        Assert.Equal("average_fps", ev.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_second_signal_ends_a_game_stuck_while_quitting()
    {
        using var game = new GameProcess();
        // A pipe nobody reads: writing the analytics at quit waits for ever.
        using (var mkfifo = Process.Start("mkfifo", game.DataFile("analytics.jsonl"))) mkfifo.WaitForExit();
        using var live = new LiveGame(game, "--headless", "--frames", "100000");
        live.WaitFor(MENU_UP, 60);
        live.Signal(LiveGame.SIGTERM);
        live.WaitFor("received: quitting");
        Thread.Sleep(500);

        live.Signal(LiveGame.SIGTERM);
        Assert.Equal(128 + LiveGame.SIGTERM, live.WaitForExit(20));
    }
}
