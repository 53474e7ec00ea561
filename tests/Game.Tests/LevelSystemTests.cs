/*
 * Checks how a LevelSystem walks a catalogue of levels made of stages, what it saves and what it
 * announces. A test opens a TestWorld, may write the two preference keys, and calls Create, which
 * brings the system to life and so selects the first stage. It then moves the system and compares
 * its position, the ids gathered from LevelLoaded and the stored values. The preferences, the
 * random generator and LevelSystem.Instance are reached statically, so saved values and seeds must
 * be set before Create.
 */
using Platform.Core;
using Platform.Prefs;
using TestSupport;
using Rep = LevelSystem.LevelRepeatingType;
using NumRep = LevelSystem.LevelNumRepeatingType;

namespace Game.Tests;

public class LevelSystemTests
{
    /// <summary>
    /// Holds the index of the level in the catalogue, 0 to 2 here. The stage is not saved, so a
    /// resumed level starts again at stage 0.
    /// </summary>
    private const string RAW = "saved_level_raw";
    /// <summary>
    /// Holds the count behind LevelNum, which can run past the catalogue: after the last level the
    /// index may be 0 while the count is 3.
    /// </summary>
    private const string NUM = "saved_level_num";

    /// <summary>Three levels of 2, 3 and 1 stages: a0 a1 | b0 b1 b2 | c0.</summary>
    private static LevelCatalogue Catalogue(Rep rep = Rep.Restart, NumRep numRep = NumRep.Count) => new(
        [Pack("a", 2), Pack("b", 3), Pack("c", 1)], rep, numRep);

    private static LevelPack Pack(string name, int stages) =>
        new(Enumerable.Range(0, stages).Select(i => new Level($"{name}{i}", $"stages/{name}{i}.json")).ToArray());

    /// <summary>
    /// Must give the same ids as Pack: StageId(1, 2) takes 'b' from "abc" and yields "b2".
    /// </summary>
    private static string StageId(int pack, int stage) => $"{"abc"[pack]}{stage}";

    private static LevelSystem Create(LevelCatalogue catalogue, List<string>? announced = null, Action<LevelSystem>? setup = null)
    {
        var system = new LevelSystem();
        system.SetCatalogue(catalogue);
        // The catalogue and the setup come before AddComponent because that call already selects
        // and announces a stage; debug settings made later would miss the first announcement.
        setup?.Invoke(system);
        // Subscribed before the system joins its entity, so the list also receives the stage
        // selected on creation.
        if (announced is not null) system.LevelLoaded += l => announced.Add(l.Id);
        new Entity("levels").AddComponent(system);
        return system;
    }

    [Fact]
    public void Without_saved_progress_creation_selects_the_first_stage_and_saves_nothing()
    {
        using var world = new TestWorld();
        var announced = new List<string>();
        var system = Create(Catalogue(), announced);

        Assert.Same(system, LevelSystem.Instance);
        Assert.Equal((0, 0, 0, "1"), (system.CurrentLevelNum, system.CurrentStageNum, system.LevelNum, system.LevelNumPretty));
        Assert.Equal(new[] { "a0" }, announced);
        Assert.False(Prefs.HasKey(RAW) || Prefs.HasKey(NUM));
        Assert.Empty(world.Log.Errors.Concat(world.Log.Warnings));
    }

