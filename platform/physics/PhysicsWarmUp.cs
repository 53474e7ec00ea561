using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Core;

namespace Platform.Physics;

/// <summary>
/// Steps a small throwaway world of its own (a floor, boxes and capsules falling on it) so the
/// physics library's code is compiled before the game's first step: a load calls it on its worker,
/// and the first step after the first stage appears no longer stalls a frame for it.
/// </summary>
public static class PhysicsWarmUp
{
    private static int s_done;

    /// <summary>Runs once per process; later calls return at once.</summary>
    [WorkerThread]
    public static void Run()
    {
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        try
        {
            var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(40f, 1f, 40f));
            floor.Position = new JVector(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;
            for (int i = 0; i < 12; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(i % 2 == 0 ? new BoxShape(1f) : new CapsuleShape(0.3f, 1f));
                body.Position = new JVector(i % 4 - 1.5f, 0.6f + i * 0.4f, i / 4 - 1f);
            }
            for (int s = 0; s < 30; s++) world.Step(1f / 50f, multiThread: false);
            world.Clear();
        }
        catch (Exception e)
        {
            // Only a head start: the game steps its own world whatever happens here.
            Log.Warning(typeof(PhysicsWarmUp), $"Physics warm-up failed: {e.Message}");
        }
    }
}
