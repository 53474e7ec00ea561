/*
 * Tests how a living zombie turns and walks towards the car, and how the session switches its walk
 * on and off. The first two tests use a loaded arena and go from menu to session to stop, reading
 * facing, animator speed and distance covered. The last builds the model alone, sets the walk
 * speed straight on its animator and measures the arms with the Raise helper.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class ZombieWalkTests
{
    private const float STEP = ZombieArena.STEP;

    [Fact]
    public void A_living_zombie_faces_the_car_at_ground_level_in_the_menu_too_and_its_walk_follows_the_session()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        // The car is raised to 3 to show that the zombie turns level and does not look up at it.
        arena.Car.Transform.Position = new Vector3(0f, 3f, 0f);
        var zombie = arena.AddZombie(new Vector3(6f, 0f, 8f));
        world.Frames(3, STEP);

        var facing = zombie.Transform.Forward;
        // From (6, 8) to the car at (0, 0) is a 6-8-10 triangle, so the direction is -6/10 and
        // -8/10.
        Assert.Equal(-0.6f, facing.X, 0.01f);
        Assert.Equal(-0.8f, facing.Z, 0.01f);
        Assert.Equal(0f, facing.Y, 0.01f);
        var animator = zombie.GetComponent<Animator>()!;
        Assert.Equal(0f, animator.GetFloat(Zombie.SPEED_PARAMETER));
        Assert.InRange(zombie.Speed, 1f, 3f);

        arena.Controller.OnRunClick();
        // No frame runs between the click and this check: the parameter is set during the call
        // itself.
        Assert.Equal(zombie.Speed, animator.GetFloat(Zombie.SPEED_PARAMETER));
        arena.Controller.StopGame();
        Assert.Equal(0f, animator.GetFloat(Zombie.SPEED_PARAMETER));

        zombie.Die();
        // Facing the car here would take a turn of about 53 degrees, for which the dot product is
        // about 0.89. The limit of 0.99 allows some 16 degrees for the falling body.
        arena.Car.Transform.Position = new Vector3(-6f, 0f, 8f);
        var before = zombie.Transform.Rotation;
        world.Frame(STEP);
        Assert.True(Quaternion.Dot(before, zombie.Transform.Rotation) > 0.99f, "a dead zombie no longer turns to the car");
    }

    [Fact]
    public void Zombies_walk_at_the_car_only_while_a_session_runs_each_at_its_own_pace()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var zombies = new[] { arena.AddZombie(new Vector3(-8f, 0f, 14f)), arena.AddZombie(new Vector3(8f, 0f, 14f)) };
        // The zombie's height is dropped, so that moving up or down does not count as walking.
        float Distance(Zombie z) => Vector3.Distance(z.Transform.Position with { Y = 0f }, arena.Car.Transform.Position);
        world.Seconds(2f, STEP);
        var before = zombies.Select(Distance).ToArray();
        // Two seconds in the menu must leave both where they were placed, to within 0.05 sideways.
        Assert.All(zombies.Zip(new[] { -8f, 8f }), p => Assert.Equal(p.Second, p.First.Transform.Position.X, 0.05f));

        arena.Controller.OnRunClick();
        world.Seconds(2f, STEP);
        var walked = zombies.Select((z, i) => before[i] - Distance(z)).ToArray();
        for (int i = 0; i < zombies.Length; i++)
            Assert.InRange(walked[i], zombies[i].Speed * 2f * 0.6f, zombies[i].Speed * 2f * 1.2f);

        arena.Controller.StopGame();
        // Half a second lets the zombies come to rest before the new starting distances are taken.
        world.Seconds(0.5f, STEP);
        var stopped = zombies.Select(Distance).ToArray();
        world.Seconds(2f, STEP);
        Assert.All(zombies.Select((z, i) => stopped[i] - Distance(z)), d => Assert.InRange(d, -0.05f, 0.05f));
    }

    [Theory]
    [InlineData(StageData.ZombieVariant.Walker)]
    [InlineData(StageData.ZombieVariant.Runner)]
    [InlineData(StageData.ZombieVariant.Brute)]
    public void Every_kind_of_zombie_shambles_with_its_arms_reaching_forward(StageData.ZombieVariant variant)
    {
        using var world = new TestWorld();
        var model = ZombieModelFactory.Build(new Entity("Zombie"), ZombieLook.Random(new Random(3), variant));
        model.Animator.SetFloat(ProceduralWalk.SPEED, 1.5f);
        // The first second is left out of the measurement, so the walk is under way before the
        // arms are sampled.
        world.Seconds(1f, STEP);

        float minArm = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            world.Frame(STEP);
            // Keeps the lowest angle of either arm over all the frames, so one backward swing of
            // one arm is enough to fail.
            minArm = MathF.Min(minArm, MathF.Min(Raise(model.Rig, HumanoidRig.Bone.UpperArmL), Raise(model.Rig, HumanoidRig.Bone.UpperArmR)));
        }

        // An upright walker's arms hang and swing back past its sides.
        Assert.True(minArm > 25f, $"a {variant}'s arms drop to {minArm}°");
    }

    /// <summary>How far an arm is raised forward from its rest pose, in degrees.</summary>
    private static float Raise(HumanoidRig rig, HumanoidRig.Bone bone)
    {
        // Undoing the rest rotation leaves just the arm's turn away from rest, which is applied to
        // a vector pointing straight down. If it stays (0, -1, 0) the angle is 0; if it becomes
        // (0, 0, 1) the arm points straight ahead at 90; a swing backwards gives a negative angle.
        var down = Vector3.Transform(-Vector3.UnitY, Quaternion.Conjugate(rig.RestRotation(bone)) * rig[bone]!.LocalRotation);
        return MathF.Atan2(down.Z, -down.Y) * MathUtil.Rad2Deg;
    }
}
