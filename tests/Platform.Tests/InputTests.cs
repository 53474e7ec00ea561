/*
 * Feeds pointer, key and resize events to a HeadlessBackend and checks what Input and Screen
 * report. Events wait in the backend until a frame takes them in, so a test posts events, runs
 * world.Frame and then reads the state. Start joins the backend to a new world, and the calling
 * test has to dispose that world.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Input;
using TestSupport;

namespace Platform.Tests;

// Inside Platform.* the namespace Platform.Input hides the class of the same name.
using Input = Platform.Input.Input;

public class InputTests
{
    private static (TestWorld World, HeadlessBackend Backend) Start()
    {
        var world = new TestWorld();
        var backend = new HeadlessBackend(540, 960);
        backend.Attach(world.Engine);
        return (world, backend);
    }

    /// <summary>
    /// Spells the three pointer flags as letters: "DH-" is the frame of the press, "-H-" a hold and
    /// "--U" the release, when held is already off.
    /// </summary>
    private static string State() =>
        $"{(Input.PointerDown ? "D" : "-")}{(Input.PointerHeld ? "H" : "-")}{(Input.PointerUp ? "U" : "-")}";

    [Fact]
    public void Press_hold_and_release_show_once_each_in_order()
    {
        var (world, backend) = Start();
        using var _ = world;
        var seen = new List<string>();

        backend.PointerPress(new Vector2(100f, 200f));
        world.Frame(); seen.Add(State());
        backend.PointerMove(new Vector2(150f, 200f));
        world.Frame(); seen.Add(State());
        Assert.Equal(new Vector2(150f, 200f), Input.PointerPosition);
        world.Frame(); seen.Add(State());
        // The release carries its own position, so the pointer ends at (160, 210) without a move
        // event before it.
        backend.PointerRelease(new Vector2(160f, 210f));
        world.Frame(); seen.Add(State());
        world.Frame(); seen.Add(State());

        Assert.Equal(new[] { "DH-", "-H-", "-H-", "--U", "---" }, seen);
        Assert.Equal(new Vector2(160f, 210f), Input.PointerPosition);
    }

    [Fact]
    public void A_click_inside_one_frame_is_still_seen_as_down_held_then_up()
    {
        var (world, backend) = Start();
        using var _ = world;
        var seen = new List<string>();

        // Both taps are queued before any frame runs. Press and release are spread over separate
        // frames, so two taps fill four frames and the fifth is idle, keeping the last position.
        // The X value tells which tap a frame belongs to.
        backend.Tap(new Vector2(10f, 20f));
        backend.Tap(new Vector2(30f, 40f));
        for (int i = 0; i < 5; i++)
        {
            world.Frame();
            seen.Add($"{State()}@{Input.PointerPosition.X}");
        }

        Assert.Equal(new[] { "DH-@10", "--U@10", "DH-@30", "--U@30", "---@30" }, seen);
    }

    [Fact]
    public void The_mouse_is_finger_zero_while_held()
    {
        var (world, backend) = Start();
        using var _ = world;
        var phases = new List<string>();
        void Record() => phases.Add(Input.TouchCount == 0 ? "none" : $"{Input.GetTouch(0).FingerId}:{Input.GetTouch(0).Phase}");

        // Moving without a press makes no touch, so the first record is "none".
        backend.PointerMove(new Vector2(5f, 5f));
        world.Frame(); Record();
        backend.PointerPress(new Vector2(5f, 5f));
        world.Frame(); Record();
        world.Frame(); Record();
        backend.PointerMove(new Vector2(25f, 5f));
        world.Frame(); Record();
        // The delta is measured from the frame before: 25 - 5 = 20 on X.
        Assert.Equal(new Vector2(20f, 0f), Input.GetTouch(0).DeltaPosition);
        backend.PointerRelease(new Vector2(25f, 5f));
        world.Frame(); Record();
        world.Frame(); Record();

        Assert.Equal(new[] { "none", "0:Began", "0:Stationary", "0:Moved", "0:Ended", "none" }, phases);
    }

    [Fact]
    public void Losing_focus_cancels_a_held_pointer()
    {
        var (world, backend) = Start();
        using var _ = world;
        backend.PointerPress(new Vector2(5f, 5f));
        world.Frame();

        // Called directly, with no release sent by the backend. The next frame must still report
        // the pointer as up, and the touch as Canceled and not Ended.
        Input.System.CancelAll();
        world.Frame();

        Assert.True(Input.PointerUp);
        Assert.False(Input.PointerHeld);
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
    }

    [Fact]
    public void A_quick_key_press_is_seen_as_down_then_up_and_escape_means_back()
    {
        var (world, backend) = Start();
        using var _ = world;

        // Press and release arrive together but show in two frames: the first has the key held and
        // BackPressed set, the second has only the key going up.
        backend.KeyTap(Key.Escape);
        world.Frame();
        Assert.True(Input.BackPressed);
        Assert.True(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKeyUp(Key.Escape));

        world.Frame();
        Assert.False(Input.BackPressed);
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void Screen_follows_the_backend_size()
    {
        var (world, backend) = Start();
        using var _ = world;
        world.Frame();
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        // The new size is read after another frame has run, as Screen is expected to follow the
        // backend frame by frame.
        backend.Resize(720, 1280);
        world.Frame();
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
    }
}
