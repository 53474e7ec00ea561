using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using TestSupport;
using Kit = Game.Tests.PlayerHolderTestKit;

namespace Game.Tests;

public class CarInputTests
{
    [Theory]
    [InlineData(true, false, 0.5f, 1f)]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, true, 0f, 0f)]
    public void The_finger_steers_at_full_throttle_only_while_a_session_runs_and_the_car_lives(bool session, bool dead, float steering, float throttle)
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(540, 960);
        screen.Attach(world.Engine);
        var kit = CarTestKit.Load(world);
        kit.Steering.IsCenterOnTap = false;
        var car = kit.Spawn(world, CarTestKit.CarTemplate(more: (root, _) => root.AddComponent<PlayerInput>()));
        if (session) kit.Session.Controller.OnRunClick();
        kit.Death.IsDead = dead;
        car.HorizontalInput = -0.3f;
        car.VerticalInput = 1f;

        // Three quarters across: half-way from the middle to the right edge.
        screen.PointerPress(new Vector2(405f, 480f));
        world.Frames(2);

        Assert.Equal(0.5f, kit.Steering.Input, 3);
        Assert.Equal((steering, throttle), (car.HorizontalInput, car.VerticalInput));
    }

    [Theory]
    [InlineData(false)]
    // Steering switched off and on again comes behind the car in enabling order.
    [InlineData(true)]
    public void A_finger_moved_in_a_frame_turns_the_shipped_car_in_that_same_frame(bool steeringEnabledAgain)
    {
        using var world = new TestWorld();
        var screen = new HeadlessBackend(540, 960);
        screen.Attach(world.Engine);
        var kit = Kit.Load(world, Kit.Stage("Yard", Vector3.Zero));
        var car = kit.Car;
        var wheel = car.Wheels[0];
        kit.Session.Controller.OnRunClick();
        // The finger goes down in the middle and stays: straight ahead until well rolling.
        screen.PointerPress(new Vector2(270f, 480f));
        world.Seconds(1f);
        Assert.Equal(0f, car.HorizontalInput);
        if (steeringEnabledAgain)
        {
            kit.Cars.Steering.Enabled = false;
            kit.Cars.Steering.Enabled = true;
        }
        float yaw = CarTestKit.Yaw(car.Transform), wheelYaw = CarTestKit.Signed(wheel.LocalEulerAngles.Y);

        // Frame N: half-way to the right edge.
        screen.PointerMove(new Vector2(405f, 480f));
        world.Frame();

        Assert.Equal(0.5f, kit.Cars.Steering.Input, 3);
        Assert.Equal(0.5f, car.HorizontalInput, 3);
        // About 150°/s × 0.5 for one frame at full speed; not a trace of drift.
        float turned = MathUtil.DeltaAngle(yaw, CarTestKit.Yaw(car.Transform));
        Assert.True(turned > 0.5f, $"turned {turned}° in the frame the finger moved");
        Assert.True(CarTestKit.Signed(wheel.LocalEulerAngles.Y) - wheelYaw > 0.5f, "the front wheels did not steer in that frame");
        Assert.Empty(world.Log.Errors);
    }
}
