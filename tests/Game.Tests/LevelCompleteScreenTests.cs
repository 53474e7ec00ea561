/*
 * Plays stages to their target in a scene built by EndScreensKit and checks the level complete
 * screen that follows. Win brings the session to its target; the tests then read the panels, press
 * the controls and look up the analytics events the world recorded. They cover the stage and level
 * panels, the prize skin behind a video, the way out to the next stage with its interstitial, and
 * a second showing. The kit's catalogue has two stages to a level, which is why one skip reaches
 * the end of the first level.
 */
using Brimlo.SkinSystem;
using Platform.Core;
using TestSupport;
using static Game.Tests.EndScreensKit;

namespace Game.Tests;

public class LevelCompleteScreenTests
{
    /// <summary>Plays the stage after <paramref name="nexts"/> stages were skipped until its target is reached.</summary>
    private static void Win(EndScreensKit kit, TestWorld world, int nexts = 0, float seconds = 2f)
    {
        // The skips come before the session starts, so the reported level and stage are those of
        // the stage actually played.
        for (int i = 0; i < nexts; i++) kit.Levels.LoadNext();
        world.Frame();
        kit.StartSession(world);
        // The target of 10 is set after the session start, and reaching it below ends the session;
        // the seconds run in between become its duration.
        kit.Progress.SetupLevel(10f);
        world.Seconds(seconds);
        kit.Progress.SetAmount(10f);
    }

    /// <summary>
    /// With two stages to a level, 0 skips give level 0 stage 0, 1 skip gives level 0 stage 1 and 3
    /// skips give level 1 stage 1. The level is done on stage 1, and its shown number is the raw
    /// one plus 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, "1", 0, 0)]
    [InlineData(1, true, "1", 0, 1)]
    [InlineData(3, true, "2", 1, 1)]
    public void A_reached_target_shows_the_stage_or_the_level_panel_and_reports_the_win_with_an_upload(
        int nexts, bool levelDone, string level, int rawLevel, int rawStage)
    {
        using var world = new TestWorld();
        var kit = Load(world);
        var c = kit.Completed;
        Win(kit, world, nexts);

        Assert.True(c.UiView!.IsVisible && c.DefaultView!.IsVisible);
        Assert.False(c.WinCarView!.View!.IsVisible);
        Assert.Equal((!levelDone, levelDone), (c.StagePanel!.ActiveSelf, c.LevelPanel!.ActiveSelf));
        if (levelDone) Assert.Equal($"LEVEL {level}\nCOMPLETED!", c.LabelText!.Content);

        var e = Assert.Single(Events(world, upload: false), x => x.GetProperty("name").GetString() == "level_finish");
        // Comparing the raw text pins the names, the order and the types of the parameters, so a
        // reordering fails too.
        Assert.Equal("""{"level":"string","raw_level":"int","raw_stage":"int","result":"string","time":"float","skin_name":"string","trailer_name":"string","progress":"int"}""",
            e.GetProperty("kinds").GetRawText());
        var p = e.GetProperty("params");
        Assert.Equal((level, rawLevel, rawStage, "win", "red_car", "flatbed_trailer", 100),
            (p.GetProperty("level").GetString(), p.GetProperty("raw_level").GetInt32(), p.GetProperty("raw_stage").GetInt32(),
             p.GetProperty("result").GetString(), p.GetProperty("skin_name").GetString(), p.GetProperty("trailer_name").GetString(),
             p.GetProperty("progress").GetInt32()));
        Assert.Equal(kit.Controller.SessionDuration, p.GetProperty("time").GetSingle(), 3);
        // Two seconds were played; the margin of 0.1 leaves room for the frames around them.
        Assert.InRange(kit.Controller.SessionDuration, 2f, 2.1f);
    }

    /// <summary>
    /// The kind is the ending the prize's id must have. An empty text means that either kind may be
    /// drawn, and null that nothing is left to win.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, true, "trailer")]
    [InlineData(true, false, "car")]
    [InlineData(false, false, null)]
    public void The_prize_is_drawn_among_the_skins_left_owned_and_current_at_once_and_kept_after_a_relaunch(
        bool carsLeft, bool trailersLeft, string? kind)
    {
        using var world = new TestWorld();
        // The first skin of each catalogue is owned from the start; the other two are owned only
        // when none of that kind should be left.
        var kit = Load(world, cars: [Car("red", true), Car("blue", !carsLeft), Car("green", !carsLeft)],
            trailers: [Trailer("flatbed", true), Trailer("tanker", !trailersLeft), Trailer("cage", !trailersLeft)]);
        Win(kit, world);
        var c = kit.Completed;

        if (kind is null)
        {
            // With nothing to win there is no video to offer, and the text that declines the offer
            // turns into a plain continue.
            Assert.False(kit.Shows(LevelCompleteScreen.GET_NEW_SKIN));
            Assert.Equal(UILevelCompleted.CONTINUE, c.NoText!.Content);
            return;
        }
        Assert.Equal("No, thanks", c.NoText!.Content);
        kit.Press(world, LevelCompleteScreen.GET_NEW_SKIN);
        world.Frames(2);

        var prize = c.WinCarView!.Item!;
        // The ending of the id tells the catalogue: cars are in the garage, trailers in the
        // armory.
        var catalogue = prize.IdPretty.EndsWith("_car") ? kit.Player.Garage : kit.Player.Armory;
        if (kind != "") Assert.EndsWith("_" + kind, prize.IdPretty);
        Assert.True(prize.IsAvailable);
        Assert.Same(prize, catalogue.Current);
        Assert.Same(((ObjectSkin)prize).Icon, c.WinCarView.Icon!.Sprite!.Texture);
        Assert.True(c.WinCarView.View!.IsVisible && c.DefaultView!.IsHiding);
        var unlock = Named(world, "skin_unlock").Single().GetProperty("params");
        Assert.Equal($$"""{"skin_name":"{{prize.IdPretty}}","unlock_type":"random_ads"}""", unlock.GetRawText());
        Assert.Equal("random_skin_level_complete", Named(world, "video_ads_watch").Single().GetProperty("params").GetProperty("placement").GetString());

        if (kind != "")
        {
            // The next draw too is of the only kind left, never of the one with nothing to win.
            c.OnAdWatched();
            // Two skins of this kind were left: the button won one, and the direct call, which
            // needs no second video, must win the other. That leaves the whole catalogue owned.
            Assert.All(Named(world, "skin_unlock"), e => Assert.EndsWith("_" + kind, e.GetProperty("params").GetProperty("skin_name").GetString()));
            Assert.All(catalogue.GetSkins(), skin => Assert.True(skin.IsAvailable));
            // The second prize is now the current skin, so the stored choice is compared with this
            // one.
            prize = c.WinCarView.Item!;
        }

        string key = catalogue == kit.Player.Garage ? "current_cars" : "current_trailers";
        using var relaunch = new Relaunch(world);
        // A fresh skin object built as not owned: after LoadInfo it can be available just because
        // the save says so.
        var stored = prize.IdPretty.EndsWith("_car") ? Car(prize.Id, false) : Trailer(prize.Id, false);
        stored.LoadInfo();
        Assert.True(stored.IsAvailable);
        Assert.Equal(prize.Id, Platform.Prefs.Prefs.GetString(key));
    }

