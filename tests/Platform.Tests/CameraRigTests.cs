/*
 * Checks a camera rig in which virtual cameras work out a pose and a CameraBrain on the main
 * camera applies the pose of the one with the highest priority. Tests generally build the rig with
 * Make, run one frame so that the camera takes its place, then change the target, a setting or the
 * time scale and run more frames. A virtual camera goes through the Body, Aim, Noise and Finalize
 * stages and calls its extensions after each, so a change made by an extension is seen by the
 * stages that follow.
 */
using System.Numerics;
using Platform.CameraRig;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Platform.Tests;

public class CameraRigTests
{
    private const float DT = 1f / 60f;
    /// <summary>
    /// Where the camera sits relative to its target. The target starts at the origin, so this is
    /// also the camera's position after the first frame.
    /// </summary>
    private static readonly Vector3 s_offset = new(0f, 45.2f, -24f);

    private sealed class Rig
    {
        public required Camera Camera;
        public required VirtualCamera Virtual;
        public required Transform Target;
    }

    /// <summary>
    /// Only builds the objects; the camera does not move until a frame runs. A zero damping
    /// component means that axis follows without lag. With lookAt false the virtual camera has no
    /// aim target.
    /// </summary>
    private static Rig Make(Vector3 damping, bool lookAt = true)
    {
        var camera = new Entity("Main Camera") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        // The brain sits on the same entity as the camera it drives.
        camera.Entity.AddComponent<CameraBrain>();
        var target = new Entity("car").Transform;
        var vcam = new Entity("Gameplay Camera").AddComponent<VirtualCamera>();
        vcam.Follow = target;
        vcam.LookAt = lookAt ? target : null;
        vcam.FollowOffset = s_offset;
        vcam.Damping = damping;
        vcam.FieldOfView = 55f;
        return new Rig { Camera = camera, Virtual = vcam, Target = target };
    }

