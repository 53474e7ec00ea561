/*
 * Measures what a crowd of 150 boxes costs per step and checks that the simulation repeats
 * exactly. Boxes lays the crowd out and gives each box a Counter, so that contact callbacks are
 * part of the load, and a Pusher keeps the boxes awake with forces that depend only on the box
 * index and the step number. One test compares the thread's allocated bytes with the native
 * world's own count, and the other runs the same scene twice and compares the final positions.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Core;
using Platform.Physics;
using TestSupport;
using Xunit.Abstractions;

namespace Platform.Tests;

using Physics = Platform.Physics.Physics;

public sealed class PhysicsPerformanceTests(ITestOutputHelper output)
{
    /// <summary>Hears every contact, keeps nothing.</summary>
    private sealed class Counter : Component, ICollisionHandler, ICollisionStayHandler
    {
        public int Calls;
        public void OnCollisionEnter(Collision collision) => Calls += collision.ContactCount;
        public void OnCollisionExit(Collision collision) => Calls++;
        public void OnCollisionStay(Collision collision) => Calls++;
    }

    /// <summary>Pushes every box each step, along a direction that turns with time or back and forth.</summary>
    private sealed class Pusher : Component
    {
        /// <summary>
        /// Must be set right after the component is added, as FixedUpdate reads it without a check.
        /// </summary>
        public List<Rigidbody> Boxes = null!;
        public float Strength = 8f;
        public bool InPlace;
        /// <summary>
        /// Counts steps instead of reading a clock, so the pushes are the same in each run.
        /// </summary>
        private int _step;

        protected internal override void FixedUpdate()
        {
            _step++;
            for (int i = 0; i < Boxes.Count; i++)
            {
                // The 0.05 radians per step turn a push full circle in about 126 steps, and 0.7
                // per index spreads the directions over the crowd.
                float a = (i * 0.7f + _step * 0.05f) % MathF.Tau;
                // In place, each box keeps one heading and the sine reverses the push about every
                // 16 steps, so it slides back and forth. Otherwise the heading itself rotates.
                var push = InPlace
                    ? new Vector3(MathF.Cos(i), 0.2f, MathF.Sin(i)) * MathF.Sin(_step * 0.2f)
                    : new Vector3(MathF.Cos(a), 0.2f, MathF.Sin(a));
                Boxes[i].AddForce(push * Strength);
            }
        }
    }

    private static List<Rigidbody> Boxes(Func<int, Vector3> place)
    {
        PhysicsTestKit.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 150; i++)
        {
            var rb = PhysicsTestKit.Box(place(i), name: $"Box{i}");
            rb.Entity.AddComponent<Counter>();
            boxes.Add(rb);
        }
        return boxes;
    }

    [Fact]
    public void Stepping_150_awake_boxes_allocates_nothing()
    {
        using var world = new TestWorld();
        // Integer division makes rows of 15 with 3 m spacing: box 16 stands at x = 3, z = 3.
        var boxes = Boxes(i => new Vector3(i % 15 * 3f, 0.5f, i / 15 * 3f));
        var pusher = new Entity("Pusher").AddComponent<Pusher>();
        pusher.Boxes = boxes;
        pusher.Strength = 12f;
        pusher.InPlace = true; // they slide to and fro on the spot: no new pairs, steady contacts
        // Runs ahead of the measurement, so that start-up costs such as compiling methods and
        // growing buffers are not counted.
        world.Steps(300);

        const int STEPS = 200;
        var physics = Physics.World;
        double nativeMs = 0;
        var clock = Stopwatch.StartNew();
        // Reset next to the first reading, so both counters cover the same 200 steps.
        physics.NativeAllocatedBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < STEPS; i++)
        {
            world.Steps(1);
            nativeMs += physics.LastStepMilliseconds;
        }
        // Read before the assertions and the output, whose lambdas and strings allocate as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();

        Assert.True(boxes.All(b => !b.IsSleeping), "all awake");
        Assert.True(boxes.Sum(b => b.GetComponent<Counter>()!.Calls) > 150 * STEPS, "every box hears its contact");
        // The bridge and the callbacks allocate nothing. The native world itself allocates a little
        // now and then while boxes grip and slip (a few bytes a step on average), measured apart.
        Assert.Equal(0, allocated - physics.NativeAllocatedBytes);
        output.WriteLine($"150 awake boxes: native step {nativeMs / STEPS:F3} ms, whole frame with callbacks "
                         + $"{clock.Elapsed.TotalMilliseconds / STEPS:F3} ms, native allocations {physics.NativeAllocatedBytes / STEPS} B/step");
    }

    [Fact]
    public void A_tumbling_crowd_repeats_exactly_from_run_to_run()
    {
        // Compared without tolerance, so a difference in the last bit of one coordinate fails the
        // test.
        Assert.Equal(Crowd(), Crowd());
    }

    private Vector3[] Crowd()
    {
        using var world = new TestWorld();
        // Three layers of 10 by 5 boxes: box 57 is in the second layer at x = 10.5, y = 1.7, z =
        // 0.
        var boxes = Boxes(i => new Vector3(i % 10 * 1.5f, 0.5f + i / 50 * 1.2f, i / 10 % 5 * 1.5f));
        new Entity("Pusher").AddComponent<Pusher>().Boxes = boxes;
        world.Steps(300);
        Assert.True(boxes.Count(b => !b.IsSleeping) > 140);
        output.WriteLine($"crowd: native step {Physics.World.LastStepMilliseconds:F3} ms, native allocations {Physics.World.NativeAllocatedBytes} B in 300 steps");
        return boxes.Select(b => b.Transform.Position).ToArray();
    }
}
