/*
 * Checks the score controller alone: combo multipliers and their time window, level targets,
 * completion, the reset at a stop, and the play timer. Rig builds the controller and its UI by
 * hand inside the scene's load callback, binds it with the timer, then records completions and
 * sets up level 0. Tests feed points through IncreaseScore and let world time pass between calls.
 * An arrival is paid at the multiplier already in force and only then moves the combo on, which
 * explains most of the expected totals.
 */
using Platform.Core;
using Platform.UI;
using TestSupport;
using static ScoreController;

namespace Game.Tests;

public class ScoreTests
{
    private static readonly Color Yellow = new(1f, 0.9f, 0.2f), Orange = new(1f, 0.5f, 0.1f), Red = new(0.9f, 0.1f, 0.2f);

    /// <summary>The example table: from 1 arrival ×1 for 2 s, from 3 ×2 for 1.5 s, from 6 ×3 for 1 s.</summary>
    private static readonly ComboInfo[] s_table = [new(1, 1, 2f, Yellow), new(3, 2, 1.5f, Orange), new(6, 3, 1f, Red)];

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly SessionScene Session;
        public ScoreController Score = null!;
        public GameTimer Timer = null!;
        public readonly List<CompleteLevelInfo> Completed = new();

        /// <summary>
        /// Without arguments a rig uses the example table and a target of 1000, which is above what
        /// the tests relying on it score, so completion does not interfere with them.
        /// </summary>
        public Rig(ComboInfo[]? table = null, int[]? targets = null)
        {
            Session = SessionScene.Load(World, c =>
            {
                var root = Ui.Canvas("HUD").Transform;
                var e = new Entity("Score", root);
                Score = e.AddComponent<ScoreController>();
                Score.Combos = table ?? s_table;
                Score.TargetScores = targets ?? [1000];
                Score.ScoreText = Ui.Label(root, "", name: "Score");
                Score.ProgressImage = Ui.Node("Bar", root).Entity.AddComponent<Image>();
                var indicator = Ui.Node("Combo", root);
                Score.ComboIndicator = indicator.Entity;
                Score.ComboTimerImage = Ui.Node("Timer", indicator.Transform).Entity.AddComponent<Image>();
                Score.ComboCounterImage = Ui.Node("Badge", indicator.Transform).Entity.AddComponent<Image>();
                Score.ComboText = Ui.Label(indicator.Transform, "", name: "Multiplier");
                Score.ComboCountText = Ui.Label(indicator.Transform, "", name: "Count");
                Timer = new Entity("Timer").AddComponent<GameTimer>();
                c.Bind(Score).Bind(Timer);
            });
            Score.LevelCompleted += Completed.Add;
            // Runs after the target table has been assigned, because the target for level 0 is
            // taken from that table.
            Score.SetupLevel(0);
        }

