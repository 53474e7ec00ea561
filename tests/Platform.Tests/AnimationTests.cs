/*
 * Drives the procedural walk on a bare test rig in fixed time steps and measures the resulting
 * pose and movement. The walking tests set the Speed parameter, let the gait settle because speed
 * eases in, and only then sample swing angles, sole positions or the root over several seconds.
 * Results are mostly held to tolerances, so the gait may be tuned a little without breaking them.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public sealed class AnimationTests
{
    /// <summary>
    /// Frame counts below translate to time through this step: 240 frames are 4 s, 300 are 5 s and
    /// 360 are 6 s.
    /// </summary>
    private const float DT = 1f / 60f;

    [Fact]
    public void Parameters_are_set_and_read_by_name_and_index_and_bad_input_is_refused_with_one_warning()
    {
        using var world = new TestWorld();
        var (_, _, animator, _) = AnimationTestRig.Walker();

        Assert.True(animator.HasParameter(ProceduralWalk.SPEED));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        animator.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        // The index must reach the same value as the name: 1.25 written through it is read back by
        // name.
        int index = animator.GetParameterIndex("Speed");
        animator.SetFloat(index, 1.25f);
        Assert.Equal(1.25f, animator.GetFloat("Speed"));

        // Re-declaring keeps the value; a new parameter starts at its default.
        animator.AddParameter("Speed", 9f);
        animator.AddParameter("Mood", 0.5f);
        Assert.Equal(1.25f, animator.GetFloat("Speed"));
        Assert.Equal(0.5f, animator.GetFloat("Mood"));

        // NaN is refused and the earlier 1.25 stays.
        animator.SetFloat("Speed", float.NaN);
        Assert.Equal(1.25f, animator.GetFloat("Speed"));

        // A misspelt name is reported once, however often it is used.
        animator.SetFloat("speed", 3f);
        // Names are case-sensitive: the unknown "speed" reads as 0, and writing to it leaves
        // "Speed" alone.
        Assert.Equal(0f, animator.GetFloat("speed"));
        animator.SetFloat("speed", 3f);
        Assert.Equal(1.25f, animator.GetFloat("Speed"));
        Assert.Single(world.Log.Warnings, m => m.Contains("'speed'"));
        Assert.Single(world.Log.Warnings, m => m.Contains("NaN"));
    }

    [Fact]
    public void At_speed_zero_it_stands_still_and_breathes()
    {
        using var world = new TestWorld();
        var (root, rig, animator, _) = AnimationTestRig.Walker(new Vector3(2f, 0f, 3f));
        world.Frame(DT);
        // Taken after one frame, so the standing pose's own leg angle is not counted as movement.
        float restLeg = AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperLegL);
        float maxLeg = 0f, minSpine = float.MaxValue, maxSpine = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            world.Frame(DT);
            maxLeg = MathF.Max(maxLeg, MathF.Abs(AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperLegL) - restLeg));
            maxLeg = MathF.Max(maxLeg, MathF.Abs(AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperLegR) - restLeg));
            float spine = rig[HumanoidRig.Bone.Spine]!.LocalEulerAngles.X;
            minSpine = MathF.Min(minSpine, spine);
            maxSpine = MathF.Max(maxSpine, spine);
        }

        Assert.True(maxLeg < 0.2f, $"legs moved {maxLeg}° while standing");
        Assert.Equal(new Vector3(2f, 0f, 3f), root.Transform.Position);
        Assert.Equal(Vector3.Zero, animator.Velocity);
        // Breathing shows as a change in the spine's pitch, so the range between its extremes is
        // tested, not its angle.
        Assert.True(maxSpine - minSpine > 1.5f, $"the chest rose and fell only {maxSpine - minSpine}°");
        // Both feet on the floor.
        Assert.InRange(AnimationTestRig.Sole(rig, HumanoidRig.Bone.LowerLegL).Y, -0.01f, 0.01f);
        Assert.InRange(AnimationTestRig.Sole(rig, HumanoidRig.Bone.LowerLegR).Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Walking_swings_the_limbs_at_a_pace_that_grows_with_speed()
    {
        // Gets one count per speed in loop order, which lets the last assertion compare
        // neighbours.
        var steps = new List<int>();
        foreach (float speed in new[] { 1f, 2f, 3f })
        {
            // A new world for each speed keeps one run's gait and settings out of the next.
            using var world = new TestWorld();
            var (_, rig, animator, _) = AnimationTestRig.Walker();
            animator.SetFloat("Speed", speed);
            world.Seconds(1f, DT);
            int crossings = 0;
            float last = AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperLegL), maxLeg = 0f, maxArm = 0f, minArm = float.MaxValue;
            for (int i = 0; i < 360; i++)
            {
                world.Frame(DT);
                float leg = AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperLegL);
                // Counts the leg passing the vertical. A frame at exactly 0 is skipped, but the
                // sign still differs on the next one, so -1, 0, 1 gives one crossing, not two.
                if (MathF.Sign(leg) != MathF.Sign(last) && leg != 0f) crossings++;
                last = leg;
                maxLeg = MathF.Max(maxLeg, MathF.Abs(leg));
                float arm = AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperArmL);
                maxArm = MathF.Max(maxArm, arm);
                minArm = MathF.Min(minArm, arm);
            }
            Assert.True(maxLeg > 12f, $"at {speed} m/s the legs swing only {maxLeg}°");
            // Reaching arms stay forward and sway with the stride.
            Assert.True(minArm > 60f, $"at {speed} m/s the arms drop to {minArm}°");
            Assert.True(maxArm - minArm > 8f, $"at {speed} m/s the arms swing only {maxArm - minArm}°");
            steps.Add(crossings);
        }

        // The leg passes the vertical twice in a full stride, so four crossings are about two
        // strides.
        Assert.True(steps[0] >= 4, $"only {steps[0]} swings in 6 s at 1 m/s");
        Assert.True(steps[0] < steps[1] && steps[1] < steps[2], $"swings in 6 s at 1, 2, 3 m/s: {string.Join(", ", steps)}");
    }

    [Fact]
    public void Without_a_style_the_walk_is_upright_with_hanging_arms_that_swing_both_ways()
    {
        using var world = new TestWorld();
        var root = new Entity("Walker");
        var rig = AnimationTestRig.Build(root);
        var animator = root.AddComponent<Animator>();
        // No style is passed here, unlike in the rig helper, which would fill in the reaching one.
        animator.Controller = new ProceduralWalk(rig);
        animator.SetFloat("Speed", 1.5f);
        world.Seconds(1f, DT);

        float maxArm = float.MinValue, minArm = float.MaxValue, maxLean = 0f;
        for (int i = 0; i < 240; i++)
        {
            world.Frame(DT);
            float arm = AnimationTestRig.Swing(rig, HumanoidRig.Bone.UpperArmL);
            maxArm = MathF.Max(maxArm, arm);
            minArm = MathF.Min(minArm, arm);
            maxLean = MathF.Max(maxLean, MathF.Abs(rig[HumanoidRig.Bone.Spine]!.LocalEulerAngles.X));
        }

        // The lowest angle must be behind the body and the highest in front; arms held to one side
        // would fail one of the two ranges.
        Assert.InRange(minArm, -40f, -8f);
        Assert.InRange(maxArm, 8f, 40f);
        Assert.True(maxLean < 8f, $"the body leans {maxLean}°");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(2f, 1.6f)]
    public void The_root_moves_forward_at_the_walk_speed_and_the_standing_foot_barely_slides(float speed, float scale)
    {
        using var world = new TestWorld();
        var (root, rig, animator, _) = AnimationTestRig.Walker(scale: scale, seed: 7);
        // Turned a quarter about y, the walker faces +x, so movement along world z would show root
        // motion ignoring the rotation.
        root.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        animator.SetFloat("Speed", speed);
        world.Seconds(1.5f, DT);

        var start = root.Transform.Position;
        float slide = 0f;
        // Empty until the first sampled frame, which therefore adds no slide.
        Vector3? lastL = null, lastR = null;
        const int FRAMES = 300;
        for (int i = 0; i < FRAMES; i++)
        {
            world.Frame(DT);
            var l = AnimationTestRig.Sole(rig, HumanoidRig.Bone.LowerLegL);
            var r = AnimationTestRig.Sole(rig, HumanoidRig.Bone.LowerLegR);
            // The lower foot carries the body; it should stay where it was put down.
            if (l.Y <= r.Y && lastL is { } pl) slide += Flat(l - pl).Length();
            // The strict comparison pairs with the "or equal" for the left foot, so at equal
            // heights only the left one is counted.
            if (r.Y < l.Y && lastR is { } pr) slide += Flat(r - pr).Length();
            // Both feet are remembered each frame, even the raised one. When the weight changes
            // sides, only one frame's movement is added, not the whole swing.
            lastL = l;
            lastR = r;
            // The tolerance grows with the rig: 0.02 at scale 1, 0.032 at scale 1.6.
            Assert.True(MathF.Min(l.Y, r.Y) > -0.02f * scale && MathF.Min(l.Y, r.Y) < 0.02f * scale,
                $"the lower foot is at height {MathF.Min(l.Y, r.Y)}, not on the floor");
        }

        var moved = root.Transform.Position - start;
        float seconds = FRAMES * DT;
        // The third argument is a tolerance of 3 %: at 2 m/s for 5 s the root must cover 10 m,
        // give or take 0.3 m.
        Assert.Equal(speed * seconds, moved.X, speed * seconds * 0.03f);
        Assert.True(MathF.Abs(moved.Z) < 0.01f && MathF.Abs(moved.Y) < 0.001f, $"moved off the facing direction: {moved}");
        Assert.Equal(speed, animator.Velocity.Length(), 0.02f);
        Assert.True(slide < 0.05f * moved.Length(), $"standing feet slid {slide:F2} m while walking {moved.Length():F2} m");
    }

    /// <summary>
    /// Drops the height, so a foot rolling or lifting does not count as sliding.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    [Fact]
    public void Without_root_motion_the_velocity_is_reported_and_a_disabled_animator_freezes_the_pose()
    {
        using var world = new TestWorld();
        var (root, rig, animator, walk) = AnimationTestRig.Walker();
        animator.ApplyRootMotion = false;
        animator.SetFloat("Speed", 2f);
        world.Seconds(2f, DT);

        Assert.Equal(Vector3.Zero, root.Transform.Position);
        // The root stays put, yet the velocity still tells how fast the walk would carry it along
        // its facing, +z.
        Assert.Equal(2f, Vector3.Dot(animator.Velocity, Vector3.UnitZ), 0.02f);
        Assert.Equal(2f, walk.CurrentSpeed, 0.02f);

        animator.Enabled = false;
        // Captured before any frame runs with the animator disabled, so even one further pose
        // update would show as a difference.
        var pose = rig[HumanoidRig.Bone.UpperLegL]!.LocalRotation;
        world.Seconds(0.5f, DT);
        Assert.Equal(pose, rig[HumanoidRig.Bone.UpperLegL]!.LocalRotation);
        Assert.Equal(Vector3.Zero, animator.Velocity);
    }

    [Fact]
    public void Speed_changes_ease_in_so_starting_and_stopping_do_not_jerk()
    {
        using var world = new TestWorld();
        var (root, _, animator, walk) = AnimationTestRig.Walker();
        animator.SetFloat("Speed", 3f);
        world.Frame(DT);
        // One frame after asking for 3 m/s the speed has begun to rise but is still far from its
        // target.
        Assert.InRange(walk.CurrentSpeed, 0.01f, 0.5f);
        world.Seconds(2f, DT);
        Assert.Equal(3f, walk.CurrentSpeed, 0.05f);

        animator.SetFloat("Speed", 0f);
        world.Seconds(3f, DT);
        var stopped = root.Transform.Position;
        world.Seconds(1f, DT);
        // Compared without a tolerance: the easing must end at exactly 0, or the root would go on
        // creeping.
        Assert.Equal(0f, walk.CurrentSpeed);
        Assert.Equal(stopped, root.Transform.Position);
    }
}
