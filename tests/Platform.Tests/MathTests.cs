/*
 * Pins the conventions behind MathUtil's angles, transform parenting and Rng's ranges by comparing
 * results with values worked out another way. Near and SameRotation compare within a tolerance,
 * since the results pass through several float operations. The rotation tests are pure arithmetic,
 * while those on transforms and random numbers run inside a TestWorld.
 */
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Platform.Tests;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// ignored. The threshold lets through a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    private static Vector3 Turn(Vector3 v, Vector3 axis, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad));

    [Fact]
    public void A_quarter_turn_about_y_turns_forward_into_right()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        // A positive x angle tips forward downwards: +Z becomes -Y at 90 degrees.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-80, 170, 10)]
    [InlineData(90, 20, 0)]
    [InlineData(10, 0, 200)]
    public void Euler_applies_z_then_x_then_y_and_reads_back(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // The innermost call runs first, so this turns about z, then x, then y, built from plain
        // axis-angle rotations as an independent check on Euler.
        var stepwise = Turn(Turn(Turn(v, Vector3.UnitZ, z), Vector3.UnitX, x), Vector3.UnitY, y);
        Near(stepwise, Vector3.Transform(v, q));

        var back = MathUtil.ToEuler(q);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // Rotations are compared, not angles, because several triples describe one rotation. An
        // input of -80 cannot come back as such when results lie in 0 to 360, and at x = 90 the y
        // and z turns share an axis.
        SameRotation(q, MathUtil.Euler(back));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_children_follow_their_parent()
    {
        using var world = new TestWorld();
        var parent = new Entity("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Entity("child");
        var grandchild = new Entity("grandchild", child.Transform);
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.Rotation = MathUtil.Euler(10, 20, 30);
        var rotation = child.Transform.Rotation;

        // Keeping the world pose under a moved, turned and doubled parent forces new local values;
        // the child's local scale has to become 0.5 for its world scale to stay 1.
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(5, 0, 0), child.Transform.Position);
        SameRotation(rotation, child.Transform.Rotation);
        Near(Vector3.One, child.Transform.LossyScale);
        Near(new Vector3(5, 0, 0), grandchild.Transform.Position);

        int version = grandchild.Transform.Version;
        parent.Transform.Position += new Vector3(0, 10, 0);
        // Reading the position also brings the grandchild up to date. Between the next two moves
        // just its Version is read, not its pose, and each move must still raise the number.
        Near(new Vector3(5, 10, 0), grandchild.Transform.Position);
        parent.Transform.Position += new Vector3(0, 10, 0);
        Assert.True(grandchild.Transform.Version > version);
        version = grandchild.Transform.Version;
        parent.Transform.Position += new Vector3(0, 10, 0); // the child is still stale from the last move
        Assert.True(grandchild.Transform.Version > version);

        var local = child.Transform.LocalPosition;
        // The local values are kept this time, so without a parent the old local position becomes
        // the world position, and the child joins the scene's roots.
        child.Transform.SetParent(null, worldPositionStays: false);
        Near(local, child.Transform.Position);
        Assert.Contains(child, world.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void Rng_draws_stay_in_range_and_repeat_with_a_seed()
    {
        // The world's own generator: no test running meanwhile draws from it.
        using var world = new TestWorld();
        Rng.Seed(1234);
        var first = Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 1000)).ToArray();
        // Seeding again with the same number must replay the same eight draws.
        Rng.Seed(1234);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => Rng.Range(0, 1000)));

        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(Rng.Value, 0f, 1f);
            ints.Add(Rng.Range(-2, 2));
            Assert.InRange(Rng.Range(2.5f, 3f), 2.5f, 3f);
        }
        // The upper bound of an integer range is excluded: Range(-2, 2) gives -2 to 1. Over 2000
        // draws, missing one of the four values is practically impossible.
        Assert.Equal(new[] { -2, -1, 0, 1 }, ints.Order());
        // Equal bounds are accepted and return that bound, for integers as for floats.
        Assert.Equal(3, Rng.Range(3, 3));
        Assert.Equal(3f, Rng.Range(3f, 3f));
    }
}
