/*
 * Checks how a trailer joins a car: where attaching puts it, and whether the joint holds while the
 * car turns hard. The first test builds a car and a trailer directly and compares positions. The
 * second loads a whole stage, drives with simulated touch input and lets HitchGauge record the
 * widest gap between hitch and joint anchor. The gauge must have its car and trailer set before
 * the first physics step, because its FixedUpdate reads both.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Physics;
using TestSupport;
using Kit = Game.Tests.PlayerHolderTestKit;

namespace Game.Tests;

public class TrailerTests
{
    [Theory]
    [InlineData(0f, 2f, 7f, 2f, 2f)]
    [InlineData(90f, 4f, 5f, -1f, 5f)]
    public void Attaching_places_the_trailer_by_its_offset_from_the_tow_point_on_the_ground(float yaw, float carX, float carZ, float x, float z)
    {
        using var world = new TestWorld();
        var rotation = MathUtil.Euler(0f, yaw, 0f);
        var car = CarTestKit.CarTemplate().Instantiate(null, new Vector3(carX, 0f, carZ), rotation);
        // Both rows put the hitch at this same spot, 2 m behind the car: 7 − 2 = 5 on Z at yaw 0,
        // and 4 − 2 = 2 on X at yaw 90.
        Assert.Equal(new Vector3(2f, 0.7f, 5f), car.GetComponent<Car>()!.Hitch.Position, new Vec3Tolerance(1e-4f));
        var trailer = Kit.TrailerTemplate("Trailer", new Vector3(0f, 0.5f, -3f)).Instantiate(null, new Vector3(9f, 3f, 9f), rotation)
            .GetComponent<Trailer>()!;

        // The offset turns with the car: 3 m back from the hitch gives z = 5 − 3 = 2 at yaw 0 and
        // x = 2 − 3 = −1 at yaw 90. Its height of 0.5 is not added to the hitch's 0.7.
        trailer.Attach(car);

        Assert.Equal(new Vector3(x, 0.5f, z), trailer.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.Same(car.GetComponent<Rigidbody>(), trailer.Joint!.ConnectedBody);
    }

    /// <summary>Measures after each physics step, when car and trailer are where the physics put them.</summary>
    private sealed class HitchGauge : Component
    {
        public Car Car = null!;
        public Trailer Trailer = null!;
        public float MaxGap;

        /// <summary>
        /// Horizontal distance only, so a difference in height between hitch and anchor does not
        /// count.
        /// </summary>
        public float Gap
        {
            get
            {
                var hitch = Car.Hitch.Position;
                var anchor = Trailer.Transform.TransformPoint(Trailer.Joint!.Anchor);
                return Vector2.Distance(new Vector2(hitch.X, hitch.Z), new Vector2(anchor.X, anchor.Z));
            }
        }

        protected override void FixedUpdate() => MaxGap = MathF.Max(MaxGap, Gap);
    }

    [Fact]
    public void A_towed_trailer_stays_on_the_hitch_while_the_car_turns_hard()
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(540, 960);
        screen.Attach(world.Engine);
        var kit = Kit.Load(world, Kit.Stage("Yard", Vector3.Zero));
        kit.Cars.Steering.IsCenterOnTap = false;
        world.Seconds(0.5f);
        var car = kit.Car;
        var gauge = new Entity("Gauge").AddComponent<HitchGauge>();
        gauge.Car = car;
        gauge.Trailer = kit.Trailer;
        Assert.True(gauge.Gap < 0.01f, $"{gauge.Gap} m apart at rest");

        // Full throttle, the finger at the right edge.
        kit.Session.Controller.OnRunClick();
        screen.PointerPress(new Vector2(540f, 480f));
        float turned = 0f, last = CarTestKit.Yaw(car.Transform), lowest = 0f;
        for (int i = 0; i < 180; i++)
        {
            world.Frame();
            float yaw = CarTestKit.Yaw(car.Transform);
            // DeltaAngle takes the short way round, so a step from 350° to 10° adds 20. Absolute
            // values are summed, so turns to either side add up.
            turned += MathF.Abs(MathUtil.DeltaAngle(last, yaw));
            last = yaw;
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }

        // The car keeps to the floor: nothing knocks it below the height at which it would count as fallen.
        Assert.True(kit.Session.Controller.IsGameStarted, $"wrecked; lowest at {lowest}");
        Assert.True(turned > 180f, $"turned {turned}°");
        Assert.True(gauge.MaxGap < 0.05f, $"{gauge.MaxGap} m apart");
        Assert.False(kit.Trailer.Joint!.IsBroken);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant ensures
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
