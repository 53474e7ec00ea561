/*
 * Follows points from a zombie's death through the score controller to the result card, and level
 * targets from the catalogue to the controller. Rig joins the zombie arena with a score HUD, a
 * hidden result card and the KillScorer that turns kills into points. Tests start a session
 * through the arena's controller, kill zombies and read either the live score or LastSession,
 * which outlives the reset at the stop. The catalogue test uses a plain session scene instead,
 * because it needs no zombies.
 */
using System.Numerics;
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

/// <summary>Kills feed the score, the level's target comes from the catalogue, and the won stage's result reaches its screen.</summary>
public class ScoreInPlayTests
{
    private const float STEP = ZombieArena.STEP;

    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly ZombieArena Arena;
        public readonly ScoreController Score;
        public readonly UIStageResult Result;
        public readonly List<Zombie> Zombies;

        public Rig(int zombies = 3)
        {
            Arena = ZombieArena.Load(World);
            var hud = Ui.Canvas("Score HUD").Transform;
            Score = ScoreHud.Build(hud);
            // The score and its timer are bound before the injections that follow, so those can
            // resolve them from the container.
            Arena.Container.Bind(Score).Bind(Score.GetComponent<GameTimer>()!);
            Arena.Container.InjectEntity(Score.Entity);
            Result = UIStageResult.Create(hud);
            // The card stays hidden until a test activates it, because its count-up is observed
            // from the moment it is shown.
            Result.Entity.SetActive(false);
            Arena.Container.Inject(Result);
            var scorer = new Entity("Scorer").AddComponent<KillScorer>();
            Arena.Container.Inject(scorer);
            // The zombies stand still in a row 4 units apart, so nothing but the test's own calls
            // to Die decides the timing of kills.
            Zombies = Enumerable.Range(0, zombies).Select(i => Arena.AddZombie(new Vector3(i * 4f - 4f, 0f, 14f), walks: false)).ToList();
            World.Frame(STEP);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Kills_during_a_session_score_and_the_last_one_counts_before_the_stage_stops()
    {
        using var rig = new Rig();
        rig.Zombies[0].Die();                       // in the menu: no points
        Assert.Equal(0, rig.Score.Score);

        rig.Arena.Controller.OnRunClick();
        rig.Zombies[1].Die();
        Assert.Equal(10, rig.Score.Score);
        rig.World.Seconds(0.5f, STEP);
        rig.Zombies[2].Die();                       // the last one: x2 within the window, then the stage is won
        Assert.False(rig.Arena.Controller.IsGameStarted);
        // The first kill gives 10 and the second 10 doubled, 30 in all. The stop has reset the
        // live score, so the total is read from LastSession.
        Assert.Equal(30, rig.Score.LastSession.Score);
        Assert.Equal(2, rig.Score.LastSession.MaxCombo);
        Assert.Equal(0.5f, rig.Score.LastSession.Time, 1);
        Assert.Equal(0, rig.Score.Score);
    }

    [Theory]
    [InlineData(0, "TIME")]
    // A score past the target stopped the play timer there: the card says so.
    [InlineData(20, "TARGET IN")]
    public void The_result_card_counts_up_to_the_won_session(int target, string timeCaption)
    {
        using var rig = new Rig(zombies: 2);
        if (target > 0)
        {
            rig.Score.TargetScores = [target];
            // Replacing the table alone does not choose a target; SetupLevel reads the entry for
            // the level.
            rig.Score.SetupLevel(0);
        }
        rig.Arena.Controller.OnRunClick();
        rig.World.Seconds(1.2f, STEP);
        foreach (var z in rig.Zombies) z.Die();

        rig.Result.Entity.SetActive(true);
        rig.World.Frame(STEP);
        Assert.Equal("0", rig.Result.ScoreText!.Content);
        // Leaves the count-up time to finish. The two kills give 10 + 20 = 30, and the 1.2 seconds
        // of play are shown in whole seconds as 0:01.
        rig.World.Seconds(1.5f, STEP);
        Assert.Equal(("30", "0:01", "2"), (rig.Result.ScoreText.Content, rig.Result.TimeText!.Content, rig.Result.ComboText!.Content));
        Assert.Equal(timeCaption, rig.Result.TimeCaption!.Content);
    }

    [Theory]
    [InlineData(new[] { 200, 0, 900 }, 0, 200)]
    [InlineData(new[] { 200, 0, 900 }, 1, KillScorer.DEFAULT_TARGET)]   // a level without one
    [InlineData(new[] { 200, 0, 900 }, 2, 900)]
    public void Each_level_takes_its_target_from_the_catalogue(int[] targets, int level, int expected)
    {
        using var world = new TestWorld();
        ScoreController score = null!;
        // Each target gets a pack of its own with one stage, so one LoadNext moves the level
        // number up by one.
        var packs = targets.Select((t, i) => new LevelPack([new Level($"s{i}", $"stages/s{i}.json")], t)).ToArray();
        var session = SessionScene.Load(world, c =>
        {
            c.Resolve<LevelSystem>().SetCatalogue(new LevelCatalogue(packs));
            score = ScoreHud.Build(Ui.Canvas("HUD").Transform);
            c.Bind(score).Bind(score.GetComponent<GameTimer>()!);
            new Entity("Scorer").AddComponent<KillScorer>();
        });
        for (int i = 0; i < level; i++) session.Levels.LoadNext();
        world.Frame();
        Assert.Equal(level, session.Levels.CurrentLevelNum);
        Assert.Equal(expected, score.TargetScore);
    }
}