    /// <summary>
    /// Within a level, "next" steps the stage; past its last stage it enters the next level and
    /// raises the count, so b2 with count 3 gives c0 with count 4. After c0, Rep.Restart returns to
    /// a0 and Rep.Last replays c0. NumRep.Restart wraps the count by the three levels: 2 + 1
    /// becomes 0, and 7 + 1 becomes 2. "prev" lands on the last stage of the level before, and from
    /// a0 it gives a1 with the count still 0.
    /// </summary>
    [Theory]
    // saved raw, saved num, LoadNext calls before the move, rules, move, expected pack, stage, LevelNum
    [InlineData(0, 0, 0, Rep.Restart, NumRep.Count, "next", 0, 1, 0)]
    [InlineData(0, 0, 1, Rep.Restart, NumRep.Count, "next", 1, 0, 1)]
    [InlineData(1, 3, 2, Rep.Restart, NumRep.Count, "next", 2, 0, 4)]
    [InlineData(2, 2, 0, Rep.Restart, NumRep.Count, "next", 0, 0, 3)]
    [InlineData(2, 2, 0, Rep.Restart, NumRep.Restart, "next", 0, 0, 0)]
    [InlineData(2, 7, 0, Rep.Restart, NumRep.Restart, "next", 0, 0, 2)]
    [InlineData(2, 2, 0, Rep.Last, NumRep.Count, "next", 2, 0, 3)]
    [InlineData(2, 2, 0, Rep.Last, NumRep.Restart, "next", 2, 0, 0)]
    [InlineData(1, 1, 0, Rep.Restart, NumRep.Count, "prev", 0, 1, 0)]
    [InlineData(0, 0, 0, Rep.Restart, NumRep.Count, "prev", 0, 1, 0)]
    [InlineData(2, 5, 0, Rep.Restart, NumRep.Count, "prev", 1, 2, 4)]
    [InlineData(1, 4, 2, Rep.Restart, NumRep.Count, "begin", 1, 0, 4)]
    [InlineData(1, 4, 2, Rep.Restart, NumRep.Count, "reload", 1, 2, 4)]
    public void Moves_through_the_catalogue(int savedRaw, int savedNum, int advance, Rep rep, NumRep numRep,
        string move, int pack, int stage, int levelNum)
    {
        using var world = new TestWorld();
        Prefs.SetInt(RAW, savedRaw);
        Prefs.SetInt(NUM, savedNum);
        var announced = new List<string>();
        var system = Create(Catalogue(rep, numRep), announced);
        for (int i = 0; i < advance; i++) system.LoadNext();
        // Taken after the advancing calls, which save too, so a reload is compared with the values
        // that stood just before it.
        var savedBefore = (Prefs.GetInt(RAW), Prefs.GetInt(NUM));
        // Next is read before the move, since afterwards it would already describe the following
        // stage.
        string predicted = system.Next.Id;
        // Drops the ids from creation and from advancing, leaving the move to account for exactly
        // one announcement.
        announced.Clear();

        switch (move)
        {
            case "next": system.LoadNext(); break;
            case "prev": system.LoadPrev(); break;
            case "begin": system.ReloadCurrentFromBeginStage(); break;
            case "reload": system.ReloadCurrent(); break;
        }

        Assert.Equal((pack, stage, levelNum), (system.CurrentLevelNum, system.CurrentStageNum, system.LevelNum));
        Assert.Equal(new[] { StageId(pack, stage) }, announced);
        Assert.Equal(StageId(pack, stage), system.Current.Id);
        if (move == "next") Assert.Equal(predicted, system.Current.Id);
        bool saves = move is "next" or "prev";
        Assert.Equal(saves ? (pack, levelNum) : savedBefore, (Prefs.GetInt(RAW), Prefs.GetInt(NUM)));
    }

