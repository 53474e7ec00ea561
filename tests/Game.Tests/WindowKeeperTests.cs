using Platform.Backend;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Input;
using Platform.Prefs;
using TestSupport;

namespace Game.Tests;

/// <summary>F11 and Alt+Enter switch to full screen and back; the choice and the window's place are kept for the next start.</summary>
public class WindowKeeperTests
{
    [Fact]
    public void F11_and_Alt_Enter_switch_full_screen_the_choice_is_kept_and_put_back_with_the_window_place()
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(540, 960) { Monitor = (1920, 1080) };
        screen.Attach(world.Engine);
        new Entity("Window keeper").AddComponent<WindowKeeper>();
        world.Frame();
        // Nothing changed: nothing written.
        world.Seconds(1f);
        Assert.False(Prefs.HasKey(WindowKeeper.FULLSCREEN_KEY));
        Assert.False(Prefs.HasKey(WindowKeeper.WIDTH_KEY));

        screen.KeyTap(Key.F11);
        world.Frames(2);
        Assert.True(screen.IsFullscreen);
        Assert.Equal((1920, 1080), (screen.Width, screen.Height));
        Assert.Equal(1, Prefs.GetInt(WindowKeeper.FULLSCREEN_KEY));

        screen.KeyPress(Key.Alt);
        screen.KeyTap(Key.Enter);
        world.Frames(2);
        screen.KeyRelease(Key.Alt);
        Assert.False(screen.IsFullscreen);
        Assert.Equal((540, 960), (screen.Width, screen.Height));
        Assert.Equal(0, Prefs.GetInt(WindowKeeper.FULLSCREEN_KEY));

        // The player resizes and moves the window: kept once it stands still.
        screen.Place(new WindowPlacement(200, 40, 600, 800));
        world.Seconds(1f);
        Assert.Equal((200, 40, 600, 800), (Prefs.GetInt(WindowKeeper.X_KEY), Prefs.GetInt(WindowKeeper.Y_KEY),
            Prefs.GetInt(WindowKeeper.WIDTH_KEY), Prefs.GetInt(WindowKeeper.HEIGHT_KEY)));

        // The next start: a window too small and off the monitor comes back fitted, full screen as left.
        Prefs.SetInt(WindowKeeper.X_KEY, 5000);
        Prefs.SetInt(WindowKeeper.WIDTH_KEY, 50);
        Prefs.SetInt(WindowKeeper.FULLSCREEN_KEY, 1);
        var next = new HeadlessBackend(540, 960) { Monitor = (1920, 1080) };
        next.Attach(world.Engine);
        WindowKeeper.Restore(world.Engine, restorePlacement: true);
        Assert.True(next.IsFullscreen);
        var placed = next.Placement;
        Assert.Equal(BackendBase.MIN_WIDTH, placed.Width);
        Assert.Equal(800, placed.Height);
        Assert.InRange(placed.X, 0, 1920 - 64);
        next.SetFullscreen(false);
        Assert.Equal((BackendBase.MIN_WIDTH, 800), (next.Width, next.Height));
    }
}
