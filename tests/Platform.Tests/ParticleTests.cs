/*
 * Runs ParticleSystem in a TestWorld and checks emission, lifetimes, motion, emitter shapes,
 * drawing, presets and memory use. Make builds a system that emits nothing and whose particles
 * would stand still, so a test switches on just what it measures. Time moves through world.Frame,
 * Frames or Seconds with a given frame length, and results are read from the particle count, the
 * particles themselves or the renderer's mesh and bounds. Expected counts and positions often
 * leave a small margin, because time is a sum of float steps.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Platform.Tests;

public class ParticleTests
{
    private const float DT = 1f / 60f;

    // Long-lived, still particles and no emission unless a test asks for it.
    private static ParticleSystem Make(Action<ParticleSystem>? configure = null, Transform? parent = null)
    {
        var ps = new Entity("fx", parent).AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        ps.StartSpeed = 0f;
        ps.RateOverTime = 0f;
        ps.MaxParticles = 1000;
        // The component has already been added to its entity when these settings arrive. They
        // still count for its first run, PlayOnAwake included, so a run must not begin before the
        // first frame.
        configure?.Invoke(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 1.5f, 15)]
    [InlineData(60f, 0.5f, 30)]
    [InlineData(7f, 3f, 14)]   // the run lasts 2 s and does not loop: emission ends there
    [InlineData(500f, 1f, 40)] // capped by the particle limit
    public void The_rate_emits_its_count_over_time(float rate, float seconds, int expected)
    {
        using var world = new TestWorld();
        var ps = Make(p =>
        {
            p.RateOverTime = rate;
            p.Duration = 2f;
            p.Looping = false;
            // Lowers the limit for the last case alone: 500 particles would be due in one second,
            // but 40 is the most that may live.
            if (rate > 100f) p.MaxParticles = 40;
        });

        world.Seconds(seconds, DT);

        // One fewer is accepted because the summed frame times can end just short of the moment
        // when the last particle is due.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Bursts_fire_at_their_times_each_cycle_and_again_each_loop()
    {
        using var world = new TestWorld();
        var ps = Make(p =>
        {
            p.Duration = 1f;
            // The second burst fires 3 at 0.5 s and 3 more at 0.6 s. With one frame before the
            // first check, the totals are 5, then 5 + 3 = 8, then 11, and after the loop restarts
            // at 1 s, 16.
            p.Bursts = new[] { new Burst(0f, 5), new Burst(0.5f, 3, Cycles: 2, Interval: 0.1f) };
        });

        world.Frame(DT);
        Assert.Equal(5, ps.ParticleCount);
        world.Seconds(0.5f, DT);
        Assert.Equal(8, ps.ParticleCount);
        world.Seconds(0.1f, DT);
        Assert.Equal(11, ps.ParticleCount);
        world.Seconds(0.4f, DT); // the second run has started: its burst at 0 fired
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_finished_one_shot_stops_and_destroys_itself()
    {
        using var world = new TestWorld();
        var ps = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.StartLifetime = 0.5f;
            p.Bursts = new[] { new Burst(0f, 10) };
            p.DestroyWhenDone = true;
        });
        var entity = ps.Entity;

        // At 0.4 s the 0.2 s run is over but its particles, which live 0.5 s, are not. At 0.55 s
        // they are gone as well, and the system ends.
        world.Seconds(0.4f, DT);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "a run that ended keeps playing while its particles live");
        Assert.False(ps.IsEmitting);

        world.Seconds(0.15f, DT);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
        Assert.True(entity == null, "the one-shot destroyed its entity");
    }

    [Fact]
    public void Stop_lets_particles_live_out_their_lives_and_stop_with_clear_removes_them()
    {
        using var world = new TestWorld();
        var ps = Make(p =>
        {
            p.RateOverTime = 30f;
            p.StartLifetime = 1f;
        });
        world.Seconds(0.5f, DT);
        int alive = ps.ParticleCount;
        // 30 a second for half a second gives 15, less one for rounding.
        Assert.InRange(alive, 14, 15);

        ps.Stop();
        // Stop ends IsPlaying at once, unlike a run that ends by itself, which keeps it true while
        // particles live. IsAlive is what tells whether some remain.
        Assert.False(ps.IsPlaying);
        // The oldest particle is about 0.8 s old after this, still within its 1 s life. The 0.8 s
        // that follow outlast even the youngest.
        world.Seconds(0.3f, DT);
        Assert.Equal(alive, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        world.Seconds(0.8f, DT);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        world.Seconds(0.5f, DT);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        world.Frame(DT);
        // With nothing left to draw, the renderer has given up its mesh by the end of the next
        // frame.
        Assert.Null(ps.Renderer!.Mesh);
    }

    [Fact]
    public void Playing_a_system_that_plays_changes_nothing_and_stopped_systems_start_a_fresh_run()
    {
        using var world = new TestWorld();
        var ps = Make(p =>
        {
            p.Duration = 10f;
            p.Bursts = new[] { new Burst(0f, 4) };
        });
        world.Frames(10, DT);
        float runTime = ps.RunTime;

        // If Play restarted a running system, its burst at time 0 would fire again and the count
        // would pass 4.
        for (int i = 0; i < 5; i++) ps.Play();
        world.Frame(DT);
        Assert.Equal(4, ps.ParticleCount);
        Assert.True(ps.RunTime > runTime);

        ps.Stop();
        ps.Play();
        world.Frame(DT);
        // Stop without clear leaves the first 4 particles alive, and the fresh run fires its burst
        // at 0 again: 4 + 4.
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void Without_play_on_awake_a_system_waits_and_a_stop_right_after_creation_holds()
    {
        using var world = new TestWorld();
        var quiet = Make(p =>
        {
            p.PlayOnAwake = false;
            p.RateOverTime = 50f;
        });
        var stopped = Make(p => p.RateOverTime = 50f);
        // No frame has run yet, so this Stop has to cancel a start that is still to come.
        stopped.Stop();

        world.Seconds(0.5f, DT);

        Assert.Equal(0, quiet.ParticleCount);
        Assert.Equal(0, stopped.ParticleCount);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Play_stop_and_alive_reach_the_systems_below_and_the_root_waits_for_them_before_destroying()
    {
        using var world = new TestWorld();
        var root = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.1f;
            p.StartLifetime = 0.2f;
            p.Bursts = new[] { new Burst(0f, 3) };
            p.DestroyWhenDone = true;
            p.PlayOnAwake = false;
        });
        var child = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.1f;
            p.StartLifetime = 1f;
            p.Bursts = new[] { new Burst(0f, 2) };
            // The child system sits two levels down, root then "layer" then its own entity, so
            // reaching it takes more than a look at direct children.
            p.PlayOnAwake = false;
        }, new Entity("layer", root.Transform).Transform);

        root.Play();
        Assert.True(child.IsPlaying);
        // The root's particles live 0.2 s and are gone by now, while the child's live 1 s. The
        // root therefore counts as alive only when its children are included, and must not destroy
        // itself yet.
        world.Seconds(0.5f, DT);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        Assert.True(root.IsAlive());
        Assert.False(root.IsAlive(withChildren: false));
        Assert.True(root.Entity != null, "the root waits for its layers");

        // The total is now 1.1 s, past the end of the child's particles, so the root's entity may
        // go.
        world.Seconds(0.6f, DT);
        Assert.True(root.Entity == null);
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_and_local_ones_move_with_the_emitter()
    {
        using var world = new TestWorld();
        var worldPs = Make(p =>
        {
            p.SimulationSpace = SimulationSpace.World;
            p.Bursts = new[] { new Burst(0f, 1) };
            p.Shape = EmitterShape.Point;
        });
        // Leaves SimulationSpace at its default, which this test expects to be local.
        var localPs = Make(p =>
        {
            p.Bursts = new[] { new Burst(0f, 1) };
            p.Shape = EmitterShape.Point;
        });
        world.Frame(DT);

        // Both emitters move after the particles are born, so just the local one should carry its
        // particle along.
        foreach (var ps in new[] { worldPs, localPs }) ps.Transform.Position = new Vector3(10f, 0f, 5f);
        world.Frame(DT);

        // What is drawn, in the world: the renderer's box around the particle.
        Assert.Equal(Vector3.Zero, worldPs.Renderer!.WorldBounds.Center, new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(10f, 0f, 5f), localPs.Renderer!.WorldBounds.Center, new Vec3Tolerance(1e-3f));
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Gravity_pulls_down_in_the_world_even_under_a_turned_parent(SimulationSpace space)
    {
        using var world = new TestWorld();
        var parent = new Entity("turned");
        // Under this turn the parent's own down is no longer the world's, so gravity applied in
        // the emitter's axes without conversion would pull sideways and fail the X and Z check.
        parent.Transform.Rotation = MathUtil.Euler(90f, 0f, 30f);
        var ps = Make(p =>
        {
            p.SimulationSpace = space;
            p.GravityModifier = 1f;
            p.Bursts = new[] { new Burst(0f, 1) };
            p.Shape = EmitterShape.Point;
        }, parent.Transform);

        world.Seconds(1f, DT);

        // Half g t² with a step-sized error.
        var centre = ps.Renderer!.WorldBounds.Center;
        // Half of 9.81 × 1² is 4.905. The margin is wider below because stepping velocity before
        // position overshoots, by about 0.08 at this frame length.
        Assert.InRange(centre.Y, -4.905f - 0.2f, -4.905f + 0.05f);
        Assert.InRange(MathF.Abs(centre.X) + MathF.Abs(centre.Z), 0f, 1e-3f);
    }

    [Fact]
    public void Drag_slows_particles_the_same_at_any_frame_rate()
    {
        // Builds a separate world for each frame rate, so that the two runs share no particles or
        // clock.
        float SpeedAfterOneSecond(float dt)
        {
            using var world = new TestWorld();
            var ps = Make(p =>
            {
                p.StartSpeed = 10f;
                p.Drag = 1f;
                p.Bursts = new[] { new Burst(0f, 1) };
            });
            world.Seconds(1f, dt);
            return ps.Particles[0].Velocity.Length();
        }

        // Drag 1 should leave 10 · e⁻¹ ≈ 3.68 after one second. Simply subtracting a share of the
        // speed each frame would give about 3.62 at 30 frames a second, which rounds to 3.6
        // instead of 3.7 and fails.
        float expected = 10f * MathF.Exp(-1f);
        Assert.Equal(expected, SpeedAfterOneSecond(1f / 30f), 1);
        Assert.Equal(expected, SpeedAfterOneSecond(1f / 144f), 1);
    }

    [Theory]
    [InlineData(EmitterShape.Cone)]
    [InlineData(EmitterShape.Sphere)]
    [InlineData(EmitterShape.Hemisphere)]
    [InlineData(EmitterShape.Box)]
    [InlineData(EmitterShape.Point)]
    public void Particles_start_inside_the_shape_heading_the_way_it_points(EmitterShape shape)
    {
        using var world = new TestWorld();
        // A fixed seed makes the 200 random starts the same in every run.
        Rng.Seed(7);
        var ps = Make(p =>
        {
            p.Shape = shape;
            p.ShapeRadius = 2f;
            p.ShapeAngle = 30f;
            p.ShapeBox = new Vector3(2f, 4f, 6f);
            p.StartSpeed = 1f;
            p.Bursts = new[] { new Burst(0f, 200) };
        });
        // The emitter is moved away from the origin, yet the checks below are centred on zero:
        // particle positions are in the emitter's own space here.
        ps.Transform.Position = new Vector3(3f, 0f, 0f);
        // A very short frame fires the burst while leaving the particles almost where they were
        // born.
        world.Frame(1e-4f);

        float cosCone = MathF.Cos(30f * MathUtil.Deg2Rad) - 1e-4f;
        foreach (var p in ps.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            // Steps back along the velocity by the particle's age to recover the birth point.
            var at = p.Position - p.Velocity * p.Age;
            switch (shape)
            {
                case EmitterShape.Cone:
                    // The cone opens along +Y, so the Y part of a unit direction is the cosine of
                    // its angle to the axis, at least about 0.866 for 30 degrees.
                    Assert.True(dir.Y >= cosCone, $"direction {dir} leaves the cone");
                    // Cone particles start on a flat disc of radius 2 at the base, not inside the
                    // volume.
                    Assert.True(at.Y == 0f && new Vector2(at.X, at.Z).Length() <= 2.0001f);
                    break;
                case EmitterShape.Sphere:
                case EmitterShape.Hemisphere:
                    Assert.True(at.Length() <= 2.0001f);
                    // The direction from the centre must match the heading. The small step along
                    // the heading avoids normalizing a zero vector for a particle born at the
                    // centre.
                    Assert.True(Vector3.Dot(Vector3.Normalize(at + dir * 1e-3f), dir) > 0.99f, "moves outwards");
                    if (shape == EmitterShape.Hemisphere) Assert.True(dir.Y >= 0f);
                    break;
                case EmitterShape.Box:
                    // ShapeBox holds full edge lengths, so 2, 4 and 6 allow 1, 2 and 3 to either
                    // side.
                    Assert.True(MathF.Abs(at.X) <= 1f && MathF.Abs(at.Y) <= 2f && MathF.Abs(at.Z) <= 3f);
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
                default:
                    Assert.Equal(Vector3.Zero, at);
                    break;
            }
        }
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void A_shape_in_world_axes_points_up_however_the_emitter_is_turned(SimulationSpace space)
    {
        using var world = new TestWorld();
        var wheel = new Entity("wheel");
        wheel.Transform.Position = new Vector3(2f, 0.4f, 1f);
        // A 135 degree tilt turns the emitter's own up axis below the horizon, so a cone in local
        // axes would shoot downwards.
        wheel.Transform.Rotation = MathUtil.Euler(135f, 20f, 0f);
        var ps = Make(p =>
        {
            p.SimulationSpace = space;
            p.ShapeInWorldAxes = true;
            p.Shape = EmitterShape.Cone;
            p.ShapeAngle = 10f;
            // With no radius, all particles are born exactly at the emitter, which the distance
            // check below relies on.
            p.ShapeRadius = 0f;
            p.StartSpeed = 1f;
            p.Bursts = new[] { new Burst(0f, 20) };
        }, wheel.Transform);

        world.Frame(1e-4f);

        foreach (var p in ps.Particles)
        {
            // Velocity and position are stored in the simulation space, so local ones are
            // converted before they are judged in world axes.
            var worldDir = space == SimulationSpace.World ? p.Velocity : wheel.Transform.TransformDirection(p.Velocity);
            var worldAt = space == SimulationSpace.World ? p.Position : wheel.Transform.TransformPoint(p.Position);
            // A direction at the rim of a 10 degree cone has a Y part of about 0.985, just above
            // the limit.
            Assert.True(Vector3.Normalize(worldDir).Y > 0.98f, $"{worldDir} does not rise");
            Assert.True(Vector3.Distance(worldAt, wheel.Transform.Position) < 1e-3f);
        }
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_the_life()
    {
        using var world = new TestWorld();
        var ps = Make(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            // Without rotation the cube stays aligned to the axes, and its bounding box gives its
            // true edge length below.
            p.StartRotation = 0f;
            p.StartColor = new Color(1f, 0.5f, 0.5f);
            p.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            p.SizeOverLifetime = Curve.Linear(1f, 0f);
            p.Bursts = new[] { new Burst(0f, 1) };
            p.Shape = EmitterShape.Point;
            p.ParticleShape = ParticleShape.Cube;
        });

        world.Seconds(0.25f, DT);
        var mesh = ps.Renderer!.Mesh!;
        // One cube particle takes four vertices for each of its six faces.
        Assert.Equal(24, mesh.VertexCount);
        // The checks use the particle's real age rather than 0.25, since birth and frame steps do
        // not add up to it exactly.
        float age = ps.Particles[0].Age;
        Assert.Equal(1f - age, mesh.Colors[0].A, 3);
        // Green stays at the start colour's 0.5 because the gradient is white throughout; alpha
        // alone fades.
        Assert.Equal(0.5f, mesh.Colors[0].G, 3);
        // The diagonal of a cube is its edge times √3. At an age of 0.25 the edge should be 2 ×
        // 0.75 = 1.5.
        float edge = Bounds.Of(mesh.Vertices).Size.Length() / MathF.Sqrt(3f);
        Assert.Equal(2f * (1f - age), edge, 2);
    }

    [Fact]
    public void Every_system_draws_its_particles_in_one_call_of_its_own_mesh()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 20f, -20f);
        cam.Transform.LookAt(Vector3.Zero);
        var cubes = Make(p => p.Bursts = new[] { new Burst(0f, 30) });
        var quads = Make(p =>
        {
            p.Bursts = new[] { new Burst(0f, 12) };
            p.ParticleShape = ParticleShape.Quad;
            p.Material = new Material(Color.White, false) { AlphaBlend = true };
        });

        world.Frame(DT);

        var list = backend.LastList;
        Assert.Single(list.Opaque, i => i.Renderer == cubes.Renderer);
        Assert.Single(list.Transparent, i => i.Renderer == quads.Renderer);
        // A cube has 12 triangles and a quad 2, so 360 + 24 = 384. Anything else drawn in the
        // frame, or a particle missing, would change the sum.
        Assert.Equal(30 * 12 + 12 * 2, backend.LastFrame.Triangles);
        Assert.True(cubes.Renderer!.Mesh!.IsDynamic);
    }

    [Fact]
    public void Quads_face_the_main_camera()
    {
        using var world = new TestWorld();
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 30f, -20f);
        cam.Transform.LookAt(Vector3.Zero);
        var ps = Make(p =>
        {
            p.Bursts = new[] { new Burst(0f, 1) };
            p.ParticleShape = ParticleShape.Quad;
            p.Shape = EmitterShape.Point;
        });

        world.Frame(DT);

        var mesh = ps.Renderer!.Mesh!;
        var v = mesh.Vertices;
        var face = MeshBuilder.FaceNormal(v[0], v[1], v[2]);
        // A quad that faces the camera has a normal opposite to the camera's forward; the limit
        // allows about 2.5 degrees.
        Assert.True(Vector3.Dot(face, -cam.Transform.Forward) > 0.999f, $"face normal {face}");
    }

    [Fact]
    public void A_playing_system_allocates_nothing_frame_after_frame()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 45f, -25f);
        cam.Transform.LookAt(Vector3.Zero);
        var systems = new List<ParticleSystem>();
        foreach (var shape in Enum.GetValues<ParticleShape>())
        {
            systems.Add(Make(p =>
            {
                p.ParticleShape = shape;
                // Mixes both simulation spaces, so the allocation check covers local and world
                // particles in one run.
                p.SimulationSpace = shape == ParticleShape.Cube ? SimulationSpace.Local : SimulationSpace.World;
                p.RateOverTime = 120f;
                p.StartLifetime = new MinMax(0.5f, 1f);
                p.StartSpeed = 3f;
                p.GravityModifier = 1f;
                p.Drag = 0.5f;
                p.VelocityStretch = 0.1f;
                p.CollideWithGround = true;
                p.Duration = 0.7f;
                p.Bursts = new[] { new Burst(0.1f, 5, Cycles: 3) };
                p.ColorOverLifetime = ColorGradient.FadeOut();
                p.SizeOverLifetime = Curve.PopAndShrink();
            }));
        }
        var smoke = ParticlePresets.Smoke(new Entity("smoke"));
        // Warms up first, so that buffers which grow with the particle count reach their size
        // before counting begins. Particles here live at most 1 s, so 2 s is enough for the
        // numbers to settle.
        world.Seconds(2f, DT);

        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Moves one system per frame in turn and calls Play on smoke again, so those paths
            // must be free of allocation too.
            systems[i % systems.Count].Transform.Position = new Vector3(i % 7, 0f, i % 5);
            smoke.Play();
            world.Frame(DT);
        }
        // Taken before the assertions, which may allocate memory of their own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0));
    }

    [Fact]
    public void A_finished_effect_hands_its_mesh_to_the_next_one()
    {
        using var world = new TestWorld();
        var first = ParticlePresets.Spawn(ParticlePresets.Sparks, Vector3.Zero);
        world.Frame(DT);
        var mesh = first.Renderer!.Mesh;
        Assert.NotNull(mesh);
        // Long enough for the sparks to finish and their entity to be destroyed, which frees the
        // mesh for reuse.
        world.Seconds(2f, DT);
        Assert.True(first.Entity == null);

        var second = ParticlePresets.Spawn(ParticlePresets.Sparks, Vector3.Zero);
        world.Frame(DT);

        // The very same mesh object has to come back, not merely an equal one.
        Assert.Same(mesh, second.Renderer!.Mesh);
    }

    public static TheoryData<string> Presets => new() { "Smoke", "Explosion", "Sparks" };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_burst_into_view_at_once_and_one_shots_clean_up_after_themselves(string name)
    {
        using var world = new TestWorld();
        // The preset is looked up by name, so the strings in Presets must match public methods of
        // ParticlePresets. Renaming a method breaks this at run time, not at compile time.
        var preset = (Func<Entity, ParticleSystem>)Delegate.CreateDelegate(typeof(Func<Entity, ParticleSystem>),
            typeof(ParticlePresets).GetMethod(name)!);
        var root = ParticlePresets.Spawn(preset, new Vector3(2f, 0.5f, 3f));
        var entity = root.Entity;

        world.Frames(6, DT);
        // Sums over the children as well, because a preset may spread its particles over several
        // systems.
        var drawn = entity.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount);
        Assert.True(drawn > 0, "something shows within a tenth of a second");

        world.Seconds(4f, DT);
        if (name == "Smoke")
        {
            Assert.True(root.IsPlaying && root.ParticleCount > 0, "smoke keeps coming");
            Assert.True(root.Material.IsTransparent, "smoke puffs are soft");
        }
        else Assert.True(entity == null, "a one-shot is gone after its run");
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_unless_they_run_on_real_time()
    {
        using var world = new TestWorld();
        var scaled = Make(p => p.RateOverTime = 30f);
        var real = Make(p =>
        {
            p.RateOverTime = 30f;
            p.UseUnscaledTime = true;
        });
        // Set before the first frame, so the scaled system gets no time at all and its count must
        // be exactly 0.
        Time.Scale = 0f;

        world.Seconds(1f, DT);

        Assert.Equal(0, scaled.ParticleCount);
        // The unscaled system sees the full second: 30 particles, or one fewer through rounding.
        Assert.InRange(real.ParticleCount, 29, 30);
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance gives no usable hash: two vectors that count as equal could
        /// hash differently. One constant for all keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
