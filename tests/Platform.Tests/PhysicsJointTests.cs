/*
 * Checks that joints hold, limit and break as configured, by loading them with forces and
 * comparing the resulting poses with values worked out by hand. The towing tests share a car and
 * trailer scene, and a Driver component that pushes, steers and records the worst readings during
 * the run, which the test reads afterwards. The other tests build one or two boxes, apply a torque
 * or force before each step and look at the final angle and, where overshoot matters, the peak.
 * Gravity is switched off where it would disturb the load under test.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

public sealed class PhysicsJointTests
{
    /// <summary>
    /// Both points are local to their body and meet at world z = −2.5 in the starting pose: 0 − 2.5
    /// for the car and −4.5 + 2 for the trailer. Moving either body in CarAndTrailer means changing
    /// these as well, or HitchGap starts above zero.
    /// </summary>
    private static readonly Vector3 CAR_HITCH = new(0f, 0f, -2.5f);
    private static readonly Vector3 TRAILER_HITCH = new(0f, 0f, 2f);

    /// <summary>A car body on the ground with a box trailer hinged half a metre behind it.</summary>
    private static (Rigidbody Car, Rigidbody Trailer, HingeJoint Hitch) CarAndTrailer()
    {
        PhysicsTestKit.Ground();
        var car = PhysicsTestKit.Box(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), mass: 100f, name: "Car");
        var trailer = PhysicsTestKit.Box(new Vector3(0f, 0.5f, -4.5f), new Vector3(2f, 1f, 3f), mass: 50f, name: "Trailer");
        var hitch = trailer.Entity.AddComponent<HingeJoint>();
        hitch.Anchor = TRAILER_HITCH;
        hitch.Axis = Vector3.UnitY;
        // The limits let the trailer swing up to 85 degrees to either side, so it cannot fold
        // right round against the car.
        hitch.UseLimits = true;
        hitch.MinAngle = -85f;
        hitch.MaxAngle = 85f;
        hitch.ConnectedBody = car;
        return (car, trailer, hitch);
    }

    /// <summary>
    /// Takes each body's own idea of where the hitch is into world space. The distance is zero
    /// while the joint holds, and grows as the bodies are torn apart.
    /// </summary>
    private static float HitchGap(Rigidbody car, Rigidbody trailer) =>
        Vector3.Distance(car.Transform.TransformPoint(CAR_HITCH), trailer.Transform.TransformPoint(TRAILER_HITCH));

    /// <summary>
    /// Drives the car the way the game does (a force each step, a turn written on the transform each
    /// frame) and grips the trailer's axle sideways the way its tyres will.
    /// </summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Both bodies must be assigned before the first fixed step, because FixedUpdate uses them
        /// without a check. Drive does so right after adding the component.
        /// </summary>
        public Rigidbody Car = null!;
        public Rigidbody Trailer = null!;
        public float Force = 3000f;
        public float TurnRate;
        public float MaxGap;
        public float MaxTrailerSpin;
        public float MaxTrailerSide;

        protected internal override void FixedUpdate()
        {
            // Sampled before this step's forces are added, so it shows what the previous step left
            // behind.
            MaxGap = MathF.Max(MaxGap, HitchGap(Car, Trailer));
            if (Time.Now > 0.5f) // past the first tug
            {
                MaxTrailerSpin = MathF.Max(MaxTrailerSpin, Trailer.AngularVelocity.Length());
                // The part of the car-to-trailer offset that lies along the car's right axis. It
                // is zero when the trailer is straight behind, whatever the distance.
                float offLine = Vector3.Dot(Trailer.Transform.Position - Car.Transform.Position, Car.Transform.Right);
                MaxTrailerSide = MathF.Max(MaxTrailerSide, MathF.Abs(offLine));
            }
            Car.AddForce(Car.Transform.Forward * Force);
            var axle = Trailer.Transform.TransformPoint(new Vector3(0f, -0.5f, -0.5f));
            var side = Trailer.Transform.Right;
            // Only the sideways part of the axle's velocity counts as slip, so rolling forwards is
            // not braked.
            float slip = Vector3.Dot(Trailer.GetPointVelocity(axle), side);
            // The impulse opposes the slip with half the trailer's mass: at 0.2 m/s and 50 kg it
            // is 0.2 × 50 × 0.5 = 5 N·s. Taking half instead of all of it damps the slide over
            // several steps.
            Trailer.AddForceAtPosition(-side * slip * Trailer.Mass * 0.5f, axle, ForceMode.Impulse);
        }

        protected internal override void Update()
        {
            // At 60 degrees per second and a 0.02 s frame this is a turn of 1.2 degrees, converted
            // to radians.
            float yaw = TurnRate * MathUtil.Deg2Rad * Time.Delta;
            Car.Transform.Rotation = Car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }

    private static Driver Drive(Rigidbody car, Rigidbody trailer, float turnRate)
    {
        var driver = new Entity("Driver").AddComponent<Driver>();
        driver.Car = car;
        driver.Trailer = trailer;
        driver.TurnRate = turnRate;
        return driver;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turning_a_towing_car_through_its_transform_keeps_the_hitch_together(bool smooth)
    {
        using var world = new TestWorld();
        var (car, trailer, _) = CarAndTrailer();
        // This switch is what the two cases compare: the same drive with transform writes
        // smoothed, or applied as teleports.
        Physics.World.SmoothTransformWrites = smooth;
        world.Steps(2);
        var driver = Drive(car, trailer, turnRate: 60f);

        // 60 degrees per second for 2.5 s makes 150 degrees, the heading expected of the car in
        // the smooth case.
        world.Seconds(2.5f);

        if (smooth)
        {
            Assert.True(driver.MaxGap < 0.01f, $"hitch gap up to {driver.MaxGap} m");
            // The write is the game's decision: the trailer does not hold the car's turn back.
            Assert.Equal(150f, car.Transform.EulerAngles.Y, 2f);
        }
        else
        {
            // The opposite result is asserted on purpose: it proves that the drive is harsh enough
            // to tear the hitch, so the smooth case does not pass merely because the load is mild.
            Assert.True(driver.MaxGap > 0.2f, $"teleporting turns should tear the hitch, gap {driver.MaxGap} m");
        }
    }

    [Fact]
    public void A_trailer_pulled_straight_follows_without_swinging()
    {
        using var world = new TestWorld();
        var (car, trailer, hitch) = CarAndTrailer();
        var driver = Drive(car, trailer, turnRate: 0f);

        world.Seconds(3f);

        // 3000 N on 150 kg is 20 m/s², or 60 m/s after 3 s without friction, so 20 m/s leaves
        // ample room for the drag of the boxes on the ground.
        Assert.True(car.Velocity.Z > 20f, $"the car drives: {car.Velocity}");
        Assert.Equal(car.Velocity.Z, trailer.Velocity.Z, 0.05f);
        Assert.True(driver.MaxGap < 0.005f, $"gap {driver.MaxGap}");
        Assert.True(driver.MaxTrailerSpin < 0.01f, $"trailer spin {driver.MaxTrailerSpin} rad/s");
        Assert.True(driver.MaxTrailerSide < 0.01f, $"trailer off the car's line by {driver.MaxTrailerSide} m");
        Assert.True(MathF.Abs(hitch.Angle) < 0.5f);
    }

    /// <summary>
    /// Each row gives the torque's direction, both limits and the angle at which the door must
    /// stop. The third row has uneven limits, which shows that a negative turn ends at MinAngle and
    /// not at a mirrored MaxAngle.
    /// </summary>
    [Theory]
    [InlineData(1f, -85f, 85f, 85f)]
    [InlineData(-1f, -85f, 85f, -85f)]
    [InlineData(-1f, -30f, 85f, -30f)]
    public void A_hinge_limit_holds_against_a_strong_torque(float direction, float min, float max, float stop)
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var door = PhysicsTestKit.Box(Vector3.Zero, new Vector3(2f, 1f, 3f), mass: 50f, name: "Door");
        var hinge = door.Entity.AddComponent<HingeJoint>();
        // No ConnectedBody is set, so the door hangs on a fixed point of the world, 2 m ahead of
        // its centre.
        hinge.Anchor = new Vector3(0f, 0f, 2f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = min;
        hinge.MaxAngle = max;

        float peak = 0f, yaw = 0f;
        for (int i = 0; i < 150; i++)
        {
            door.AddTorque(new Vector3(0f, 3000f * direction, 0f));
            world.Steps(1);
            // Turns the Euler angle into a signed one, so that 275 degrees reads as −85 and can be
            // compared with a negative stop.
            yaw = MathUtil.DeltaAngle(0f, door.Transform.EulerAngles.Y);
            peak = MathF.Max(peak, MathF.Abs(yaw));
        }
        // It hits the stop at several rad/s: one step's overshoot, then it rests on the stop.
        Assert.True(peak < MathF.Abs(stop) + 3f, $"peak {peak}°");
        Assert.Equal(stop, yaw, 0.1f);
        Assert.Equal(stop, hinge.Angle, 0.1f);
        // The pivot stays put while it swings.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), door.Transform.TransformPoint(hinge.Anchor)) < 0.01f);
    }

    /// <summary>
    /// The hanging load is 10 kg × 9.81 = 98.1 N, so a break force of 50 must give way and one of
    /// 200 must hold.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(200f, false)]
    public void A_joint_breaks_when_its_load_exceeds_the_break_force(float breakForce, bool breaks)
    {
        using var world = new TestWorld();
        var weight = PhysicsTestKit.Box(Vector3.Zero, mass: 10f, name: "Weight");
        var rope = weight.Entity.AddComponent<BallSocketJoint>();
        rope.Anchor = new Vector3(0f, 1f, 0f);
        rope.BreakForce = breakForce;
        int broken = 0;
        rope.Broken += _ => broken++;

        // In 0.6 s a free body falls about 1.8 m, well past the 0.5 m asked for below.
        world.Steps(30);

        Assert.Equal(breaks ? 1 : 0, broken);
        Assert.Equal(breaks, rope.IsBroken);
        if (breaks)
        {
            // The reference itself is still there, as IsBroken was just read from it. The
            // comparison is true because the engine's equality treats a destroyed component as
            // null.
            Assert.True(rope == null, "a broken joint is destroyed");
            Assert.True(weight.Transform.Position.Y < -0.5f, "the weight falls");
        }
        else
        {
            Assert.Equal(98.1f, rope.CurrentForce, 3f);
            Assert.Equal(0f, weight.Transform.Position.Y, 0.01f);
        }
    }

    [Fact]
    public void A_swing_limit_keeps_a_hanging_limb_inside_its_cone()
    {
        using var world = new TestWorld();
        var limb = PhysicsTestKit.Box(Vector3.Zero, new Vector3(0.2f, 1f, 0.2f), name: "Limb");
        var shoulder = limb.Entity.AddComponent<CharacterJoint>();
        shoulder.Anchor = new Vector3(0f, 0.5f, 0f);
        shoulder.Axis = Vector3.UnitY;
        shoulder.SwingLimit = 30f;
        world.Steps(1);

        // A steady sideways pull at the hand: it swings out, overshoots a little, and rests on the cone.
        float peak = 0f, tilt = 0f;
        for (int i = 0; i < 100; i++)
        {
            // The hand is looked up anew in each step, so the pull follows the limb. Its 60 N at 1
            // m from the shoulder outweighs gravity's 9.81 N at 0.5 m and would swing the limb to
            // about 85 degrees, so the cone is what stops it.
            limb.AddForceAtPosition(new Vector3(60f, 0f, 0f), limb.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f)));
            world.Steps(1);
            // Rounding can push the dot product slightly above 1, where Acos would return NaN. The
            // clamp prevents that.
            tilt = MathF.Acos(Math.Clamp(Vector3.Dot(limb.Transform.Up, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
            peak = MathF.Max(peak, tilt);
        }
        Assert.True(peak < 33f, $"peak {peak}°");
        Assert.Equal(30f, tilt, 0.5f);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(-1f, -5f)]
    public void A_twist_limit_stops_a_limb_turning_about_its_own_axis(float direction, float stop)
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var limb = PhysicsTestKit.Box(Vector3.Zero, new Vector3(0.2f, 1f, 0.2f), name: "Limb");
        var hip = limb.Entity.AddComponent<CharacterJoint>();
        hip.Anchor = new Vector3(0f, 0.5f, 0f);
        hip.Axis = Vector3.UnitY;
        // Uneven limits make a swapped or mirrored sign visible: a positive turn must end at 20
        // and a negative one at −5.
        hip.MinTwist = -5f;
        hip.MaxTwist = 20f;

        float twist = 0f;
        for (int i = 0; i < 100; i++)
        {
            limb.AddTorque(new Vector3(0f, 0.5f * direction, 0f));
            world.Steps(1);
            twist = MathUtil.DeltaAngle(0f, limb.Transform.EulerAngles.Y);
        }
        Assert.Equal(stop, twist, 0.5f);
        // A dot product of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(limb.Transform.Up, Vector3.UnitY) > 0.999f, "the twist does not tip it");
    }

    [Fact]
    public void Welded_bodies_move_as_one_and_do_not_collide_with_each_other()
    {
        using var world = new TestWorld();
        Physics.Gravity = Vector3.Zero;
        var a = PhysicsTestKit.Box(Vector3.Zero, name: "A");
        // Unit boxes 0.9 m apart overlap by 0.1 m, so a contact between them would push them apart
        // at once.
        var b = PhysicsTestKit.Box(new Vector3(0.9f, 0f, 0f), name: "B"); // overlapping on purpose
        var weld = b.Entity.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        world.Steps(1);

        a.AddTorque(new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);
        world.Steps(50);

        // Expressed in A's own frame the shared rotation cancels out, so a rigid weld keeps the
        // offset at its starting value.
        var offset = Vector3.Transform(b.Transform.Position - a.Transform.Position, Quaternion.Inverse(a.Transform.Rotation));
        Assert.True(Vector3.Distance(new Vector3(0.9f, 0f, 0f), offset) < 0.01f, $"{offset}");
        // The impulse went to A alone, so a turn of B can only have come through the weld.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, b.Transform.EulerAngles.Y)) > 10f, "they spin together");
        // A does move a little, since the pair turns about its common centre 0.45 m away. The
        // bound leaves room for that.
        Assert.True(a.Transform.Position.Length() < 0.5f, "no contact pushes them apart");
    }
}
