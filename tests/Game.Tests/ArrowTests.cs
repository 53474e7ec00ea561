/*
 * Covers the two halves of the direction arrow: when the game asks for it and which zombie it
 * picks, and how DirectionArrow places and fades itself. The first half listens to the events of
 * arena.Progress while a session runs; the second calls ShowArrowTo and HideArrow directly, with
 * no session started. Time moves only when a test steps the world, in slices of STEP, so moments
 * are checked to within one step.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class ArrowTests
{
    private const float STEP = ZombieArena.STEP;

    /// <summary>
    /// The list is returned empty and fills as later frames raise the event, so this has to be
    /// called before the frames of interest are run.
    /// </summary>
    private static List<(float At, Transform Target)> RecordShows(ZombieArena arena)
    {
        var shows = new List<(float, Transform)>();
        arena.Progress.ArrowShowed += t => shows.Add((Time.Now, t));
        return shows;
    }

    [Fact]
    public void The_arrow_is_asked_for_just_after_five_quiet_seconds_of_a_session_and_re_aimed_every_two()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var far = arena.AddZombie(new Vector3(0f, 0f, 20f), "Far", walks: false);
        var near = arena.AddZombie(new Vector3(0f, 0f, 10f), "Near", walks: false);
        var shows = RecordShows(arena);
        int hides = 0;
        arena.Progress.ArrowHided += () => hides++;

        // Eight seconds pass before the run is started and nothing is asked for, so the five
        // seconds count from OnRunClick and not from loading.
        world.Seconds(8f, STEP);
        Assert.Empty(shows);

        arena.Controller.OnRunClick();
        float start = Time.Now;
        world.Seconds(5f, STEP);
        Assert.Empty(shows);
        world.Frame(STEP);
        Assert.Single(shows);
        // The request must come after more than five seconds but no later than one step beyond.
        // The 1e-4 absorbs rounding in the summed steps.
        Assert.InRange(shows[0].At - start, 5f + 1e-4f, 5f + STEP + 1e-4f);
        Assert.Same(near.Transform, shows[0].Target);

        // The car moves nearer the other one: the next choice follows it.
        arena.Car.Transform.Position = new Vector3(0f, 0f, 19f);
        // Long enough for two more requests at just over two seconds each, but not for a third.
        // From z = 19 Far is 1 m away and Near 9 m, so the choice changes.
        world.Seconds(4.1f, STEP);
        Assert.Equal(3, shows.Count);
        Assert.Equal(new[] { near.Transform, far.Transform, far.Transform }, shows.Select(s => s.Target));
        for (int i = 1; i < shows.Count; i++) Assert.InRange(shows[i].At - shows[i - 1].At, 2f + 1e-4f, 2f + STEP + 1e-4f);

        // A kill hides it and starts the five seconds again.
        far.Die();
        Assert.Equal(1, hides);
        float kill = Time.Now;
        world.Seconds(5.1f, STEP);
        Assert.Equal(4, shows.Count);
        Assert.InRange(shows[3].At - kill, 5f + 1e-4f, 5f + STEP + 1e-4f);
        Assert.Same(near.Transform, shows[3].Target);

        // A stopped session asks for nothing more.
        arena.Controller.StopGame();
        world.Seconds(6f, STEP);
        Assert.Equal(4, shows.Count);
    }

    /// <summary>
    /// Both zombies stand 6 m from the car on opposite sides. Swapping the sides between the rows
    /// shows that the order of registering decides, not the sign of x.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_zombies_equally_near_the_arrow_points_at_the_one_that_registered_first(bool leftFirst)
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var first = arena.AddZombie(new Vector3(leftFirst ? -6f : 6f, 0f, 0f), "First", walks: false);
        // A frame between the two additions lets the first zombie register before the second
        // exists.
        world.Frame(STEP);
        arena.AddZombie(new Vector3(leftFirst ? 6f : -6f, 0f, 0f), "Second", walks: false);
        world.Frame(STEP);
        var shows = RecordShows(arena);

        arena.Controller.OnRunClick();
        world.Seconds(5.1f, STEP);

        Assert.Same(first.Transform, Assert.Single(shows).Target);
    }

    /// <summary>
    /// The arrow is made a child of the car, so it moves with it. One frame is run so that its
    /// renderer exists before it is returned.
    /// </summary>
    private static (DirectionArrow Arrow, SpriteRenderer Graphic) AddArrow(ZombieArena arena, TestWorld world)
    {
        var arrow = arena.Container.Instantiate(new Prefab("Arrow", e => DirectionArrow.Build(e)), arena.Car.Transform)
            .GetComponent<DirectionArrow>()!;
        world.Frame(STEP);
        return (arrow, arrow.Arrow!);
    }

    [Fact]
    public void The_arrow_lies_flat_at_its_radius_towards_the_target_fades_in_over_a_second_and_out_within_a_tenth()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        arena.Car.Transform.Position = new Vector3(2f, 0f, 3f);
        var (arrow, graphic) = AddArrow(arena, world);
        Assert.Equal(0f, arrow.Alpha);
        var target = new Entity("Target");
        target.Transform.Position = new Vector3(2f, 0f, 13f);

        arena.Progress.ShowArrowTo(target.Transform);
        world.Seconds(0.5f, STEP);
        // The range is wide on purpose: it proves that the fade is under way at half time without
        // fixing its curve.
        Assert.InRange(arrow.Alpha, 0.2f, 0.95f);
        world.Seconds(0.52f, STEP);
        Assert.Equal(1f, arrow.Alpha);
        Assert.All(arrow.Outline, rim => Assert.Equal(1f, rim.Alpha));
        // Straight ahead (+z): 2 m in front of the car, its own x axis pointing there, face up.
        Assert.Equal(new Vector3(2f, 0f, 5f), arrow.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, arrow.Transform.Rotation), new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitY, Vector3.Transform(-Vector3.UnitZ, arrow.Transform.Rotation), new Vector3Comparer(1e-4f));

        target.Transform.Position = new Vector3(-8f, 5f, 3f);
        world.Frame(STEP);
        // The direction keeps its height. From the car at (2, 0, 3) it is about (-0.89, 0.45, 0),
        // so the arrow stands near (0.21, 0.89, 3), lifted towards the target.
        var d = Vector3.Normalize(new Vector3(-10f, 5f, 0f));
        Assert.Equal(new Vector3(2f, 0f, 3f) + d * 2f, arrow.Transform.Position, new Vector3Comparer(1e-4f));

        arena.Progress.HideArrow();
        world.Seconds(0.1f, STEP);
        Assert.Equal(0f, arrow.Alpha);
        // Alpha is already 0, but the rims, the cleared target and the graphic's colour are
        // checked one frame later, once the hidden state has reached them.
        world.Frame(STEP);
        Assert.All(arrow.Outline, rim => Assert.Equal(0f, rim.Alpha));
        Assert.Null(arrow.Target);
        Assert.Equal(DirectionArrow.COLOR with { A = 0f }, graphic.Color);
    }

    [Fact]
    public void A_target_destroyed_while_shown_leaves_the_arrow_in_place_beside_the_car_until_the_next_request()
    {
        using var world = new TestWorld();
        var arena = ZombieArena.Load(world);
        var (arrow, _) = AddArrow(arena, world);
        var target = new Entity("Target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        arena.Progress.ShowArrowTo(target.Transform);
        // The target is destroyed before a frame has run, so the arrow must cope with a target
        // that is gone by its next update.
        EngineObject.Destroy(target);
        world.Frame(STEP);
        var left = arrow.Transform.LocalPosition;

        arena.Car.Transform.Position = new Vector3(0f, 0f, 6f);
        world.Frames(5, STEP);
        // It rides along with the car, no longer re-placed.
        Assert.Equal(left, arrow.Transform.LocalPosition);

        var next = new Entity("Next");
        next.Transform.Position = new Vector3(0f, 0f, 0f);
        arena.Progress.ShowArrowTo(next.Transform);
        world.Frame(STEP);
        // The car is at z = 6 and the new target at the origin, so 2 m towards it is z = 4.
        Assert.Equal(new Vector3(0f, 0f, 4f), arrow.Transform.Position, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Equality within a distance, for comparing computed positions. Vectors that count as equal
    /// may differ in their bits, so the hash is one constant for all of them.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
