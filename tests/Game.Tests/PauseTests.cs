/*
 * Runs a session with the pause panel, a settings view above it and the social SDK, and checks who
 * may stop and restart a run. Build assembles the scene, Key sends a key and lets it take effect,
 * and AssertPaused compares all signs of a pause at once. Time.Scale and AudioListener.Pause are
 * static state which the panel and the engine's own pause notice both touch, so the tests check
 * them after each kind of event.
 */
using Platform.Audio;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Input;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

/// <summary>The pause panel: the back key, the pad's Start and the window going away pause a run; time and sound stand still.</summary>
public class PauseTests
{
    private sealed class Rig
    {
        public SessionScene Session = null!;
        public HeadlessBackend Screen = null!;
        public UIPauseView Pause = null!;
        public View Settings = null!;
        public int MovedToMenu;
    }

    private static Rig Build(TestWorld world)
    {
        var r = new Rig { Screen = new HeadlessBackend(540, 960) };
        r.Screen.Attach(world.Engine);
        r.Session = SessionScene.Load(world, _ =>
        {
            new Entity("Social SDK").AddComponent<SocialSdkStarter>();
            var canvas = Ui.Canvas("HUD");
            r.Pause = PauseScreen.Build(canvas.Transform);
            var settings = Ui.Node("Settings", canvas.Transform);
            settings.Stretch();
            r.Settings = Ui.AddView(settings, startHidden: true);
            // Joining the back key's views lets a back press close the settings before it reaches
            // the panel below.
            BackKey.Current.Join(r.Settings);
            r.Pause.SettingsView = r.Settings;
        });
        // Attached after the scene has loaded, so moves to the menu made during loading are not
        // counted.
        r.Session.Controller.MovedToMenu += () => r.MovedToMenu++;
        world.Frames(2);
        return r;
    }

    /// <summary>
    /// Inside this class the bare name Key in an expression means this method, so callers must
    /// write the enum as Platform.Input.Key.
    /// </summary>
    private static void Key(Rig r, TestWorld world, Key key)
    {
        r.Screen.KeyTap(key);
        world.Frames(2);
    }

    private static void AssertPaused(Rig r, bool paused)
    {
        Assert.Equal(paused, r.Pause.IsPaused);
        Assert.Equal(paused ? 0f : 1f, Time.Scale);
        Assert.Equal(paused, AudioListener.Pause);
        // A panel that is fading out is still visible, so it must also not be hiding to count as
        // open.
        Assert.Equal(paused, r.Pause.SelfView!.IsVisible && !r.Pause.SelfView.IsHiding);
    }

    [Fact]
    public void Back_pauses_a_run_and_resumes_it_settings_over_the_panel_close_first_and_the_menu_ignores_it()
    {
        using var world = new TestWorld();
        var r = Build(world);

        // The menu: nothing answers, nothing quits.
        Key(r, world, Platform.Input.Key.Escape);
        AssertPaused(r, false);
        Assert.False(App.QuitRequested);

        r.Session.Controller.OnRunClick();
        world.Frame();
        Key(r, world, Platform.Input.Key.Escape);
        AssertPaused(r, true);
        float now = Time.Now;
        world.Seconds(1f);
        // With the scale at 0 a second of frames leaves the game clock at the same value.
        Assert.Equal(now, Time.Now);

        r.Pause.OpenSettings();
        world.Frame();
        // The pad's B acts as a back key too. It closes only the settings, and the run stays
        // paused until the next back press.
        Key(r, world, Platform.Input.Key.PadB);
        Assert.True(r.Settings.IsHiding || !r.Settings.IsVisible);
        Assert.True(r.Pause.IsPaused);

        Key(r, world, Platform.Input.Key.Escape);
        AssertPaused(r, false);
        world.Frame();
        Assert.True(Time.Now > now);

        // The pad's Start pauses and resumes too.
        Key(r, world, Platform.Input.Key.PadStart);
        AssertPaused(r, true);
        Key(r, world, Platform.Input.Key.PadStart);
        AssertPaused(r, false);
    }

    [Fact]
    public void The_window_going_away_pauses_a_run_until_the_player_resumes_and_only_holds_the_sound_in_the_menu()
    {
        using var world = new TestWorld();
        var r = Build(world);

        world.Engine.NotifyPause(true);
        world.Frame();
        Assert.True(AudioListener.Pause);
        // AssertPaused does not fit here: away from a run the sound is held while the panel stays
        // closed.
        Assert.False(r.Pause.IsPaused);
        world.Engine.NotifyPause(false);
        world.Frame();
        AssertPaused(r, false);

        r.Session.Controller.OnRunClick();
        world.Frame();
        world.Engine.NotifyPause(true);
        world.Frame();
        AssertPaused(r, true);
        // Back again: the social network sets the time going, the panel keeps it still.
        world.Engine.NotifyPause(false);
        // Checked once before any frame and again after ten, so neither the notice itself nor a
        // later update may set the time going.
        Assert.Equal(0f, Time.Scale);
        float now = Time.Now;
        world.Frames(10);
        Assert.Equal(now, Time.Now);
        AssertPaused(r, true);

        r.Pause.Resume();
        world.Frame();
        AssertPaused(r, false);
    }

    [Fact]
    public void Menu_on_the_panel_ends_the_run_for_the_menu_with_time_going()
    {
        using var world = new TestWorld();
        var r = Build(world);
        r.Session.Controller.OnRunClick();
        world.Frame();
        Key(r, world, Platform.Input.Key.Escape);
        // Read just before the click, so the final check counts this one move and no earlier ones.
        int before = r.MovedToMenu;
        r.Pause.ToMenu();
        world.Frame();
        AssertPaused(r, false);
        Assert.False(r.Session.Controller.IsGameStarted);
        Assert.Equal(before + 1, r.MovedToMenu);
    }
}
