/*
 * Checks that Restart returns the first two children of the restarter's entity to their starting
 * places and leaves a third where it was moved.
 */
using System.Numerics;
using Platform.Core;
using TestSupport;

namespace Game.Tests;

public class CarRestarterTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Restart_puts_the_first_two_children_back_and_leaves_the_rest(int children)
    {
        using var world = new TestWorld();
        var root = new Entity("Restarter");
        var kids = Enumerable.Range(0, children).Select(i =>
        {
            var e = new Entity($"child {i}", root.Transform);
            e.Transform.Position = new Vector3(i, 0f, 0f);
            return e.Transform;
        }).ToArray();
        // The children must already stand at their starting places: no frame runs before they are
        // moved, so the component has to note the places as it is added.
        var restarter = root.AddComponent<CarRestarter>();
        foreach (var k in kids) k.SetPositionAndRotation(new Vector3(9f, 9f, 9f), MathUtil.Euler(0f, 90f, 0f));

        restarter.Restart();
        for (int i = 0; i < children; i++)
        {
            var expected = i < 2 ? new Vector3(i, 0f, 0f) : new Vector3(9f, 9f, 9f);
            Assert.True(Vector3.Distance(expected, kids[i].Position) < 1e-4f, $"child {i} at {kids[i].Position}");
        }
    }
}
