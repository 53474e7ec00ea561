/*
 * Checks the row of stage markers on the HUD as the session moves through a catalogue of two
 * packs. Describe turns the row into a short string, which the test compares after loading stages
 * and running a frame. The row covers the current pack alone, so its length changes when a new
 * pack begins.
 */
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

public class ProgressStageRowTests
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    private static string Describe(UIStageProgress row) => string.Join(" ", row.Transform.Children.Select(c =>
    {
        var fill = c.Entity.GetComponent<UIStageRepresent>()!.Fill!;
        // Activity is tested before colour, because an inactive fill means an empty marker
        // whatever its colour. An unexpected colour becomes "?" and fails the comparison.
        if (!fill.Entity.ActiveSelf) return "-";
        return fill.Color == Green ? "G" : fill.Color == Yellow ? "Y" : "?";
    }));

    [Fact]
    public void The_row_shows_a_marker_per_stage_done_green_current_yellow_and_those_ahead_empty_and_follows_each_stage()
    {
        using var world = new TestWorld();
        UIStageProgress row = null!;
        var session = SessionScene.Load(world, c =>
        {
            Level[] Pack(string name, int n) => Enumerable.Range(0, n).Select(i => new Level($"{name}{i}", $"stages/{name}{i}.json")).ToArray();
            c.Resolve<LevelSystem>().SetCatalogue(new LevelCatalogue([new LevelPack(Pack("a", 5)), new LevelPack(Pack("b", 3))]));
            row = UIStageProgress.Create(Ui.Canvas("HUD").Transform);
        });
        Assert.Equal("Y - - - -", Describe(row));

        session.Levels.LoadNext();
        session.Levels.LoadNext();
        world.Frame();
        Assert.Equal("G G Y - -", Describe(row));

        session.Levels.LoadNext();
        session.Levels.LoadNext();
        session.Levels.LoadNext();
        // Five loads in all pass a1 to a4 and reach b0, the first of three stages.
        world.Frame();
        Assert.Equal("Y - -", Describe(row));
    }
}
