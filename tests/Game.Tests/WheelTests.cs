/*
 * Checks what SimpleWheel does with a car's motion and throttle: skid marks, smoke and visible
 * spin. CarWithWheels puts the component on every tyre of the test car, and the tests then set the
 * body's velocity or the throttle input directly and step a few frames. Marks are read back from
 * the shared skid mesh, where each mark takes four vertices. Smoke and spin are read from the
 * wheel itself.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class WheelTests
{
    private static readonly Prefab s_smoke = new("Wheel smoke", e => e.AddComponent<ParticleSystem>());

    /// <summary>The test car with a <see cref="SimpleWheel"/> (default settings) on each tyre.</summary>
    private static Prefab CarWithWheels(Action<SimpleWheel, string>? tune = null) => CarTestKit.CarTemplate(more: (_, car) =>
    {
        foreach (var pivot in car.Wheels)
        {
            var wheel = new SimpleWheel { WheelSmoke = s_smoke };
            // Tuning runs before the component is added, so its settings are in place when the
            // wheel starts its life on the entity.
            tune?.Invoke(wheel, pivot.Entity.Name);
            pivot.GetChild(0).Entity.AddComponent(wheel);
        }
    });

    private static SimpleWheel[] Wheels(Car car) => car.Entity.GetComponentsInChildren<SimpleWheel>().ToArray();

    /// <summary>
    /// The values fit a straight line from 0.1 at 5 m/s to 1 at 10 m/s: 7.5 is halfway, so 0.1 +
    /// 0.9 × 0.5 = 0.55. Beyond either end the strength is held, and the direction of the slide
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 0.55f)]
    [InlineData(-7.5f, 0.55f)]
    [InlineData(12f, 1f)]
    [InlineData(5f, 0.1f)]
    [InlineData(3f, 0.1f)]
    [InlineData(0f, 0.1f)]
    public void Skid_marks_grow_from_faint_to_full_between_the_two_side_speeds(float sideSpeed, float intensity)
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world, CarWithWheels((w, pivot) => w.IsSkidDisabled = pivot == "Wheel FR"));
        // The small forward speed keeps the car moving even in the row without side speed.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(sideSpeed, 0f, 0.5f);

        world.Frames(3);

        var mesh = kit.Marks.GetMesh()!;
        // Mark n owns vertices 4n to 4n + 3; 1 and 2 form its front edge, 0 and 3 its back edge.
        int last = kit.Skids.MarkCount - 1;
        // The front edge of the newest quad carries the newest mark's strength.
        Assert.Equal(intensity, mesh.Colors[last * 4 + 1].A, 3);
    }

    [Fact]
    public void Each_wheel_joins_its_own_marks_into_one_trail_under_the_wheel()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world, CarWithWheels());
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 3f);

        // One physics step a frame, so the car moves between any two marks.
        world.Frames(10, Time.FixedDelta);

        var mesh = kit.Marks.GetMesh()!;
        int count = kit.Skids.MarkCount;
        Assert.True(count >= 20, $"{count} marks");
        // The first mark of each wheel only starts its trail.
        for (int i = 2; i < count; i++)
        {
            var v = mesh.Vertices.Slice(i * 4, 4);
            // The midpoints of both edges must lie on the same wheel line, at x = 1 or x = −1. A
            // mark joined to a wheel on the other side would run from one to the other.
            float back = (v[0].X + v[3].X) / 2f, front = (v[1].X + v[2].X) / 2f;
            Assert.True(mesh.Colors[i * 4].A > 0f && MathF.Abs(back - front) < 1e-3f && MathF.Abs(MathF.Abs(front) - 1f) < 1e-3f,
                $"mark {i}: from x {back} to x {front}");
            Assert.True(v[1].Z > v[0].Z, $"mark {i} runs backwards");
        }
        // Laid at the offset below each wheel's centre (0.4 − 0.5), lifted by the renderer's own offset.
        Assert.Equal(-0.1f + kit.Marks.HeightOffset, mesh.Vertices[(count - 1) * 4].Y, 3);
    }

    [Fact]
    public void A_wheel_smokes_from_the_hard_skid_speed_on_unless_smoke_is_off()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world, CarWithWheels());
        var rb = car.GetComponent<Rigidbody>()!;
        var wheel = Wheels(car)[0];
        var smoke = wheel.Particles!;
        Assert.Same(wheel.Transform, smoke.Transform.Parent);
        Assert.False(smoke.IsPlaying);

        var seen = new List<bool>();
        // Smoke starts at exactly 5 m/s to either side: −5 smokes, 4.9 does not. The velocity is
        // set anew before each frame, and each state is noted after it.
        foreach (float side in new[] { 6f, 4.9f, -5f, 0f })
        {
            rb.Velocity = new Vector3(side, 0f, 0f);
            world.Frame();
            seen.Add(smoke.IsPlaying);
        }
        Assert.Equal(new[] { true, false, true, false }, seen);

        // 8 m/s is well above the smoke speed, so only the switch can keep the smoke off.
        wheel.DisableSmoke = true;
        rb.Velocity = new Vector3(8f, 0f, 0f);
        world.Frame();
        Assert.False(smoke.IsPlaying);
    }

    [Fact]
    public void A_wheel_spins_a_fixed_step_per_frame_only_under_throttle()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world, CarWithWheels());
        var tyre = Wheels(car)[0].Transform;
        var start = tyre.LocalRotation;

        world.Frames(3);
        Assert.Equal(start, tyre.LocalRotation);

        car.VerticalInput = 1f;
        world.Frames(2);
        // 45° a frame about the tyre's own axle.
        var turn = Quaternion.Inverse(start) * tyre.LocalRotation;
        // The angle is twice the arc cosine of W: two steps of 45° give W ≈ 0.707, hence 90°. The
        // absolute value treats a quaternion and its negative as the same turn, and the clamp
        // keeps rounding from yielding NaN.
        Assert.Equal(90f, 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * MathUtil.Rad2Deg, 1);
        // For a quarter turn purely about X this part is sin 45° ≈ 0.707, so 0.7 leaves hardly any
        // room for another axis.
        Assert.True(MathF.Abs(turn.X) > 0.7f, $"turned about {turn}");
    }
}
