/*
 * Builds a session scene with a menu, a tap-to-play view, a settings panel, a level label and a
 * skin preview, and checks how they follow the game. Build wires the views by hand and returns
 * them in a Menu, so a test can act through the touch screen, the session controller, the level
 * system or the settings, and then read the views. Some reactions come within the call and others
 * need a frame, which is why the tests place their frames with care.
 */
using System.Numerics;
using Brimlo.Audio;
using Platform.Audio;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Prefs;
using Platform.Render;
using Platform.UI;
using TestSupport;

namespace Game.Tests;

public class MenuAndSettingsTests
{
    /// <summary>
    /// The parts of the scene a test touches. Build fills every field, mostly inside the scene
    /// callback, so none may be read before Build returns.
    /// </summary>
    private sealed class Menu
    {
        public SessionScene Session = null!;
        public HeadlessBackend Screen = null!;
        public View MenuView = null!, TapView = null!;
        public UIMenuView Header = null!;
        public Entity Logo = null!, Banner = null!;
        public Text BannerLevel = null!, BannerStage = null!;
        public UISettings Settings = null!;
        public UISettingToggle Sound = null!, Music = null!, Vibro = null!;
        public Text LevelLabel = null!;
        public SkinPreview Preview = null!;
    }

    private static Menu Build(TestWorld world)
    {
        var m = new Menu { Screen = new HeadlessBackend(540, 960) };
        // The backend is attached before the scene loads, so that touches made on it reach this
        // engine.
        m.Screen.Attach(world.Engine);
        m.Session = SessionScene.Load(world, c =>
        {
            AudioMixer.Main.AddGroup("Sound", UISettings.SOUND_VOLUME);
            var exposed = new Entity("Mixer params").AddComponent<ExposedAudioParams>();
            // Both volumes are listed here because the settings tests switch sound and music and
            // expect each to be saved under its own key.
            exposed.VolumeParams = new[] { UISettings.SOUND_VOLUME, UISettings.MUSIC_VOLUME };
            c.Bind(exposed);

            var canvas = Ui.Canvas("HUD");
            m.MenuView = Ui.Node("Menu", canvas.Transform).Entity.AddComponent<View>();
            m.Header = m.MenuView.Entity.AddComponent<UIMenuView>();
            m.Header.Logo = m.Logo = Ui.Node("Logo", m.MenuView.Transform).Entity;
            m.Header.StageBanner = m.Banner = Ui.Node("Banner", m.MenuView.Transform).Entity;
            m.Header.LevelText = m.BannerLevel = Ui.Label(m.Banner.Transform, "");
            m.Header.StageText = m.BannerStage = Ui.Label(m.Banner.Transform, "");
            m.TapView = Ui.Node("Tap to play", canvas.Transform).Entity.AddComponent<View>();
            m.TapView.Entity.AddComponent<UITutorAndRun>();
            m.LevelLabel = Ui.Label(canvas.Transform, "");
            m.LevelLabel.Entity.AddComponent<UILevel>();

            var panel = Ui.Node("Settings", canvas.Transform);
            m.Settings = panel.Entity.AddComponent<UISettings>();
            // Each switch gets its own on and off parts, crossed mark and knob. The knob rests at
            // x = 55 when on and x = -55 when off, the positions the slide test expects.
            UISettingToggle Toggle(string name)
            {
                var t = Ui.Node(name, panel.Transform).Entity.AddComponent<UISettingToggle>();
                t.OnToggle = Ui.Node("On", t.Transform).Entity;
                t.OffToggle = Ui.Node("Off", t.Transform).Entity;
                t.Knob = Ui.Node("Knob", t.Transform);
                t.KnobOn = new Vector2(55f, 0f);
                t.KnobOff = new Vector2(-55f, 0f);
                t.OffMark = Ui.Node("Crossed", t.Transform).Entity;
                return t;
            }
            m.Settings.SoundSetting = m.Sound = Toggle("Sound");
            m.Settings.MusicSetting = m.Music = Toggle("Music");
            m.Settings.VibroSettings = m.Vibro = Toggle("Vibration");

            m.Preview = new Entity("Preview").AddComponent<SkinPreview>();
        });
        // Gives the new components one frame before a test reads them.
        world.Frame();
        return m;
    }