    [Fact]
    public void Random_repeating_picks_any_level_at_its_first_stage_and_keeps_counting()
    {
        using var world = new TestWorld();
        var picked = new HashSet<int>();
        // Fixed seeds make the picks repeatable, and forty of them are enough for all three levels
        // to turn up. Each pass starts from the last level, whose only stage makes the next step a
        // repeat.
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            Prefs.SetInt(RAW, 2);
            Prefs.SetInt(NUM, 2);
            var system = Create(Catalogue(Rep.Random));
            system.LoadNext();
            Assert.Equal((0, 3), (system.CurrentStageNum, system.LevelNum));
            picked.Add(system.CurrentLevelNum);
            // The old system has to be gone before the next pass creates another, because
            // LevelSystem.Instance is shared; the frame lets the destruction finish.
            EngineObject.Destroy(system.Entity);
            world.Frame();
        }
        Assert.Equal(new[] { 0, 1, 2 }, picked.Order());
    }

    /// <summary>
    /// The two values are repaired separately. An index outside 0 to 2 becomes 0 and keeps its
    /// count of 7, while a count of -4 becomes 0 and keeps its index of 1. Each repair logs one
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(2, 7, 2, 7, false)]
    [InlineData(3, 7, 0, 7, true)]
    [InlineData(-1, 7, 0, 7, true)]
    [InlineData(1, -4, 1, 0, true)]
    public void Saved_progress_resumes_the_saved_level_at_its_first_stage(int raw, int num, int pack, int levelNum, bool warned)
    {
        using var world = new TestWorld();
        Prefs.SetInt(RAW, raw);
        Prefs.SetInt(NUM, num);

        var system = Create(Catalogue());

        Assert.Equal((pack, 0, levelNum), (system.CurrentLevelNum, system.CurrentStageNum, system.LevelNum));
        Assert.Equal((levelNum + 1).ToString(), system.LevelNumPretty);
        Assert.Equal(warned ? 1 : 0, world.Log.Warnings.Count());
        // Reading alone never rewrites the saved values.
        Assert.Equal((raw, num), (Prefs.GetInt(RAW), Prefs.GetInt(NUM)));
    }

    [Fact]
    public void Progress_survives_a_relaunch_through_the_preferences_file()
    {
        using var world = new TestWorld();
        var system = Create(Catalogue());
        system.LoadNext();
        system.LoadNext();
        system.LoadNext();

        using var relaunch = new Relaunch(world);
        var again = Create(Catalogue());

        // Three steps from a0 lead through a1 and b0 to b1. Only the level and the count were
        // saved, so the relaunched system stands at b0.
        Assert.Equal((1, 0, 1), (again.CurrentLevelNum, again.CurrentStageNum, again.LevelNum));
    }

    [Fact]
    public void Debug_mode_announces_the_debug_stage_yet_advances_and_saves_the_indices()
    {
        using var world = new TestWorld();
        var announced = new List<string>();
        var debug = new Level("debug", "stages/debug.json");
        var system = Create(Catalogue(), announced, s =>
        {
            s.IsDebugEnabled = true;
            s.DebugLevel = debug;
        });

        system.LoadNext();
        system.LoadNext();
        system.ReloadCurrentFromBeginStage();
        system.LoadPrev();

        // One announcement comes from creation and four from the calls below it. The hidden
        // position moves a0, a1, b0, b0 and back to a1, which is what the next assertion reads.
        Assert.Equal(new[] { "debug", "debug", "debug", "debug", "debug" }, announced);
        Assert.Equal((0, 1, 0), (system.CurrentLevelNum, system.CurrentStageNum, system.LevelNum));
        // The default of -1 tells a saved 0 from a key that was never written.
        Assert.Equal((0, 0), (Prefs.GetInt(RAW, -1), Prefs.GetInt(NUM, -1)));
    }

    [Fact]
    public void A_debug_stage_that_cannot_be_loaded_gives_way_to_the_catalogue()
    {
        using var world = new TestWorld();
        var announced = new List<string>();
        var debug = new Level("debug", "stages/debug.json");
        var system = Create(Catalogue(), announced, s =>
        {
            s.IsDebugEnabled = true;
            s.DebugLevel = debug;
        });

        // Leaving the stage out selects again at once: "a0" is announced here, before LoadNext
        // adds "a1".
        system.LeaveOut(debug);
        system.LoadNext();

        Assert.Equal(new[] { "debug", "a0", "a1" }, announced);
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void The_catalogue_plays_run_time_copies_so_the_entries_stay_untouched()
    {
        using var world = new TestWorld();
        // One Level object fills both slots, so a template set on the current stage would show up
        // in the entry and in the second slot if either were shared with it.
        var shared = new Level("twice", "stages/twice.json");
        var catalogue = new LevelCatalogue([new LevelPack([shared, shared])]);
        var system = Create(catalogue);

        var template = new Prefab("stage", _ => { });
        system.Current.SetLevelObject(template);

        Assert.Null(shared.LevelObject);
        Assert.Null(system.Levels[0].Levels[1].LevelObject);
        Assert.Same(template, system.Current.LevelObject);
        Assert.Equal("twice", system.Levels[0].Levels[1].Id);
    }

    [Fact]
    public void Without_a_usable_catalogue_it_reports_and_plays_the_built_in_stage()
    {
        using var world = new TestWorld();
        // A single empty pack rejects the whole catalogue, even though pack "a" could be played.
        var system = Create(new LevelCatalogue([Pack("a", 1), new LevelPack([])]));

        Assert.Single(world.Log.Errors);
        Assert.Equal("yard", system.Current.Id);
        system.LoadNext();
        // The built-in level has one stage, so the next step repeats it and only the count rises.
        Assert.Equal(("yard", 1), (system.Current.Id, system.LevelNum));
    }

    [Fact]
    public void A_catalogue_replaced_after_start_up_reselects_within_the_new_packs()
    {
        using var world = new TestWorld();
        var system = Create(Catalogue());
        system.LoadNext();
        system.LoadNext();
        system.LoadNext();

        // The system stands at b1, level index 1, which a catalogue of one pack does not have. It
        // falls back to index 0 and warns once.
        system.SetCatalogue(new LevelCatalogue([Pack("z", 1)]));

        Assert.Equal(("z0", 0, 0), (system.Current.Id, system.CurrentLevelNum, system.CurrentStageNum));
        Assert.Single(world.Log.Warnings);
    }
}
