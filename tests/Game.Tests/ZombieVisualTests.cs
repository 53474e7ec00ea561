/*
 * Tests the small visual components and the cache of zombie part meshes. The component tests build
 * bare entities in an empty world, set values before the component first acts, then run frames or
 * switch the entity on and off. The mesh test needs no world: it asks the cache for parts and uses
 * the garbage collector to find out whether the cache alone keeps them alive.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class ZombieVisualTests
{
    [Fact]
    public void A_beamer_pulses_its_sprite_between_its_starting_alpha_and_the_faint_one_every_two_seconds()
    {
        using var world = new TestWorld();
        var e = new Entity("Beacon");
        var sprite = e.AddComponent<SpriteRenderer>();
        // Set before the beamer is added, since this is the starting alpha that it pulses from.
        sprite.Alpha = 0.8f;
        e.AddComponent<AlphaBeamer>();
        world.Frame(0.02f);

        var samples = new List<(float At, float Alpha)>();
        // 250 frames of 0.02 s make five seconds, enough for three dips two seconds apart.
        for (int i = 0; i < 250; i++)
        {
            world.Frame(0.02f);
            samples.Add((Time.Now, sprite.Alpha));
        }
        Assert.InRange(samples.Min(s => s.Alpha), 0.01f, 0.02f);
        Assert.InRange(samples.Max(s => s.Alpha), 0.79f, 0.8f);
        // The faintest moments come two seconds apart.
        var faintest = Enumerable.Range(1, samples.Count - 2)
            .Where(i => samples[i].Alpha < 0.1f && samples[i].Alpha <= samples[i - 1].Alpha && samples[i].Alpha < samples[i + 1].Alpha)
            .Select(i => samples[i].At).ToList();
        Assert.Equal(3, faintest.Count);
        Assert.All(faintest.Zip(faintest.Skip(1)), p => Assert.Equal(2f, p.Second - p.First, 0.05f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_skin_setter_shows_exactly_one_of_its_looks_drawn_again_on_each_enabling(int count)
    {
        using var world = new TestWorld();
        // A fixed seed makes the draws repeatable, so whether all the looks turn up in 30
        // enablings does not vary from run to run.
        Rng.Seed(7);
        var root = new Entity("Zombie");
        // The root is switched off first, so that the setter has its skins before it is first
        // enabled.
        root.SetActive(false);
        var skins = Enumerable.Range(0, count).Select(i => new Entity($"Skin {i}", root.Transform)).ToArray();
        root.AddComponent<RandomSkinSetter>().Skins = skins;

        var shown = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            root.SetActive(true);
            // With no skins there is nothing to single out: the enabling just has to pass without
            // an exception.
            if (count > 0)
            {
                Assert.Single(skins, s => s.ActiveSelf);
                shown.Add(Array.FindIndex(skins, s => s.ActiveSelf));
            }
            root.SetActive(false);
        }
        Assert.Equal(count, shown.Count);
        if (count == 0) Assert.Empty(root.Transform.Children);
    }

    [Fact]
    public void The_rotator_spins_about_its_own_or_the_world_axes_and_the_enabler_wakes_the_first_child()
    {
        using var world = new TestWorld();
        // The tilt sets the entity's own y axis apart from the world's. Untilted, both spinners
        // would end up the same.
        var tilt = MathUtil.Euler(90f, 0f, 0f);
        SimpleRotator Spinner(SimpleRotator.Space space)
        {
            var e = new Entity($"Spinner {space}");
            e.Transform.Rotation = tilt;
            var r = e.AddComponent<SimpleRotator>();
            r.Rotation = new Vector3(0f, 45f, 0f);
            // 45 degrees times a speed of 2 gives 90 degrees in the one second run below.
            r.Speed = 2f;
            r.RotationSpace = space;
            return r;
        }
        var own = Spinner(SimpleRotator.Space.Self);
        var worldAxes = Spinner(SimpleRotator.Space.World);
        world.Seconds(1f, 0.02f);

        // A quarter turn in all: about its own y (now pointing along world z), or about world y.
        Assert.True(MathF.Abs(Quaternion.Dot(tilt * MathUtil.Euler(0f, 90f, 0f), own.Transform.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0f, 90f, 0f) * tilt, worldAxes.Transform.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(own.Transform.Rotation, worldAxes.Transform.Rotation)) < 0.9f);

        var holder = new Entity("Holder");
        // The holder sleeps until both children exist, so the enabler wakes when it is switched on
        // and finds them there.
        holder.SetActive(false);
        var first = new Entity("First", holder.Transform);
        first.SetActive(false);
        var second = new Entity("Second", holder.Transform);
        second.SetActive(false);
        holder.AddComponent<ChildEnablerOnAwake>();
        holder.SetActive(true);
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void Part_meshes_are_shared_while_worn_and_not_kept_once_no_zombie_wears_them()
    {
        // A skin colour no other test uses, so nothing else holds these meshes.
        var look = ZombieLook.Random(new Random(7), skin: new Color(0.123f, 0.456f, 0.789f, 1f));
        var torso = ZombieModelMeshes.Get(ZombieModelMeshes.Piece.Torso, look);
        // The seed and size only move the walk and scale the body: the same mesh.
        Assert.Same(torso, ZombieModelMeshes.Get(ZombieModelMeshes.Piece.Torso, look with { Seed = look.Seed + 1, Size = 1.3f }));

        // The head is fetched in a separate method, so that no strong reference to it remains in
        // this one.
        var head = WornAndDropped(look);
        // The first collection finds the unreachable objects, their finalizers run, and the second
        // frees what was held up by them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(head.TryGetTarget(out _), "the cache kept a head no zombie wears");
        // The torso stays in use up to here, so the head is let go even while another part of the
        // same look is worn.
        GC.KeepAlive(torso);
    }

    /// <summary>
    /// Inlined, the mesh could stay in a slot of the caller's frame, and the collector might still
    /// count it as in use.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Mesh> WornAndDropped(ZombieLook look) =>
        new(ZombieModelMeshes.Get(ZombieModelMeshes.Piece.Head, look));
}
