/*
 * Checks the gameplay camera at three levels: a hand-built rig that follows a bare transform, the
 * CameraController that points the rig at the current car, and the CameraArenaFrame that limits
 * the followed point near walls. The first two need frames to be stepped before the camera or its
 * target changes. The last is plain arithmetic on Clamp and needs none.
 */
using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Render;
using TestSupport;
using Kit = Game.Tests.PlayerHolderTestKit;

namespace Game.Tests;

public class CameraRigGameTests
{
    /// <summary>
    /// Builds the main camera with its brain and a separate virtual camera that it takes its view
    /// from. Damping is zero so that the camera reaches its place within a single frame and
    /// positions can be compared directly.
    /// </summary>
    private static VirtualCamera GameplayCamera()
    {
        var main = new Entity("Main Camera") { Tag = Camera.MAIN_TAG };
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var rig = new Entity("Gameplay camera").AddComponent<VirtualCamera>();
        rig.FollowOffset = new Vector3(0f, 45.2f, -22f);
        rig.Damping = Vector3.Zero;
        rig.Entity.AddComponent<CameraYFreezeExtension>();
        return rig;
    }

    [Fact]
    public void The_gameplay_camera_follows_in_x_and_z_but_keeps_its_height()
    {
        using var world = new TestWorld();
        var rig = GameplayCamera();
        var target = new Entity("Car").Transform;
        rig.Follow = rig.LookAt = target;
        var camera = Camera.Main!.Transform;

        foreach (var p in new[] { new Vector3(0f, 0f, 0f), new Vector3(3f, 8f, 10f), new Vector3(-4f, -6f, 20f), new Vector3(1f, 30f, 5f) })
        {
            target.Position = p;
            world.Frame();
            // The height is compared exactly, whatever the target's own: for a target at (3, 8,
            // 10) the camera stands at (3, 45.2, -12).
            Assert.Equal(45.2f, camera.Position.Y);
            Assert.Equal(p.X, camera.Position.X, 3);
            Assert.Equal(p.Z - 22f, camera.Position.Z, 3);
            // Aimed from where it is held, not from where it would have been.
            Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(p - camera.Position)) > 0.9999f);
        }
    }

    [Fact]
    public void The_gameplay_camera_follows_and_aims_at_the_newest_car()
    {
        using var world = new TestWorld();
        VirtualCamera rig = null!;
        // The rig is created inside the callback, while the scene loads, and the first frame is
        // held back so that the state before any car can be seen.
        var kit = Kit.Load(world, Kit.Stage("Yard", new Vector3(3f, 0f, 4f)), Kit.CodeCars(), Kit.CodeTrailers(), firstFrame: false,
            extra: _ => (rig = GameplayCamera()).Entity.AddComponent<CameraController>());
        Assert.Null(rig.Follow);

        // No car when the camera starts; the first one comes at the end of that frame.
        world.Frame();
        var first = kit.Holder.Player!;
        Assert.Same(first, rig.Follow);
        Assert.Same(first, rig.LookAt);

        // Choosing another skin replaces the car object, so a camera still holding the old
        // transform would follow the wrong one.
        kit.Garage.SelectSkin(kit.Garage.GetSkins()[1]);
        world.Frame();
        Assert.NotSame(first, kit.Holder.Player);
        Assert.Same(kit.Holder.Player, rig.Follow);
        Assert.Same(kit.Holder.Player, rig.LookAt);
    }

    /// <summary>
    /// The floor spans x 85 to 115 and z -25 to 25, so the point is kept within x 93 to 107 and z
    /// -15 to 9. The second row is cut from (120, 40) to (107, 9); the last lies inside and is
    /// unchanged.
    /// </summary>
    [Theory]
    // A 30 × 50 floor at (100, 0, 0): the followed point stops 8 m inside the sides, 16 m short of the far wall, 10 m inside the near one.
    [InlineData(100f, 0f, 100f, 0f)]
    [InlineData(120f, 40f, 107f, 9f)]
    [InlineData(80f, -40f, 93f, -15f)]
    [InlineData(104f, 5f, 104f, 5f)]
    public void Near_a_wall_the_camera_frames_the_arena_instead_of_following_the_car_outwards(float x, float z, float keptX, float keptZ)
    {
        using var world = new TestWorld();
        var stage = new Entity("Stage");
        stage.Transform.Position = new Vector3(100f, 0f, 0f);
        var bounds = stage.AddComponent<StageBounds>();
        bounds.Size = new Vector2(30f, 50f);
        var frame = new Entity("Rig").AddComponent<CameraArenaFrame>();

        Assert.Equal(new Vector3(keptX, 2f, keptZ), frame.Clamp(new Vector3(x, 2f, z), bounds));
        // Without bounds the point comes back untouched.
        Assert.Equal(new Vector3(x, 2f, z), frame.Clamp(new Vector3(x, 2f, z), null));

        // A floor too small for the margins holds the camera on its middle line.
        bounds.Size = new Vector2(12f, 20f);
        var kept = frame.Clamp(new Vector3(x, 0f, z), bounds);
        // On this floor the limits cross: x would run from 102 to 98 and z from 0 to -6. The
        // middle of each pair is used, 100 and -3, wherever the car is.
        Assert.Equal((100f, -3f), (kept.X, kept.Z));
    }
}
