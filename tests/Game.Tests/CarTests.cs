/*
 * Drives a small car built in code through whole engine frames and checks its motion, lean, sounds
 * and death. Each test makes its own world, loads the kit before spawning the car, then writes the
 * car's inputs or its body's velocity directly and runs frames before reading results. OnRunClick
 * starts a session, which decides whether a fall or a wreck counts as a death. The template's
 * collider has no friction and its gravity is off by default, so a speed set by hand lasts.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class CarTests
{
    [Fact]
    public void Without_throttle_it_coasts_and_with_it_it_speeds_up_along_its_own_forward_axis()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world, yaw: 30f);
        var rb = car.GetComponent<Rigidbody>()!;
        var forward = car.Transform.Forward;
        // The 30° yaw keeps the car's forward axis apart from world Z, so a push along a world
        // axis would fail the direction check at the end.
        rb.Velocity = forward * 4f;

        world.Seconds(0.5f);
        Assert.True(Vector3.Distance(forward * 4f, rb.Velocity) < 1e-3f, $"coasting at {rb.Velocity}");

        car.VerticalInput = 1f;
        world.Seconds(0.5f);
        // 1500 N on 40 kg for half a second, give or take one physics step.
        var v = rb.Velocity;
        // 1500 / 40 is 37.5 m/s², which adds 18.75 m/s in half a second to the 4 m/s at the start.
        // The margin of 0.8 m/s equals about 0.021 s of thrust.
        Assert.InRange(v.Length(), 4f + 18.75f - 0.8f, 4f + 18.75f + 0.8f);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), forward) > 0.9999f, $"pushed along {v}");
    }

    /// <summary>
    /// The rows fit 6°/s × steering × speed / 10, with the last factor held to 0 … 1: speed 5 at
    /// full steering gives 3, speed 20 gives no more than 10 does, and rolling backwards gives
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(20f, 1f, 6f)]
    [InlineData(10f, 1f, 6f)]
    [InlineData(5f, 1f, 3f)]
    [InlineData(5f, -1f, -3f)]
    [InlineData(20f, 0.5f, 3f)]
    [InlineData(-5f, 1f, 0f)]
    public void It_turns_by_its_transform_at_a_rate_that_grows_with_forward_speed(float speed, float steering, float degreesPerSecond)
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0f, 0f, speed);
        car.HorizontalInput = steering;

        world.Seconds(0.5f);

        Assert.Equal(degreesPerSecond, CarTestKit.Yaw(car.Transform) / 0.5f, 1);
        // Zero spin shows that the yaw did not come from the physics body, which could go on
        // turning after the steering is released.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_body_leans_into_the_turn_and_the_front_wheels_steer_within_their_bounds(float steering)
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 30f);
        car.HorizontalInput = steering;

        world.Seconds(1.5f);
        float roll = CarTestKit.Signed(car.Body!.LocalEulerAngles.Z);
        // Signed folds the angle into −180 … 180 first; a lean of −10° may otherwise read as 350°
        // and fail both the sign and the bound.
        Assert.True(MathF.Sign(roll) == MathF.Sign(steering) && MathF.Abs(roll) is > 5f and <= 40f, $"roll {roll}");
        // Full steering stands for 30° of wheel angle, and the 1.5 s above gives the wheels time
        // to come within half a degree of it.
        foreach (var wheel in car.Wheels)
            Assert.Equal(30f * steering, CarTestKit.Signed(wheel.LocalEulerAngles.Y), 0.5f);

        car.HorizontalInput = 0f;
        car.VerticalInput = 1f;
        world.Seconds(1.5f);
        var body = car.Body.LocalEulerAngles;
        // Nose up under throttle, never past the largest tilt; the lean is gone.
        Assert.InRange(CarTestKit.Signed(body.X), -5f, -0.5f);
        Assert.Equal(0f, CarTestKit.Signed(body.Z), 0.5f);
        foreach (var wheel in car.Wheels) Assert.Equal(0f, CarTestKit.Signed(wheel.LocalEulerAngles.Y), 0.5f);
    }

    [Fact]
    public void The_engine_pitch_is_tweened_once_per_throttle_change()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world);
        var engine = kit.Session.PlayerOf("Drive")!.Source;
        Assert.True(engine.IsPlaying && engine.Loop);
        Assert.Equal(1f, engine.Pitch);

        car.VerticalInput = 1f;
        // The throttle stays at 1 through both waits. A tween started afresh in each frame would
        // cover only its first slice again and again, and would miss the exact MaxPitch expected
        // below.
        world.Seconds(car.PitchDuration / 2f);
        Assert.InRange(engine.Pitch, 1.05f, car.MaxPitch - 0.05f);
        // Holding the throttle lets the one tween finish.
        world.Seconds(car.PitchDuration / 2f + 0.1f);
        Assert.Equal(car.MaxPitch, engine.Pitch);

        car.VerticalInput = 0f;
        world.Seconds(car.PitchDuration + 0.1f);
        Assert.Equal(1f, engine.Pitch);
    }

    /// <summary>
    /// The rows place the limit between 0.5 and 0.6, with 0.5 itself still silent. −0.6 sounds just
    /// as 0.6 does, so the direction of the slide does not matter.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    [InlineData(-0.6f, true)]
    public void The_skid_sound_plays_only_above_the_slip_limit(float sideSpeed, bool playing)
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world);
        var rb = car.GetComponent<Rigidbody>()!;
        world.Frame();
        Assert.Equal(0, kit.Session.Playing("Skid"));

        rb.Velocity = new Vector3(sideSpeed, 0f, 0f);
        world.Frame();
        Assert.Equal(playing, kit.Session.Playing("Skid") == 1);

        // Now the tested speed is reached from above, with the sound already on. The same result
        // is expected, so starting and stopping share one limit and 0.4 has to silence a playing
        // skid.
        rb.Velocity = new Vector3(2f, 0f, 0f);
        world.Frame();
        rb.Velocity = new Vector3(sideSpeed, 0f, 0f);
        world.Frame();
        Assert.Equal(playing, kit.Session.Playing("Skid") == 1);
    }

    [Fact]
    public void The_skid_sound_stops_at_death()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world);
        kit.Session.Controller.OnRunClick();
        // The test does not lower this sideways speed again, so the silence below is down to the
        // death and not to the slide ending.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(3f, 0f, 0f);
        world.Frame();
        Assert.Equal(1, kit.Session.Playing("Skid"));

        kit.Death.Die();
        world.Frame();
        Assert.Equal(0, kit.Session.Playing("Skid"));
    }

    /// <summary>
    /// The lower bound lies between −0.25 and −0.26, and a car exactly at −0.25 lives.
    /// </summary>
    [Theory]
    [InlineData(-0.26f, true, 1)]
    [InlineData(-0.25f, true, 0)]
    [InlineData(-0.26f, false, 0)]
    public void A_car_below_the_arena_dies_only_during_a_session(float height, bool session, int deaths)
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        var car = kit.Spawn(world, new Vector3(0f, height, 0f));
        if (session) kit.Session.Controller.OnRunClick();

        // Spawn has already run one frame at this height without a death, as the session starts
        // only afterwards. Three more frames show that staying down there kills once, not once per
        // frame.
        world.Frames(3);

        Assert.Equal(height, car.Transform.Position.Y);
        Assert.Equal(deaths, kit.Deaths);
        Assert.Equal(deaths == 1, kit.Death.IsDead);
    }

    [Theory]
    [InlineData("Wall", true)]
    [InlineData("Wall", false)]
    [InlineData("Crate", true)]
    public void A_wall_wrecks_the_car_where_it_was_hit_and_only_once(string tag, bool session)
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        CarTestKit.Ground();
        CarTestKit.Block(tag, new Vector3(0f, 1.5f, 8f), new Vector3(20f, 3f, 1f));
        var car = kit.Spawn(world, gravity: true);
        var rb = car.GetComponent<Rigidbody>()!;
        if (session) kit.Session.Controller.OnRunClick();
        car.VerticalInput = 1f;

        // The block's near face is at 8 − 0.5 = 7.5 and the car's nose is 2 ahead of its root, so
        // they touch at a root Z of about 5.5. Waiting for 5.4 ends the wait for the crate too,
        // which causes no explosion; the two extra frames let the hit be handled.
        CarTestKit.Until(world, () => car.Transform.Position.Z > 5.4f || CarTestKit.Explosions() > 0);
        world.Frames(2);

        bool wall = tag == "Wall";
        Assert.Equal(wall ? 1 : 0, CarTestKit.Explosions());
        Assert.Equal(wall, car.Smoke!.IsPlaying);
        Assert.Equal(wall ? 1 : 0, kit.Session.Playing("Explosion"));
        // A wreck explodes, smokes and sounds in either case, but counts as a death only in a
        // session, and that death also ends the session.
        Assert.Equal(wall && session ? 1 : 0, kit.Deaths);
        Assert.Equal(session && !wall, kit.Session.Controller.IsGameStarted);
        if (!wall) return;
        var blast = Engine.FindObjectsByType<ParticleSystem>().Single(p => p.Entity.Name == CarTestKit.EXPLOSION).Transform;
        // The blast belongs at the point of contact: Z on the wall's near face, X within the car's
        // half-width of 1 plus a little slack.
        Assert.Equal(7.5f, blast.Position.Z, 0.15f);
        Assert.InRange(blast.Position.X, -1.05f, 1.05f);
        Assert.Equal(Quaternion.Identity, blast.Rotation);

        // Into a second wall: ignored while the car is dead; outside a session nothing died.
        car.VerticalInput = 0f;
        // The near face is at 5 − 0.5 = 4.5 and the car reaches 1 to its side, so they touch at X
        // = 3.5, just past the 3.3 waited for. Covering Z 1 to 7, the wall lies across the path of
        // a car standing near 5.5.
        CarTestKit.Block("Wall", new Vector3(5f, 1.5f, 4f), new Vector3(1f, 3f, 6f));
        rb.Velocity = new Vector3(12f, 0f, 0f);
        CarTestKit.Until(world, () => car.Transform.Position.X > 3.3f, 1f);
        world.Frames(2);
        Assert.Equal(session ? 1 : 2, CarTestKit.Explosions());
        Assert.Equal(session ? 1 : 2, kit.Session.Playing("Explosion"));
        Assert.Equal(session ? 1 : 0, kit.Deaths);
    }

    [Fact]
    public void Without_sound_players_the_car_still_steers_and_dies()
    {
        using var world = new TestWorld();
        var kit = CarTestKit.Load(world);
        // Takes the free sound players before the car exists. Done after the spawn it would come
        // too late, since the car would already hold one for its engine.
        while (kit.Session.Audio.Pool!.TrySpawn() is not null) { }
        var car = kit.Spawn(world);
        Assert.Null(kit.Session.PlayerOf("Drive"));
        var rb = car.GetComponent<Rigidbody>()!;
        // 2 m/s sideways is above the slip limit and the throttle changes as well, so the skid
        // sound and the engine pitch are both called for with no player to serve them.
        rb.Velocity = new Vector3(2f, 0f, 20f);
        car.HorizontalInput = 1f;
        car.VerticalInput = 1f;
        world.Seconds(0.5f);
        Assert.True(CarTestKit.Yaw(car.Transform) > 2f);

        kit.Session.Controller.OnRunClick();
        car.VerticalInput = 0f;
        rb.Position = new Vector3(0f, -1f, 0f);
        world.Frame();
        Assert.Equal(1, kit.Deaths);
        Assert.Empty(world.Log.Errors);
    }
}