    /// <summary>
    /// Looks at both parts, so a switch showing on and off together does not count as on.
    /// </summary>
    private static bool Shows(UISettingToggle t) => t.OnToggle!.ActiveSelf && !t.OffToggle!.ActiveSelf;

    [Fact]
    public void A_touch_starts_a_session_only_while_tap_to_play_shows_and_it_hides_the_frame_after()
    {
        using var world = new TestWorld();
        var m = Build(world);
        m.TapView.Hide(animated: false);
        // The same point is touched again below, so the hidden view is the only reason this tap
        // starts nothing.
        m.Screen.Tap(new Vector2(270, 600));
        world.Frames(2);
        Assert.False(m.Session.Controller.IsGameStarted);

        m.TapView.Show(animated: false);
        m.Screen.PointerPress(new Vector2(270, 600));
        world.Frame();
        Assert.True(m.Session.Controller.IsGameStarted);
        // The press starts the session in one frame and the view begins to hide only in the next,
        // so exactly one frame may pass between these checks.
        Assert.False(m.TapView.IsHiding);
        world.Frame();
        Assert.True(m.TapView.IsHiding);
        Assert.True(m.MenuView.IsHiding);

        world.Seconds(1f);
        m.Session.Controller.MoveToMenu();
        Assert.True(m.MenuView.IsVisible);
    }

    [Fact]
    public void The_title_shows_only_at_start_up_and_later_menus_show_the_level_and_stage_instead()
    {
        using var world = new TestWorld();
        var m = Build(world);
        Assert.True(m.Logo.ActiveSelf);
        Assert.False(m.Banner.ActiveSelf);

        // Read from the loaded catalogue so the test does not depend on the count. It needs at
        // least two stages, or the first LoadNext would already enter level 2.
        int stages = m.Session.Levels.Levels[0].Levels.Length;
        m.Session.Controller.OnRunClick();
        world.Frame();
        m.Session.Levels.LoadNext();
        m.Session.Controller.MoveToMenu();
        Assert.False(m.Logo.ActiveSelf);
        Assert.True(m.Banner.ActiveSelf);
        Assert.Equal("LEVEL 1", m.BannerLevel.Content);
        Assert.Equal($"STAGE 2 OF {stages}", m.BannerStage.Content);

        // Into the next level: the banner follows the stage the level system selects.
        for (int i = 1; i < stages; i++) m.Session.Levels.LoadNext();
        Assert.Equal("LEVEL 2", m.BannerLevel.Content);
        Assert.StartsWith("STAGE 1 OF ", m.BannerStage.Content);
        Assert.False(m.Logo.ActiveSelf);
    }

    [Fact]
    public void Settings_show_the_saved_states_and_switch_them()
    {
        using var world = new TestWorld();
        var m = Build(world);
        Assert.True(Shows(m.Sound) && Shows(m.Music) && Shows(m.Vibro));

        m.Settings.ToggleVibro();
        Assert.False(Shows(m.Vibro));
        // The default of 1 would read as on, so a 0 proves that the switch saved its state.
        Assert.Equal(0, Prefs.GetInt("IsVibrationOn", 1));

        m.Settings.ToggleMusic();
        Assert.False(Shows(m.Music));
        Assert.Equal(-80f, Prefs.GetFloat("vol_MusicVolume"));
        // Switched off, the group has a gain of exactly 0, not just a small one.
        Assert.True(AudioMixer.Main.TryGetGroupGain("Music", out float gain) && gain == 0f);

        m.Settings.ToggleSound();
        m.Settings.ToggleSound();
        Assert.True(Shows(m.Sound));
        // Two switches bring the sound back to on, saved as 0; the default of -1 rules out a
        // missing key.
        Assert.Equal(0f, Prefs.GetFloat("vol_SoundVolume", -1f));
    }

