using System.Numerics;
using Platform.Backend.Headless;
using TestSupport;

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
}
