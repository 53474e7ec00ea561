using System.Numerics;
using Brimlo.Controllers;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.UI;
using TestSupport;

namespace Brimlo.Controllers.Tests;

public class SwipeHandlerTests
{
    [Theory]
    // 96 dpi, threshold 1 inch: the travel over the last three held frames counts, not the whole press.
    [InlineData(new[] { 0f, 50f, 100f, 150f }, 1f, true)]      // last three: 50 → 150 = 100 px ≥ 96
    [InlineData(new[] { 0f, 300f, 330f, 360f }, 1f, false)]    // a long press that slowed down: 60 px
    [InlineData(new[] { 0f, 48f, 96f }, 1f, true)]             // exactly one inch
    [InlineData(new[] { 0f, 47f, 95f }, 1f, false)]            // just under
    [InlineData(new[] { 0f, 100f, 200f }, 30f, false)]         // the default 30 inches is far
    public void A_release_after_enough_travel_is_a_swipe(float[] xs, float threshold, bool detected)
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(1080, 1920, dpi: 96f);
        screen.Attach(world.Engine);
        var swipe = new Entity("Swipe").AddComponent<SwipeHandler>();
        swipe.SwipeThreshold = threshold;
        var seen = new List<Vector2>();
        swipe.SwipeDetected += seen.Add;
        world.Frame();

        screen.PointerPress(new Vector2(500f + xs[0], 800f));
        world.Frame();
        foreach (var x in xs.Skip(1))
        {
            screen.PointerMove(new Vector2(500f - x, 800f));
            world.Frame();
        }
        screen.PointerRelease(new Vector2(500f - xs[^1], 800f));
        world.Frame();
        world.Frame();

        if (detected) Assert.Equal(new[] { new Vector2(-1f, 0f) }, seen);
        else Assert.Empty(seen);
    }
}

public class DoubleTapHandlerTests
{
    private static (TestWorld World, HeadlessBackend Screen, List<float> Seen) Rig(float threshold, bool withButton = false)
    {
        var world = new TestWorld();
        var screen = new HeadlessBackend(1080, 1920);
        screen.Attach(world.Engine);
        if (withButton)
        {
            var canvas = Ui.Canvas("UI");
            var rt = Ui.Node("Button", canvas.Transform);
            rt.Stretch();
            rt.Entity.AddComponent<Image>();
        }
        var handler = new Entity("Double tap").AddComponent<DoubleTapHandler>();
        handler.DoubleTapThreshold = threshold;
        var seen = new List<float>();
        handler.DoubleTapDetected += () => seen.Add(Time.Real);
        return (world, screen, seen);
    }

    /// <summary>Taps at the given real times (each press and release in its own frame of 0.01 s).</summary>
    private static void TapAt(TestWorld world, HeadlessBackend screen, params float[] times)
    {
        foreach (var t in times)
        {
            while (Time.Real + 0.01f < t - 1e-4f) world.Frame(0.01f);
            screen.PointerPress(new Vector2(500f, 500f));
            world.Frame(0.01f);
            screen.PointerRelease(new Vector2(500f, 500f));
            world.Frame(0.01f);
        }
    }

    [Theory]
    [InlineData(new[] { 1f, 1.05f }, 0.1f, 1)]            // within the window
    [InlineData(new[] { 1f, 1.2f }, 0.1f, 0)]             // too slow
    [InlineData(new[] { 1f, 1.04f, 1.08f }, 0.1f, 2)]     // a detection does not close the window
    [InlineData(new[] { 1f, 1.2f, 1.25f }, 0.1f, 1)]      // the late tap opens a new window
    [InlineData(new[] { 0.05f }, 0.1f, 1)]                // the first window opens at start-up
    [InlineData(new[] { 1f, 1.3f }, 0.5f, 1)]             // a wider threshold
    public void A_second_tap_within_the_threshold_is_a_double_tap(float[] times, float threshold, int expected)
    {
        var (world, screen, seen) = Rig(threshold);
        using (world)
        {
            TapAt(world, screen, times);
            Assert.Equal(expected, seen.Count);
        }
    }

    [Fact]
    public void Taps_on_the_interface_do_not_count()
    {
        var (world, screen, seen) = Rig(0.1f, withButton: true);
        using (world)
        {
            TapAt(world, screen, 1f, 1.05f);
            Assert.Empty(seen);
        }
    }
}
