using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The horde level in the real game: zombies keep coming and the stage is won at its kill count.</summary>
public class HordeTests
{
    [Fact]
    public void The_autopilot_wins_the_first_horde_stage_at_its_kill_count()
    {
        using var game = new GameProcess();
        // Saved progress at the sixth level, the horde.
        File.WriteAllText(game.DataFile("preferences.json"), """{ "saved_level_raw": 5, "saved_level_num": 5 }""");
        using (var live = new LiveGame(game, "--autopilot", "--fixed-step", "--seed", "11", "--ads", "instant", "--frames", "14400"))
        {
            live.WaitFor("Custom event level_start {\"level\":\"6\",\"raw_level\":5,\"raw_stage\":0}", 60);
            // The stage holds 11 zombies at the start; 35 kills means the spawner's zombies were run over too.
            live.WaitFor("[ProgressHandler] Stage target reached: 35 / 35.", 240);
            live.Screenshot("horde-won");
        }

        var wins = File.ReadAllLines(game.DataFile("analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params"))
            .Where(p => p.TryGetProperty("result", out var r) && r.GetString() == "win")
            .ToList();
        Assert.Contains(wins, p => p.GetProperty("raw_level").GetInt32() == 5 && p.GetProperty("raw_stage").GetInt32() == 0);
    }
}