    [Fact]
    public void A_switch_shows_its_first_state_at_once_then_slides_its_knob_and_crosses_its_icon_while_off()
    {
        using var world = new TestWorld();
        var m = Build(world);
        Assert.Equal(new Vector2(55f, 0f), m.Sound.Knob!.AnchoredPosition);
        Assert.False(m.Sound.OffMark!.ActiveSelf);

        m.Settings.ToggleSound();
        Assert.True(m.Sound.OffMark.ActiveSelf);
        world.Frames(2);
        float x = m.Sound.Knob.AnchoredPosition.X;
        // After two frames the knob must have left 55 without reaching -55, which shows that it
        // slides and does not jump.
        Assert.InRange(x, -50f, 54f);
        world.Seconds(UISettingToggle.SLIDE_SECONDS);
        Assert.Equal(new Vector2(-55f, 0f), m.Sound.Knob.AnchoredPosition);

        // It slides on real time: a paused game does not hold the knob.
        world.Engine.Clock.TimeScale = 0f;
        m.Settings.ToggleSound();
        // Half a slide more than needed, so the knob has surely arrived.
        world.Seconds(UISettingToggle.SLIDE_SECONDS * 1.5f);
        world.Engine.Clock.TimeScale = 1f;
        Assert.Equal(new Vector2(55f, 0f), m.Sound.Knob.AnchoredPosition);
        Assert.False(m.Sound.OffMark.ActiveSelf);
    }

    [Fact]
    public void The_level_label_follows_the_level_system()
    {
        using var world = new TestWorld();
        var m = Build(world);
        Assert.Equal("Level: 1", m.LevelLabel.Content);
        m.Session.Levels.LoadNext();
        m.Session.Levels.LoadNext();
        // Two steps reach level 2 only while the first level has no more than two stages; with
        // three the label would still read 1.
        Assert.Equal("Level: 2", m.LevelLabel.Content);
    }

    private static Prefab Vehicle(bool withVisual) => new("Car", root =>
    {
        var visual = new Entity("Visual", root.Transform);
        visual.AddComponent<MeshRenderer>().Set(Primitives.UnitCube, new Material(Color.Red));
        // Without the container the mesh is still in the prefab, but the preview has no visual to
        // take from it and shows nothing.
        if (withVisual) root.AddComponent<VisualContainer>().Visual = visual;
    });

    [Fact]
    public void The_preview_shows_a_skins_visual_darkened_while_locked_and_clears_when_play_starts()
    {
        using var world = new TestWorld();
        var m = Build(world);
        m.Preview.ChangeSkin(Vehicle(true), isBlocked: true);
        world.Frame();
        var shown = m.Preview.CurrentSkin!;
        Assert.Equal("Visual", shown.Name);
        Assert.Equal(Color.Black, shown.GetComponent<MeshRenderer>()!.Material.Color);

        m.Preview.ChangeSkin(Vehicle(true), isBlocked: false);
        world.Frame();
        // The variable still holds its reference, so this relies on the entity's own == treating a
        // destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(shown == null);
        Assert.Equal(Color.Red, m.Preview.CurrentSkin!.GetComponent<MeshRenderer>()!.Material.Color);

        var previous = m.Preview.CurrentSkin;
        m.Preview.ChangeSkin(Vehicle(false), isBlocked: false);
        world.Frame();
        Assert.True(previous == null);
        // A skin without a visual still clears the one before it, so no old car is left on show.
        Assert.Null(m.Preview.CurrentSkin);

        m.Preview.ChangeSkin(Vehicle(true), isBlocked: false);
        m.Session.Controller.OnRunClick();
        world.Frame();
        Assert.Null(m.Preview.CurrentSkin);
        // Checks the entity tree as well, since clearing CurrentSkin alone could leave the visual
        // standing under the preview.
        Assert.Empty(m.Preview.Transform.Children);
    }
}