        public bool IndicatorShown => Score.ComboIndicator!.ActiveSelf;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Points_are_multiplied_by_the_row_in_force_before_they_arrive()
    {
        using var rig = new Rig();
        var scores = new List<int>();
        var labels = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            rig.Score.IncreaseScore(10);
            rig.World.Frame();
            scores.Add(rig.Score.Score);
            labels.Add(rig.Score.ComboText!.Content);
        }
        // Arrivals 1 to 3 pay x1 and reach 30. The third raises the count to 3, so the label
        // already reads x2 although its own points were single. Arrivals 4 to 6 add 20 each to
        // reach 90, and the seventh pays x3 for 120.
        Assert.Equal(new[] { 10, 20, 30, 50, 70, 90, 120 }, scores);
        Assert.Equal(new[] { "x1", "x1", "x2", "x2", "x2", "x3", "x3" }, labels);
        Assert.Equal("120", rig.Score.ScoreText!.Content);
        Assert.Equal("7", rig.Score.ComboCountText!.Content);
        Assert.Equal(Red, rig.Score.ComboCounterImage!.Color);
        Assert.Equal(7, rig.Score.MaxCombo);
    }

    [Theory]
    [InlineData(1.4f, 30)]   // within the x2 row's 1.5 s: the combo goes on (x2 applies)
    [InlineData(1.6f, 15)]   // past it: the combo ended and the points count once
    public void A_pause_longer_than_the_window_ends_the_combo(float pause, int gained)
    {
        using var rig = new Rig();
        // Three arrivals bring the x2 row into force, and with it the 1.5 second window that the
        // pause is measured against.
        for (int i = 0; i < 3; i++) rig.Score.IncreaseScore(15);
        rig.World.Seconds(pause);
        Assert.Equal(pause < 1.5f, rig.IndicatorShown);
        int before = rig.Score.Score;
        rig.Score.IncreaseScore(15);
        Assert.Equal(gained, rig.Score.Score - before);
        // The best combo outlives the combo that set it: after an expiry the new arrival starts
        // again at 1 and the maximum stays 3.
        Assert.Equal(pause < 1.5f ? 4 : 3, rig.Score.MaxCombo);
    }

    [Fact]
    public void The_timer_image_drains_over_the_window()
    {
        using var rig = new Rig();
        rig.Score.IncreaseScore(10);
        rig.World.Seconds(1f);
        // One arrival puts the first row in force with a window of 2 seconds, so half is left
        // after one second.
        Assert.Equal(0.5f, rig.Score.ComboTimerImage!.FillAmount, 1);
    }

    [Theory]
    // Rows in table order; the last one whose count is reached applies, so an unsorted table stops early.
    [InlineData(new[] { 1, 4, 2 }, new[] { 2, 5, 3 }, 4, 3)]
    [InlineData(new[] { 1, 2, 4 }, new[] { 2, 3, 5 }, 4, 5)]
    // No row reached yet: the first row is in force from the second arrival on.
    [InlineData(new[] { 5, 8 }, new[] { 4, 6 }, 1, 4)]
    [InlineData(new[] { 5, 8 }, new[] { 4, 6 }, 8, 6)]
    public void The_last_qualifying_row_in_table_order_applies(int[] counts, int[] multipliers, int arrivals, int multiplier)
    {
        var table = counts.Select((c, i) => new ComboInfo(c, multipliers[i], 5f, Yellow)).ToArray();
        using var rig = new Rig(table);
        for (int i = 0; i < arrivals; i++) rig.Score.IncreaseScore(1);
        // With counts 1, 4, 2 and four arrivals all three rows qualify, and the last one, count 2,
        // gives x3. In the order 1, 2, 4 the last is count 4, which gives x5.
        Assert.Equal(multiplier, rig.Score.CurrentComboInfo.Multiplier);
        int before = rig.Score.Score;
        // One further point makes the gain equal to the multiplier in force before it arrives.
        rig.Score.IncreaseScore(1);
        Assert.Equal(multiplier, rig.Score.Score - before);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]   // the smallest multiplier in the table, not the smallest count
    public void The_indicator_shows_once_the_count_reaches_the_smallest_multiplier(int arrivals, bool shown)
    {
        // Counts (4, 6) and multipliers (2, 3) do not overlap, so an indicator that appears at two
        // arrivals must be compared with the multiplier.
        using var rig = new Rig([new(4, 2, 5f, Yellow), new(6, 3, 5f, Orange)]);
        Assert.False(rig.IndicatorShown);
        for (int i = 0; i < arrivals; i++) rig.Score.IncreaseScore(1);
        Assert.Equal(shown, rig.IndicatorShown);
    }

    [Theory]
    [InlineData(-3, 100)]
    [InlineData(1, 200)]
    [InlineData(7, 300)]
    public void The_target_of_a_level_outside_the_table_is_the_nearest_end(int level, int target)
    {
        using var rig = new Rig(targets: [100, 200, 300]);
        // The level is clamped to the table's indexes: -3 becomes 0 and 7 becomes 2.
        rig.Score.SetupLevel(level);
        Assert.Equal(target, rig.Score.TargetScore);
    }

    [Fact]
    public void Every_arrival_at_or_above_the_target_completes_with_the_score_time_and_best_combo()
    {
        using var rig = new Rig(targets: [40]);
        rig.Session.Controller.OnRunClick();
        rig.Score.IncreaseScore(10);
        rig.Score.IncreaseScore(10);
        rig.World.Seconds(0.5f);
        rig.Score.IncreaseScore(10);
        // Three arrivals total 30, below the target of 40. The half second pause is within the 2
        // second window, so the combo carries on.
        Assert.Empty(rig.Completed);
        rig.Score.IncreaseScore(10);   // 50: the x2 row
        Assert.Single(rig.Completed);
        Assert.Equal(50, rig.Completed[0].Score);
        Assert.Equal(4, rig.Completed[0].MaxCombo);
        Assert.Equal(0.5f, rig.Completed[0].Time, 1);
        // Completion does not end scoring here: the fifth arrival adds 20 at x2 and raises the
        // event again with 70.
        rig.Score.IncreaseScore(10);
        Assert.Equal(2, rig.Completed.Count);
        Assert.Equal(70, rig.Completed[1].Score);
    }

    [Fact]
    public void A_stop_keeps_the_session_result_then_resets_and_the_bar_empties_over_a_fifth_of_a_second()
    {
        using var rig = new Rig(targets: [100]);
        rig.Session.Controller.OnRunClick();
        for (int i = 0; i < 4; i++) rig.Score.IncreaseScore(10);
        rig.World.Seconds(0.5f);
        // The four arrivals score 10 + 10 + 10 + 20 = 50, half of the target.
        Assert.Equal(0.5f, rig.Score.ProgressImage!.FillAmount, 3);

        rig.Session.Controller.StopGame();
        // The timer is read after the stop and must still equal the stored time, so stopping does
        // not clear it.
        Assert.Equal(new CompleteLevelInfo(50, rig.Timer.Timer, 4), rig.Score.LastSession);
        Assert.Equal("0", rig.Score.ScoreText!.Content);
        Assert.False(rig.IndicatorShown);
        Assert.Equal(0, rig.Score.MaxCombo);
        rig.World.Seconds(0.1f);
        // Halfway through the emptying the bar must be strictly between its old level and zero,
        // which rules out a jump. By 0.25 seconds it has reached exactly 0.
        Assert.InRange(rig.Score.ProgressImage.FillAmount, 0.01f, 0.49f);
        rig.World.Seconds(0.15f);
        Assert.Equal(0f, rig.Score.ProgressImage.FillAmount);
        // The first points after a reset count once again.
        rig.Score.IncreaseScore(10);
        Assert.Equal(10, rig.Score.Score);
    }

    [Fact]
    public void The_play_timer_counts_from_each_start_and_stands_still_from_completion()
    {
        using var rig = new Rig(targets: [10]);
        rig.Session.Controller.OnRunClick();
        Assert.Equal(0f, rig.Timer.Timer);
        rig.World.Frames(60);
        Assert.Equal(1f, rig.Timer.Timer, 2);

        // Ten points meet the target, so the second that follows adds nothing to the timer.
        rig.Score.IncreaseScore(10);
        rig.World.Frames(60);
        Assert.Equal(1f, rig.Timer.Timer, 2);

        // A new session (after a stop) counts from 0, once.
        rig.Session.Controller.StopGame();
        rig.Session.Controller.OnRunClick();
        rig.Session.Controller.StopGame();
        rig.Session.Controller.OnRunClick();
        // Two sessions have been started since the completion. If both were still counting, these
        // 30 frames would add a full second instead of half.
        rig.World.Frames(30);
        Assert.Equal(0.5f, rig.Timer.Timer, 2);
    }
}