    /// <summary>
    /// Notes the raw position as it stands after each stage, so a test can check both the order of
    /// the stages and what an extension gets to see.
    /// </summary>
    private sealed class Recorder : CameraExtension
    {
        public readonly List<(CameraStage Stage, Vector3 Raw)> Calls = new();
        protected internal override void PostPipelineStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime) =>
            Calls.Add((stage, state.RawPosition));
    }

    // What the game's own height lock does after the Body stage.
    private sealed class FreezeY : CameraExtension
    {
        public float Height = 45.2f;
        protected internal override void PostPipelineStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // Changed after Body and before Aim, so the aim is worked out from the locked height.
            // Doing this in a later stage would leave the camera aimed from a position it no
            // longer has.
            if (stage == CameraStage.Body) state.RawPosition = state.RawPosition with { Y = Height };
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_camera_lags_the_target_by_its_damping_and_settles_at_the_offset(float damping)
    {
        using var world = new TestWorld();
        var rig = Make(new Vector3(damping));
        world.Frame(DT);
        // The first frame puts the camera at the offset without damping, whatever the damping
        // value, hence the exact comparison.
        Assert.Equal(s_offset, rig.Camera.Transform.Position);

        var moved = new Vector3(10f, 0f, 5f);
        rig.Target.Position = moved;
        world.Frame(DT);
        // Distance left to the final place. The target moved by sqrt(125) = 11.18, so a gap above
        // 5 means that much of the way is still ahead.
        float gap = Vector3.Distance(rig.Camera.Transform.Position, moved + s_offset);
        if (damping == 0f) Assert.True(gap < 1e-4f);
        else Assert.True(gap > 5f, "one frame later the camera is still near where it was");

        world.Seconds(damping, DT);
        gap = Vector3.Distance(rig.Camera.Transform.Position, moved + s_offset);
        // The damping time is the time in which about 99 % of the gap closes: at most 1.1 % of
        // 11.18 = 0.12 may be left.
        Assert.True(gap <= 0.011f * moved.Length() + 1e-4f, $"{gap} left after the damping time");
        // Each further damping time leaves about 1 % of the rest, so after three of them roughly a
        // millionth remains, far below the tolerance.
        world.Seconds(2f * damping + 0.5f, DT);
        Assert.Equal(moved + s_offset, rig.Camera.Transform.Position, new Vec3Tolerance(2e-3f));
    }

    [Fact]
    public void Damping_gives_the_same_path_at_any_frame_rate()
    {
        // Runs the same 0.6 s in 18 long or 90 short frames. Damping that closed a fixed share of
        // the gap per frame would get much further with the short ones.
        Vector3 After(float seconds, float dt)
        {
            using var world = new TestWorld();
            var rig = Make(new Vector3(1f, 0.5f, 2f));
            world.Frame(dt);
            rig.Target.Position = new Vector3(20f, 10f, -20f);
            world.Seconds(seconds, dt);
            return rig.Camera.Transform.Position;
        }

        Assert.Equal(After(0.6f, 1f / 30f), After(0.6f, 1f / 150f), new Vec3Tolerance(0.05f));
    }

    [Fact]
    public void Damping_is_per_axis()
    {
        using var world = new TestWorld();
        var rig = Make(new Vector3(0f, 0f, 3f));
        world.Frame(DT);

        rig.Target.Position = new Vector3(4f, 4f, 4f);
        world.Frames(10, DT);

        var p = rig.Camera.Transform.Position - s_offset;
        Assert.Equal(4f, p.X, 4);
        Assert.Equal(4f, p.Y, 4);
        // Ten frames are 1/18 of the 3 s damping time. That closes 1 - 0.01^(1/18) = 23 % of the
        // gap, so Z is near 0.9 while X and Y have arrived.
        Assert.InRange(p.Z, 0.1f, 1.5f);
    }

    [Fact]
    public void The_camera_looks_at_its_look_at_target_with_field_of_view_applied()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.Zero);
        var other = new Entity("zombie").Transform;
        other.Position = new Vector3(-7f, 1f, 9f);
        // Follow still points at the car, so position and aim come from two different targets.
        rig.Virtual.LookAt = other;
        rig.Virtual.LookAtOffset = new Vector3(0f, 1f, 0f);

        world.Frame(DT);

        var cam = rig.Camera.Transform;
        var wanted = Vector3.Normalize(other.Position + new Vector3(0f, 1f, 0f) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, wanted) > 0.99999f);
        // A right vector without a vertical part means the camera has no roll.
        Assert.True(MathF.Abs(cam.Right.Y) < 1e-4f, "the horizon stays level");
        Assert.Equal(55f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void Aim_damping_turns_the_camera_towards_the_target_over_time()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.Zero);
        // Without a follow target the position is the virtual camera's own and stays fixed, so
        // only the rotation changes in this test.
        rig.Virtual.Follow = null;
        rig.Virtual.AimDamping = 0.5f;
        rig.Virtual.Transform.Position = new Vector3(0f, 10f, 0f);
        world.Frame(DT);
        var before = rig.Camera.Transform.Forward;

        rig.Target.Position = new Vector3(30f, 0f, 0f);
        world.Frame(DT);
        // The camera does not move, so this direction is still the right one after the remaining
        // 1.5 s.
        var wanted = Vector3.Normalize(rig.Target.Position - rig.Camera.Transform.Position);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, wanted) < 0.99f, "not there in one frame");
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, wanted) > Vector3.Dot(before, wanted), "but on its way");

        world.Seconds(1.5f, DT);
        Assert.True(Vector3.Dot(rig.Camera.Transform.Forward, wanted) > 0.9999f);
    }

    [Fact]
    public void Extensions_are_called_after_each_stage_in_order_and_see_the_body_position()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.Zero);
        var recorder = rig.Virtual.Entity.AddComponent<Recorder>();
        rig.Target.Position = new Vector3(1f, 2f, 3f);

        world.Frame(DT);

        Assert.Equal(new[] { CameraStage.Body, CameraStage.Aim, CameraStage.Noise, CameraStage.Finalize },
            recorder.Calls.Select(c => c.Stage));
        // The first call comes after Body, so it already holds the target's position plus the
        // offset.
        Assert.Equal(new Vector3(1f, 2f, 3f) + s_offset, recorder.Calls[0].Raw);

        recorder.Enabled = false;
        world.Frame(DT);
        // Still the four calls of the first frame: a disabled extension is left out.
        Assert.Equal(4, recorder.Calls.Count);
    }

    [Fact]
    public void Freezing_the_height_after_the_body_stage_holds_the_camera_level_while_the_target_bobs()
    {
        using var world = new TestWorld();
        var rig = Make(new Vector3(0.3f));
        // Deliberately not the locked height. With 30 here, the camera can only be at 45.2 because
        // the extension put it there.
        rig.Virtual.FollowOffset = new Vector3(0f, 30f, -24f);
        rig.Virtual.Entity.AddComponent<FreezeY>();
        world.Frame(DT);

        for (int i = 0; i < 180; i++)
        {
            float t = i * DT;
            rig.Target.Position = new Vector3(t * 4f, 8f * MathF.Sin(t * 5f), t * 6f);
            world.Frame(DT);
            var cam = rig.Camera.Transform;
            Assert.Equal(45.2f, cam.Position.Y, 4);
            // The aim is worked out from the frozen position: still looking at the target.
            Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(rig.Target.Position - cam.Position)) > 0.9999f);
        }
        // The target now stands still, and 2 s are more than six times the 0.3 s damping, so X and
        // Z have caught up. The height lock does not touch them.
        world.Seconds(2f, DT);
        var settled = rig.Camera.Transform.Position;
        Assert.Equal(rig.Target.Position.X, settled.X, 2);
        Assert.Equal(rig.Target.Position.Z - 24f, settled.Z, 2);
    }

    [Fact]
    public void Without_a_target_the_camera_stays_where_it_is()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.One);
        rig.Virtual.Follow = null;
        rig.Virtual.LookAt = null;
        var pose = (Position: new Vector3(3f, 40f, -20f), Rotation: MathUtil.Euler(60f, 10f, 0f));
        // With neither target set, the virtual camera's own transform supplies the pose, so it is
        // set there and expected on the real camera.
        rig.Virtual.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);

        world.Seconds(1f, DT);

        Assert.Equal(pose.Position, rig.Camera.Transform.Position, new Vec3Tolerance(1e-4f));
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, rig.Camera.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_destroyed_target_leaves_the_camera_at_its_last_pose_until_a_new_one_is_set()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.Zero);
        rig.Target.Position = new Vector3(5f, 0f, 5f);
        world.Frame(DT);
        var last = rig.Camera.Transform.Position;

        EngineObject.Destroy(rig.Target.Entity);
        world.Seconds(0.5f, DT);
        // A destroyed target counts as no target: the camera keeps its last position and does not
        // jump to the origin plus offset.
        Assert.Equal(last, rig.Camera.Transform.Position);

        var next = new Entity("new car").Transform;
        next.Position = new Vector3(-5f, 0f, 0f);
        rig.Virtual.Follow = rig.Virtual.LookAt = next;
        world.Frame(DT);
        // Damping is zero, so one frame is enough to reach the new target.
        Assert.Equal(next.Position + s_offset, rig.Camera.Transform.Position, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void The_highest_priority_camera_drives_and_the_next_takes_over_when_it_is_disabled()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.Zero);
        var overview = new Entity("Overview").AddComponent<VirtualCamera>();
        // Higher than the priority Make leaves on the gameplay camera, so the overview wins
        // although both are enabled. It has no targets and uses its own transform.
        overview.Priority = 20;
        overview.Transform.Position = new Vector3(0f, 80f, 0f);
        overview.FieldOfView = 40f;
        var brain = rig.Camera.GetComponent<CameraBrain>()!;

        world.Frame(DT);
        Assert.Same(overview, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0f, 80f, 0f), rig.Camera.Transform.Position);
        Assert.Equal(40f, rig.Camera.FieldOfView);

        overview.Enabled = false;
        world.Frame(DT);
        Assert.Same(rig.Virtual, brain.ActiveVirtualCamera);
        // The change is complete within one frame, with no blend between the two poses.
        Assert.Equal(s_offset, rig.Camera.Transform.Position);

        // Equal priority: the one enabled last wins.
        overview.Priority = rig.Virtual.Priority;
        // Enabled only after the priorities are equal, which makes it the camera enabled last.
        overview.Enabled = true;
        world.Frame(DT);
        Assert.Same(overview, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_shake_jolts_the_camera_and_dies_away_back_to_the_pose()
    {
        using var world = new TestWorld();
        var rig = Make(Vector3.Zero);
        world.Frame(DT);
        var rest = rig.Camera.Transform.Position;

        CameraImpulse.Shake(1f, 0.5f);
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            world.Frame(DT);
            // The largest offset over 20 frames is kept, because a single frame could catch the
            // shake while it passes close to the rest position.
            most = MathF.Max(most, Vector3.Distance(rest, rig.Camera.Transform.Position));
        }
        Assert.InRange(most, 0.1f, 1f);

        // Together with the 20 frames this makes 0.63 s, longer than the 0.5 s shake, so nothing
        // of it may be left.
        world.Seconds(0.3f, DT);
        Assert.Equal(rest, rig.Camera.Transform.Position, new Vec3Tolerance(1e-5f));
        Assert.Equal(rest, rig.Virtual.State.FinalPosition, new Vec3Tolerance(1e-5f));
    }

    [Fact]
    public void With_time_stopped_the_camera_waits_unless_its_brain_ignores_the_time_scale()
    {
        using var world = new TestWorld();
        var rig = Make(new Vector3(0.5f));
        world.Frame(DT);
        rig.Target.Position = new Vector3(10f, 0f, 0f);
        Time.Scale = 0f;

        world.Frames(30, DT);
        // Exact, because with a time step of zero the damping closes none of the gap.
        Assert.Equal(s_offset, rig.Camera.Transform.Position);

        // From here on the brain uses unscaled time, so the camera catches up while game time
        // still stands still.
        rig.Camera.GetComponent<CameraBrain>()!.IgnoreTimeScale = true;
        world.Seconds(2f, DT);
        Assert.Equal(new Vector3(10f, 0f, 0f) + s_offset, rig.Camera.Transform.Position, new Vec3Tolerance(1e-3f));
    }

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes together
    /// and not each one separately.
    /// </summary>
    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code. With a tolerance, nearby vectors can
        /// differ in every bit, so only a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