    [Fact]
    public void An_unwatched_prize_video_leaves_the_screen_as_it_was()
    {
        using var world = new TestWorld();
        // In this mode no video gets watched, so the press must neither unlock a skin nor change
        // the view.
        var kit = Load(world, Platform.Services.AdNetwork.AdMode.None);
        Win(kit, world);

        kit.Press(world, LevelCompleteScreen.GET_NEW_SKIN);
        world.Frames(3);

        Assert.True(kit.Completed.DefaultView!.IsVisible && kit.Shows(LevelCompleteScreen.GET_NEW_SKIN));
        Assert.False(kit.Completed.WinCarView!.View!.IsVisible);
        Assert.All(kit.Player.Garage.GetSkins().Concat(kit.Player.Armory.GetSkins()), s => Assert.Equal(s.Id is "red" or "flatbed", s.IsAvailable));
        Assert.Empty(Named(world, "skin_unlock"));
    }

    /// <summary>
    /// A null placement means that no interstitial is due, as after choosing a prize won by video.
    /// The placement is next_stage inside a level and next_level after its last stage.
    /// </summary>
    [Theory]
    [InlineData(0, LevelCompleteScreen.CONTINUE, "next_stage", false)]
    [InlineData(1, LevelCompleteScreen.CONTINUE, "next_level", true)]
    [InlineData(0, LevelCompleteScreen.SELECT, null, true)]
    public void Leaving_loads_the_next_stage_after_the_interstitial_due_and_shows_tap_to_play(int nexts, string control,
        string? placement, bool menuShown)
    {
        using var world = new TestWorld();
        var kit = Load(world);
        kit.InterstitialEveryTime();
        Win(kit, world, nexts);
        if (control == LevelCompleteScreen.SELECT)
        {
            kit.Press(world, LevelCompleteScreen.GET_NEW_SKIN);
            world.Seconds(0.5f);
        }
        var before = (kit.Levels.CurrentLevelNum, kit.Levels.CurrentStageNum);

        kit.Press(world, control);
        // The stage must not change while the interstitial is still due; the select row has none,
        // so it is not held to this.
        if (placement is not null) Assert.Equal(before, (kit.Levels.CurrentLevelNum, kit.Levels.CurrentStageNum));
        world.Frames(2);

        // From stage 0 the next is stage 1 of the same level; after one skip the level is done and
        // the next is stage 0 of level 1.
        var after = nexts == 1 ? (1, 0) : (0, 1);
        Assert.Equal(after, (kit.Levels.CurrentLevelNum, kit.Levels.CurrentStageNum));
        Assert.True(kit.Completed.UiView!.IsHiding);
        Assert.True(kit.TapToPlay.IsVisible);
        Assert.Equal(menuShown, kit.Menu.IsVisible);
        // Filtering by type keeps an event of the prize video, which the select row has watched,
        // out of the comparison.
        var interstitials = Named(world, "video_ads_available")
            .Where(e => e.GetProperty("params").GetProperty("ad_type").GetString() == "interstitial")
            .Select(e => e.GetProperty("params").GetProperty("placement").GetString());
        Assert.Equal(placement is null ? [] : new[] { placement }, interstitials);
    }

    [Fact]
    public void The_next_showing_starts_again_from_the_panels_with_the_prize_view_hidden()
    {
        using var world = new TestWorld();
        // Two cars are left to win, so the second showing still has a prize to offer after the
        // first one was taken.
        var kit = Load(world, cars: [Car("red", true), Car("blue", false), Car("green", false)]);
        Win(kit, world);
        kit.Press(world, LevelCompleteScreen.GET_NEW_SKIN);
        world.Seconds(0.5f);
        kit.Press(world, LevelCompleteScreen.SELECT);
        world.Seconds(0.5f);

        Win(kit, world);

        Assert.True(kit.Completed.DefaultView!.IsVisible && kit.Shows(LevelCompleteScreen.GET_NEW_SKIN));
        Assert.False(kit.Completed.WinCarView!.View!.IsVisible);
        // The first win moved on to stage 1, the last of its level, so this time the level panel
        // is due.
        Assert.True(kit.Completed.LevelPanel!.ActiveSelf);
    }
}
