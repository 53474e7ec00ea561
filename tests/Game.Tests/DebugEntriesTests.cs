/*
 * Checks that the debug panel and its saved keys appear only when the run is marked as a
 * development run, and that its sliders drive the game objects. The test builds the panel once per
 * mode, lets a few frames pass, and in development mode finds sliders by their description text.
 */
using Brimlo.DebugTool;
using Platform.Core;
using Platform.Injection;
using Platform.Prefs;
using TestSupport;

namespace Game.Tests;

public class DebugEntriesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_panel_exists_only_in_a_development_run(bool dev)
    {
        using var world = new TestWorld();
        // This flag is static and outlives the test world, so the finally block resets it even
        // when a check fails or the method returns early.
        App.IsDevelopmentRun = dev;
        try
        {
            var steering = new Entity("Steering").AddComponent<ScreenWidthController>();
            var tool = DebugEntries.Build(new Container(), steering, new Entity("Levels").AddComponent<LevelController>(), false, 42f);
            world.Frames(3);
            Assert.Equal(dev, tool is not null);
            Assert.Equal(dev, Engine.FindAnyObjectByType<DebugTool>() is not null);
            Assert.Equal(dev, Prefs.HasKey(Window.LAST_SCREEN_MODE_STR));
            Assert.Equal(dev, Prefs.HasKey(PerfOverlayBridge.BACK_PREFS));
            if (!dev) return;
            // The game's own entries are on it, and a steering slider drives the steering.
            var range = tool!.FullView!.Wrappers.Select(w => w.Widget).OfType<RangeWidget>()
                .Single(r => r.DescriptionText!.Content == "Steering sensitivity");
            Assert.Equal(steering.Sensitivity, range.Control!.Value);
            range.Control.Value = 0.8f;
            Assert.Equal(0.8f, steering.Sensitivity);

            // The stage's spawner keeps its own values until its slider is moved.
            var spawner = new Entity("Spawner").AddComponent<ZombiePopulator>();
            spawner.MaxZombiesCount = 30;
            // The frame gives the panel a chance to touch the new spawner; 30 must survive it.
            world.Frame();
            Assert.Equal(30, spawner.MaxZombiesCount);
            var limit = tool.FullView.Wrappers.Select(w => w.Widget).OfType<RangeWidget>()
                .Single(r => r.DescriptionText!.Content == DebugEntries.SPAWN_LIMIT);
            // The limit is a whole number, so 12.4 on the slider becomes 12.
            limit.Control!.Value = 12.4f;
            Assert.Equal(12, spawner.MaxZombiesCount);
        }
        finally
        {
            App.IsDevelopmentRun = false;
        }
    }
}
