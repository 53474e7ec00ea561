/*
 * Follows the death screen from the crash through the second-chance offer, its decline button and
 * the tap-to-restart prompt, and checks the ads, events and level changes that come with them.
 * Each test builds the scene through EndScreensKit, runs a session into a death with Crash, then
 * moves game time forward or presses controls by name. The checks rest on two moments counted from
 * the screen's appearance: the decline shows after about two seconds and the offer runs out after
 * seven.
 */
using Platform.Services;
using Platform.UI;
using TestSupport;
using static Game.Tests.EndScreensKit;

namespace Game.Tests;

public class DeathScreenTests
{
    /// <summary>
    /// Starts a fresh session and kills the car after the given time in it. Nothing runs after Die,
    /// so checks right after this call see only what the death did synchronously.
    /// </summary>
    private static void Crash(EndScreensKit kit, TestWorld world, float afterSeconds = 1f)
    {
        kit.StartSession(world);
        world.Seconds(afterSeconds);
        kit.Player.Cars.Death.Die();
    }

    [Fact]
    public void A_first_death_offers_a_second_chance_then_the_decline_then_only_tap_to_restart()
    {
        using var world = new TestWorld();
        var kit = Load(world);
        var d = kit.Death;
        Crash(kit, world);

        Assert.True(d.SelfView!.IsVisible);
        Assert.True(d.SecondChanceView!.IsVisible && d.SecondChance!.IsVisible);
        Assert.False(d.HomeButton!.IsVisible || d.TapToRestartView!.IsVisible);
        Assert.Same(((ObjectSkin)kit.Player.Garage.Current!).Icon, d.CarIcon!.Sprite!.Texture);
        Assert.Equal(0f, d.Bar!.FillAmount);

        // 1.9 s is just short of the decline's two seconds, and the next 0.2 s carries the total
        // to 2.1 s, just past it.
        world.Seconds(1.9f);
        Assert.False(d.HomeButton.IsVisible);
        world.Seconds(0.2f);
        Assert.True(d.HomeButton.IsVisible);
        Assert.True(kit.Shows(DeathScreen.NO_THANKS) && kit.Shows(DeathScreen.SECOND_CHANCE));
        // The bar fills over seven seconds: 2.1 / 7 = 0.30, with 0.02 either way for frame steps.
        Assert.InRange(d.Bar.FillAmount, 0.28f, 0.32f);

        // This brings the total to 7.1 s, past the end of the offer. The card is still visible at
        // this point because it needs a moment to hide, which the next half second gives it.
        world.Seconds(5f);
        Assert.Equal(1f, d.Bar.FillAmount);
        Assert.True(d.TapToRestartView.IsVisible && d.SecondChanceView.IsVisible);
        world.Seconds(0.5f);
        // The card goes with its buttons: no "0" left under the prompt.
        Assert.False(d.SecondChance.IsVisible || d.HomeButton.IsVisible || d.SecondChanceView.IsVisible);
        Assert.False(kit.Shows("Card"));
        Assert.True(kit.Shows(DeathScreen.TAP_TO_RESTART) && kit.Shows("Hand"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void With_no_video_ready_the_offer_is_greyed_and_tap_to_restart_takes_over_until_one_is()
    {
        using var world = new TestWorld();
        // A fresh network loads for a moment: a crash at once finds no video ready.
        var kit = Load(world, AdNetwork.AdMode.Normal);
        var d = kit.Death;
        Crash(kit, world, afterSeconds: 0.2f);
        world.Frame();

        Assert.False(d.IsOfferAvailable);
        Assert.False(d.SecondChanceButton!.Button!.Interactable);
        Assert.Equal(UISecondChanceButton.UNAVAILABLE_HINT, Find(kit, "Hint").Content);
        Assert.True(d.SecondChance!.IsVisible && d.TapToRestartView!.IsVisible);
        Assert.False(d.HomeButton!.IsVisible);
        // The greyed button keeps its tap: nothing restarts, no video is asked for.
        var car = kit.Player.Holder.Player;
        kit.Press(world, DeathScreen.SECOND_CHANCE);
        world.Frames(2);
        Assert.Same(car, kit.Player.Holder.Player);
        Assert.True(d.SelfView!.IsVisible && !d.SelfView.IsHiding);
        // Named uploads buffered events before reading, so an empty result also rules out an event
        // still waiting in the buffer.
        Assert.Empty(Named(world, "video_ads_available"));

        // The video is ready 1.5 s after start-up: the offer is back, with its decline once due.
        world.Seconds(1.5f);
        Assert.True(d.IsOfferAvailable && d.SecondChanceButton.Button.Interactable);
        Assert.Equal(UISecondChanceButton.AVAILABLE_HINT, Find(kit, "Hint").Content);
        Assert.False(d.TapToRestartView.IsVisible || d.HomeButton.IsVisible);
        // The decline's two seconds kept running while the offer was greyed: the 1.5 s wait and
        // the few frames before it fall just short, and this half second passes the mark.
        world.Seconds(0.5f);
        Assert.True(d.HomeButton.IsVisible);
        kit.Press(world, DeathScreen.SECOND_CHANCE);
        world.Frames(2);
        Assert.NotNull(AdNetwork.Instance.Card);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_crash_is_held_in_slow_motion_and_the_death_screen_comes_up_after_it()
    {
        using var world = new TestWorld();
        var kit = Load(world);
        var hold = new Platform.Core.Entity("Crash hold").AddComponent<CrashHold>();
        // The hold gets its dependencies from the session's container, so it must be injected
        // before the crash it is to react to.
        kit.Session.Container.Inject(hold);
        // The screen's delay matches the length of the hold, so it should appear only once the
        // slow motion is over.
        kit.Death.ShowDelay = CrashHold.HOLD_SECONDS;
        Crash(kit, world);
        world.Frame();

        Assert.True(hold.IsHolding);
        Assert.Equal(CrashHold.SLOW_SCALE, Platform.Core.Time.Scale);
        Assert.False(kit.Death.SelfView!.IsVisible);
        // The hold has already ended 0.1 s before its nominal length is up, while the screen is
        // still waiting; the next 0.2 s takes the screen past its delay.
        world.Seconds(CrashHold.HOLD_SECONDS - 0.1f);
        Assert.False(kit.Death.SelfView.IsVisible);
        Assert.False(hold.IsHolding);
        Assert.Equal(1f, Platform.Core.Time.Scale);
        world.Seconds(0.2f);
        Assert.True(kit.Death.SelfView.IsVisible && kit.Shows(DeathScreen.SECOND_CHANCE));
    }

    [Fact]
    public void A_pause_during_the_crash_hold_keeps_time_stopped()
    {
        using var world = new TestWorld();
        var kit = Load(world);
        var hold = new Platform.Core.Entity("Crash hold").AddComponent<CrashHold>();
        kit.Session.Container.Inject(hold);
        Crash(kit, world);
        world.Frame();
        // Sets the pause while the hold is active. When the hold runs out during the next two
        // seconds it must leave the scale at 0 and not put back 1.
        Platform.Core.Time.Scale = 0f;
        world.Seconds(2f);
        Assert.Equal(0f, Platform.Core.Time.Scale);
    }

    private static Platform.UI.Text Find(EndScreensKit kit, string name) =>
        kit.Control(name).Entity.GetComponent<Platform.UI.Text>()!;

    [Fact]
    public void A_death_reports_the_lost_attempt_with_the_stage_progress_as_a_float_and_does_not_upload()
    {
        using var world = new TestWorld();
        var kit = Load(world);
        kit.StartSession(world);
        // Progress of 3 out of 8 is 37.5 percent, the value expected in the event below.
        kit.Progress.SetupLevel(8f);
        kit.Progress.SetAmount(3f);
        world.Seconds(2f);
        // Counts only what is already in the file; forcing an upload here would hide whether the
        // death itself uploads.
        int uploaded = Events(world, upload: false).Count;

        kit.Player.Cars.Death.Die();

        Assert.Equal(uploaded, Events(world, upload: false).Count);
        // Named forces the buffer out, so the event that the death left unsent can now be read.
        var e = Named(world, "level_finish").Single();
        Assert.Equal("""{"level":"string","result":"string","time":"float","skin_name":"string","trailer_name":"string","progress":"float"}""",
            e.GetProperty("kinds").GetRawText());
        var p = e.GetProperty("params");
        Assert.Equal(("1", "lose", "red_car", "flatbed_trailer"), (p.GetProperty("level").GetString(), p.GetProperty("result").GetString(),
            p.GetProperty("skin_name").GetString(), p.GetProperty("trailer_name").GetString()));
        Assert.Equal(37.5f, p.GetProperty("progress").GetSingle());
        Assert.Equal(kit.Controller.SessionDuration, p.GetProperty("time").GetSingle(), 3);
        Assert.InRange(kit.Controller.SessionDuration, 2f, 2.1f);
    }

    /// <summary>
    /// The decline is due at two seconds, so one row takes the offer before it and the other after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(3f, true)]
    public void Taking_the_second_chance_rebuilds_the_car_and_a_second_crash_gets_no_offer(float after, bool declineShown)
    {
        using var world = new TestWorld();
        var kit = Load(world);
        var d = kit.Death;
        Crash(kit, world);
        world.Seconds(after);
        // Kept so that the rebuilt car can be told from the wrecked one by reference.
        var wreck = kit.Player.Holder.Player;

        kit.Press(world, DeathScreen.SECOND_CHANCE);
        world.Frames(2);

        Assert.NotSame(wreck, kit.Player.Holder.Player);
        Assert.True(kit.TapToPlay.IsVisible);
        Assert.False(kit.Controller.IsGameStarted);
        float stopped = d.Bar!.FillAmount;
        // The bar stops where the offer was taken: 1 / 7 is about 0.143 and 3 / 7 about 0.429. The
        // upper margin is wider because the press and the two frames after it add a little time.
        Assert.InRange(stopped, after / 7f - 0.02f, after / 7f + 0.03f);
        // A whole offer length passes, which would fill the bar and bring up the restart prompt if
        // the countdown were still running.
        world.Seconds(7f);
        Assert.Equal(stopped, d.Bar.FillAmount);
        Assert.False(d.SelfView!.IsVisible || d.TapToRestartView!.IsVisible);
        Assert.Equal(declineShown, d.HomeButton!.IsVisible);
        var watched = Named(world, "video_ads_watch").Single().GetProperty("params");
        // The connection value is taken from the machine running the test, so the check holds both
        // online and offline.
        Assert.Equal($$"""{"ad_type":"rewarded","placement":"second_chance","result":"watched","connection":{{(NetworkReachability.IsReachable ? "true" : "false")}}}""",
            watched.GetRawText());

        Crash(kit, world);
        Assert.True(d.SelfView.IsVisible && d.TapToRestartView.IsVisible);
        Assert.False(d.SecondChanceView!.IsVisible);
        Assert.False(kit.Shows(DeathScreen.SECOND_CHANCE));
    }

    [Fact]
    public void A_video_that_is_not_available_changes_nothing_and_the_offer_runs_out()
    {
        using var world = new TestWorld();
        // In this mode no video ever becomes ready, so the offer stays greyed for its whole life.
        var kit = Load(world, AdNetwork.AdMode.None);
        Crash(kit, world);
        var car = kit.Player.Holder.Player;

        kit.Press(world, DeathScreen.SECOND_CHANCE);
        world.Seconds(1f);
        Assert.Same(car, kit.Player.Holder.Player);
        Assert.True(kit.Death.SecondChance!.IsVisible);
        Assert.False(kit.Death.IsOfferAvailable || kit.Death.HomeButton!.IsVisible);
        Assert.True(kit.Death.TapToRestartView!.IsVisible);
        // With the second already spent this makes 7.5 s, past the offer's seven.
        world.Seconds(6.5f);
        Assert.True(kit.Death.TapToRestartView!.IsVisible);
        Assert.False(kit.Death.SecondChanceView!.IsVisible);
        Assert.Empty(Named(world, "video_ads_watch"));
    }

    /// <summary>
    /// The decline is pressed at 2.5 s, after it appears at two; the restart prompt at 7.5 s, after
    /// the offer ends at seven.
    /// </summary>
    [Theory]
    [InlineData(DeathScreen.NO_THANKS, 2.5f)]
    [InlineData(DeathScreen.TAP_TO_RESTART, 7.5f)]
    public void Restarting_goes_back_to_the_levels_first_stage_after_the_interstitial_and_offers_again(string control, float after)
    {
        using var world = new TestWorld();
        var kit = Load(world);
        kit.InterstitialEveryTime();
        // Moves to the second stage first, so that going back to stage 0 is a visible change.
        kit.Levels.LoadNext();
        world.Frame();
        Crash(kit, world);
        world.Seconds(after);

        kit.Press(world, control);
        // The restart waits for the interstitial to end.
        Assert.Equal(1, kit.Levels.CurrentStageNum);
        world.Frames(2);

        Assert.Equal((0, 0, 0), (kit.Levels.CurrentLevelNum, kit.Levels.CurrentStageNum, kit.Levels.LevelNum));
        Assert.True(kit.Death.SelfView!.IsHiding);
        Assert.True(kit.Menu.IsVisible && kit.TapToPlay.IsVisible);
        var ad = Named(world, "video_ads_watch").Single().GetProperty("params");
        Assert.Equal(("interstitial", "restart_after_death"), (ad.GetProperty("ad_type").GetString(), ad.GetProperty("placement").GetString()));

        // Gives the death screen time to finish hiding before the next crash brings it up again.
        world.Seconds(0.5f);
        Crash(kit, world);
        Assert.True(kit.Shows(DeathScreen.SECOND_CHANCE) && kit.Death.SecondChanceView!.IsVisible);
        Assert.False(kit.Death.TapToRestartView!.IsVisible);
    }

    [Fact]
    public void A_session_on_another_level_offers_again_the_same_level_does_not()
    {
        using var world = new TestWorld();
        var kit = Load(world);
        Crash(kit, world);
        kit.Press(world, DeathScreen.SECOND_CHANCE);
        world.Seconds(0.5f);

        // Its second stage is the same level: no offer.
        kit.Levels.LoadNext();
        world.Frame();
        Crash(kit, world);
        Assert.False(kit.Death.SecondChanceView!.IsVisible);

        // Leaves the second stage for the next level, where the offer used up on the level before
        // is available again.
        kit.Levels.LoadNext();
        kit.Death.SelfView!.Hide(false);
        world.Frame();
        Crash(kit, world);
        Assert.True(kit.Shows(DeathScreen.SECOND_CHANCE) && kit.Death.SecondChanceView!.IsVisible);
        Assert.False(kit.Death.TapToRestartView!.IsVisible);
    }
}
