/*
 * Exercises the code that builds the player's car and trailer from the selected skins and rebuilds
 * them when a skin or the stage changes. A test creates its own world, loads a stage and skins
 * through the kit, triggers a change and runs a frame. AssertOneVehicleAtSpawn then compares the
 * live objects in the scene with the holder's Player and the last entry in the recorded changes.
 * The frame between trigger and check matters: straight after a load without one, Player is still
 * null.
 */
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;
using Kit = Game.Tests.PlayerHolderTestKit;

namespace Game.Tests;

public class PlayerHolderTests
{
    /// <summary>
    /// Lies 5 units from the origin (3, 4, 5 triangle), so a car left at the origin cannot pass the
    /// 0.05 distance check.
    /// </summary>
    private static readonly Vector3 s_spawn = new(3f, 0f, 4f);

    /// <summary>
    /// Names are compared as whole sequences, so a leftover from an earlier build fails just as a
    /// missing vehicle does, and index 0 is valid in the checks after them.
    /// </summary>
    private static void AssertOneVehicleAtSpawn(Kit kit, string car, string trailer, Vector3 spawn, Quaternion rotation)
    {
        var cars = Kit.LiveCars();
        var trailers = Kit.LiveTrailers();
        Assert.Equal(new[] { car }, cars.Select(c => c.Entity.Name));
        Assert.Equal(new[] { trailer }, trailers.Select(t => t.Entity.Name));
        Assert.Same(cars[0].Transform, kit.Holder.Player);
        Assert.Same(kit.Holder.Player, kit.Changed[^1]);
        Assert.True(Vector3.Distance(spawn, cars[0].Transform.Position) < 0.05f, $"car at {cars[0].Transform.Position}");
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees.
        Assert.True(Quaternion.Dot(rotation, cars[0].Transform.Rotation) > 0.9999f);
        // Hooked to this car, behind its tow point.
        Assert.Same(cars[0].GetComponent<Rigidbody>(), trailers[0].Joint!.ConnectedBody);
        // Projecting the offset on the car's forward axis gives a negative number for a trailer
        // behind it, whichever way the car faces.
        Assert.True(Vector3.Dot(trailers[0].Transform.Position - cars[0].Transform.Position, cars[0].Transform.Forward) < -3f);
    }

    [Fact]
    public void After_the_first_frame_the_current_skins_stand_at_the_stage_spawn_point()
    {
        using var world = new TestWorld();
        var kit = Kit.Load(world, Kit.Stage("Yard", s_spawn, yaw: 90f), Kit.CodeCars(), Kit.CodeTrailers(), firstFrame: false);
        Assert.Null(kit.Holder.Player);

        world.Frame();

        Assert.Single(kit.Changed);
        AssertOneVehicleAtSpawn(kit, "Red car", "Flatbed", s_spawn, MathUtil.Euler(0f, 90f, 0f));
        // Built through the container: the car found its sound.
        world.Frame();
        Assert.NotNull(kit.Session.PlayerOf("Drive"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_new_car_skin_replaces_the_car_once_and_keeps_the_trailer_skin()
    {
        using var world = new TestWorld();
        var kit = Kit.Load(world, Kit.Stage("Yard", s_spawn), Kit.CodeCars(), Kit.CodeTrailers());
        // The trailer leaves its first skin before the car changes, so finding "Tanker" afterwards
        // shows that the car's rebuild kept the selection instead of returning to the default.
        kit.Armory.SelectSkin(kit.Armory.GetSkins()[1]);
        world.Frame();
        kit.Changed.Clear();

        kit.Garage.SelectSkin(kit.Garage.GetSkins()[1]);
        world.Frame();

        Assert.Single(kit.Changed);
        AssertOneVehicleAtSpawn(kit, "Blue car", "Tanker", s_spawn, Quaternion.Identity);
    }

    [Fact]
    public void Two_rebuilds_in_one_frame_leave_one_car_and_one_trailer()
    {
        using var world = new TestWorld();
        var kit = Kit.Load(world, Kit.Stage("Yard", s_spawn), Kit.CodeCars(), Kit.CodeTrailers());
        kit.Changed.Clear();

        // Both requests come before the same frame and are not merged: two changes are recorded,
        // and the last must be the surviving blue car.
        kit.Holder.Reload();
        kit.Garage.SelectSkin(kit.Garage.GetSkins()[1]);
        world.Frame();

        Assert.Equal(2, kit.Changed.Count);
        AssertOneVehicleAtSpawn(kit, "Blue car", "Flatbed", s_spawn, Quaternion.Identity);
        // Repeating the check later catches a duplicate that appears late or a vehicle that drifts
        // from its spawn.
        world.Seconds(0.5f);
        AssertOneVehicleAtSpawn(kit, "Blue car", "Flatbed", s_spawn, Quaternion.Identity);
    }

    [Fact]
    public void Without_a_stage_nothing_is_built_until_a_stage_comes()
    {
        using var world = new TestWorld();
        var stage = Kit.Stage("Yard", s_spawn);
        var kit = Kit.Load(world, null, Kit.CodeCars(), Kit.CodeTrailers());
        world.Frame();
        Assert.Empty(kit.Changed);
        Assert.Null(kit.Holder.Player);
        Assert.Empty(Kit.LiveCars());
        Assert.Empty(Kit.LiveTrailers());

        // The source hands back an already completed load, so the stage can arrive within the
        // single frame that follows LoadNext.
        kit.Levels.TemplateSource = r => Platform.Assets.TemplateLoader.Completed(r, stage);
        kit.Session.Levels.LoadNext();
        world.Frame();
        AssertOneVehicleAtSpawn(kit, "Red car", "Flatbed", s_spawn, Quaternion.Identity);
    }

    [Fact]
    public void A_stage_without_a_spawn_point_starts_the_vehicle_at_the_origin()
    {
        using var world = new TestWorld();
        var kit = Kit.Load(world, Kit.Stage("Open field", spawn: null), Kit.CodeCars(), Kit.CodeTrailers());
        AssertOneVehicleAtSpawn(kit, "Red car", "Flatbed", Vector3.Zero, Quaternion.Identity);
    }

    [Fact]
    public void The_shipped_car_and_trailer_are_built_from_the_saved_skins()
    {
        using var world = new TestWorld();
        var kit = Kit.Load(world, Kit.Stage("Yard", s_spawn));
        var car = kit.Car;
        Assert.Equal("pickup_car", car.Entity.Name);
        Assert.Equal("flatbed_trailer", kit.Holder.CurrentTrailer!.Name);
        Assert.Same(car.GetComponent<Rigidbody>(), kit.Trailer.Joint!.ConnectedBody);
        Assert.Empty(world.Log.Errors);
    }
}
