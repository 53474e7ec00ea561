/*
 * Checks the skid mark ribbons by reading the mesh that SkidMarks builds for each ground: four
 * vertices per slot, with the slot taken from a ring of MaxMarks. AddSkidMark returns an index
 * that the caller passes back with the next mark, and that index decides whether the two join.
 * Trail does this chaining, Quad picks out one slot and IsDegenerate tells a mark that starts a
 * trail from one that is joined. The later tests cover opacity, materials, upload ranges and draw
 * calls, and a TestWorld must exist before Make creates the entity.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Platform.Tests;

public class SkidMarkTests
{
    private static SkidMarks Make(int maxMarks = 2048)
    {
        var marks = new Entity("Skid marks").AddComponent<SkidMarks>();
        marks.MaxMarks = maxMarks;
        return marks;
    }

    /// <summary>Lays a straight trail along +z, one mark a metre, and returns the indices.</summary>
    private static int[] Trail(SkidMarks marks, int count, float x = 0f, float intensity = 1f, int ground = 0, float z0 = 0f)
    {
        // Each returned index is fed into the next call; the initial -1 names no mark, so the
        // first one starts the trail.
        var indices = new int[count];
        int last = -1;
        for (int i = 0; i < count; i++)
            indices[i] = last = marks.AddSkidMark(new Vector3(x, 0f, z0 + i), Vector3.UnitY, intensity, last, ground);
        return indices;
    }

    /// <summary>
    /// ToArray takes a snapshot, so a quad read earlier does not change when later marks rewrite
    /// the mesh.
    /// </summary>
    private static Vector3[] Quad(Mesh mesh, int slot) => mesh.Vertices.Slice(slot * 4, 4).ToArray();

    /// <summary>
    /// Tests both triangles of the quad, 0-1-2 and 0-2-3, since either could have area alone. The
    /// cross product's length is twice the area: a joined mark 0.35 wide and 1 long gives 0.35,
    /// squared 0.1225, far above the limit.
    /// </summary>
    private static bool IsDegenerate(Vector3[] quad) =>
        Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]).LengthSquared() < 1e-10f
        && Vector3.Cross(quad[2] - quad[0], quad[3] - quad[0]).LengthSquared() < 1e-10f;

    [Fact]
    public void Marks_passed_the_index_before_them_join_into_one_ribbon_facing_up()
    {
        using var world = new TestWorld();
        var marks = Make();
        var indices = Trail(marks, 3);
        var mesh = marks.GetMesh()!;

        Assert.Equal(new[] { 0, 1, 2 }, indices);
        Assert.True(IsDegenerate(Quad(mesh, 0)), "a trail's first mark draws nothing on its own");
        var first = Quad(mesh, 1);
        var second = Quad(mesh, 2);
        // Back-left, front-left, front-right, back-right; half the width either side, lifted.
        Assert.Equal(new Vector3(-0.175f, 0.02f, 0f), first[0]);
        Assert.Equal(new Vector3(-0.175f, 0.02f, 1f), first[1]);
        Assert.Equal(new Vector3(0.175f, 0.02f, 1f), first[2]);
        Assert.Equal(new Vector3(0.175f, 0.02f, 0f), first[3]);
        // The front edge of one mark is the back edge of the next, vertex for vertex, which leaves
        // no gap in the ribbon.
        Assert.Equal(first[1], second[0]);
        Assert.Equal(first[2], second[3]);
        Assert.Equal(Vector3.UnitY, MeshBuilder.FaceNormal(first[0], first[1], first[2]));
        Assert.Equal(Vector3.UnitY, MeshBuilder.FaceNormal(first[0], first[2], first[3]));
    }

    [Theory]
    [InlineData(-1)]   // a new trail
    [InlineData(57)]   // an index never handed out
    public void A_mark_without_a_valid_index_before_it_starts_a_new_trail(int lastIndex)
    {
        using var world = new TestWorld();
        var marks = Make();
        // These fill slots 0 and 1, so the mark under test lands in slot 2.
        Trail(marks, 2);

        marks.AddSkidMark(new Vector3(5f, 0f, 0f), Vector3.UnitY, 1f, lastIndex);

        Assert.True(IsDegenerate(Quad(marks.GetMesh()!, 2)));
    }

    [Fact]
    public void A_mark_far_from_the_one_it_names_starts_a_new_trail()
    {
        using var world = new TestWorld();
        var marks = Make();
        int last = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);

        // The index passed is valid here, so the 30 unit gap is the only reason not to join.
        marks.AddSkidMark(new Vector3(30f, 0f, 0f), Vector3.UnitY, 1f, last);

        Assert.True(IsDegenerate(Quad(marks.GetMesh()!, 1)), "a teleported car leaves no streak across the arena");
    }

    [Fact]
    public void The_ring_overwrites_the_oldest_marks_and_their_indices_no_longer_join()
    {
        using var world = new TestWorld();
        var marks = Make(maxMarks: 4);
        // Indices run 0 to 5 while the slot is the index modulo 4, so mark 4 goes to slot 0 and
        // mark 5 to slot 1. The mesh stays at 4 × 4 = 16 vertices and 4 × 6 = 24 indices.
        var indices = Trail(marks, 6);
        var mesh = marks.GetMesh()!;

        Assert.Equal(4, marks.GetMarkCount());
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(24, mesh.Indices.Length);
        // Marks 4 and 5 took the slots of 0 and 1; 5 still joins 4.
        Assert.Equal(new Vector3(-0.175f, 0.02f, 5f), Quad(mesh, 1)[1]);
        Assert.False(IsDegenerate(Quad(mesh, 1)));

        // This becomes mark 6 in slot 2. Slot 1 now belongs to mark 5, so index 1 must be
        // recognised as stale and not joined to whatever sits in its old slot.
        marks.AddSkidMark(new Vector3(0f, 0f, 1.5f), Vector3.UnitY, 1f, indices[1]);
        Assert.True(IsDegenerate(Quad(mesh, 2)), "mark 1 is gone: the new mark starts its own trail");
        // Mark 7 goes to slot 3 and may join, because index 5 is still in the ring. Returned
        // indices keep counting past MaxMarks, which is how an old index can be told from a newer
        // one sharing its slot.
        int joined = marks.AddSkidMark(new Vector3(0f, 0f, 6f), Vector3.UnitY, 1f, indices[5]);
        Assert.Equal(7, joined);
        Assert.False(IsDegenerate(Quad(mesh, 3)));
    }

    [Fact]
    public void Clear_removes_every_mark_and_old_indices_start_new_trails()
    {
        using var world = new TestWorld();
        var marks = Make();
        var ground0 = Trail(marks, 5);
        Trail(marks, 3, ground: 1);

        marks.Clear();

        Assert.Equal(0, marks.GetMarkCount(0));
        Assert.Equal(0, marks.GetMarkCount(1));
        Assert.Equal(0, marks.GetMesh(0)!.VertexCount);
        world.Frame();
        Assert.DoesNotContain(RenderWorld.Current.Renderers, r => r.Mesh is not null && r.Entity == marks.Entity);

        // Lies one unit beyond the old mark 4, near enough to join, so only the clear can make it
        // start afresh.
        marks.AddSkidMark(new Vector3(0f, 0f, 5f), Vector3.UnitY, 1f, ground0[4]);
        Assert.Equal(4, marks.GetMesh(0)!.VertexCount);
        Assert.True(IsDegenerate(Quad(marks.GetMesh(0)!, 0)), "the first mark after a clear takes the first slot, alone");
    }

    /// <summary>
    /// Opacity is 0.7 times the intensity limited to 0..1: 0.55 gives 0.385, 3 gives 0.7 and -1
    /// gives 0. NaN has to end at 0 too, or it would spread into the vertex colours.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f)]
    [InlineData(0.55f, 0.385f)]
    [InlineData(0.1f, 0.07f)]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0.7f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Intensity_sets_the_opacity_of_a_dark_mark(float intensity, float alpha)
    {
        using var world = new TestWorld();
        var marks = Make();
        int last = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1);
        marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, intensity, last);

        var colors = marks.GetMesh()!.Colors;
        // Vertices 4 to 7 are slot 1, the joined mark and so the one that is visible.
        for (int k = 4; k < 8; k++) Assert.Equal(alpha, colors[k].A, 4);
        var renderer = RenderWorld.Current.Renderers.Single(r => r.Entity == marks.Entity);
        Assert.True(renderer.SharedMaterial!.IsTransparent);
        Assert.True(renderer.SharedMaterial.Color.R < 0.2f, "marks are dark");
    }

    [Fact]
    public void Each_ground_keeps_its_own_marks_and_look()
    {
        using var world = new TestWorld();
        var marks = Make();
        var mud = new Material(new Color(0.3f, 0.2f, 0.1f), false) { AlphaBlend = true };
        marks.SetGroundMaterial(1, mud);
        var a = Trail(marks, 3, ground: 0);
        var b = Trail(marks, 2, x: 4f, ground: 1);

        // Each ground numbers its marks from 0, so an index means something only together with its
        // ground.
        Assert.Equal(new[] { 0, 1, 2 }, a);
        Assert.Equal(new[] { 0, 1 }, b);
        Assert.Equal(3, marks.GetMarkCount(0));
        Assert.Equal(2, marks.GetMarkCount(1));
        Assert.NotSame(marks.GetMesh(0), marks.GetMesh(1));
        var renderers = RenderWorld.Current.Renderers.Where(r => r.Entity == marks.Entity).ToList();
        Assert.Equal(2, renderers.Count);
        Assert.Contains(renderers, r => r.Mesh == marks.GetMesh(1) && r.SharedMaterial == mud);
    }

    [Fact]
    public void An_unknown_ground_is_reported_once_and_its_marks_go_with_ground_zero()
    {
        using var world = new TestWorld();
        var marks = Make();

        marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1, groundIndex: 99);
        marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1, groundIndex: -3);

        Assert.Equal(2, marks.GetMarkCount(0));
        Assert.Single(world.Log.Warnings, m => m.Contains("Ground index 99"));
        // The warning is given once overall, not once per bad index: -3 adds no second line.
        Assert.Single(world.Log.Warnings);
    }

    [Fact]
    public void Only_the_marks_added_go_to_the_device_again()
    {
        using var world = new TestWorld();
        var marks = Make();
        var indices = Trail(marks, 10);
        var mesh = marks.GetMesh()!;
        // Taking the ranges also resets them, so the next call reports just what changed after
        // this point.
        mesh.TakeChangedRanges(out _, out _, out _, out _); // as a backend does after uploading
        int version = mesh.Version;

        world.Frames(3);
        Assert.Equal(version, mesh.Version);

        marks.AddSkidMark(new Vector3(0f, 0f, 10f), Vector3.UnitY, 1f, indices[9]);
        marks.AddSkidMark(new Vector3(1f, 0f, 0f), Vector3.UnitY, 1f, -1);
        mesh.TakeChangedRanges(out int v0, out int v1, out int i0, out int i1);

        Assert.NotEqual(version, mesh.Version);
        // The new marks are 10 and 11, so the changed vertices run from 10 × 4 = 40 up to 12 × 4 =
        // 48, end excluded. The index range is empty, as only vertices were rewritten.
        Assert.Equal((40, 48), (v0, v1));
        Assert.Equal(i0, i1);
    }

    [Fact]
    public void Marks_are_drawn_as_one_transparent_call_per_ground()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 45.2f, -25f);
        cam.Transform.LookAt(Vector3.Zero);
        var marks = Make();
        Trail(marks, 20);
        Trail(marks, 20, x: 3f, ground: 2);

        world.Frame();

        Assert.Equal(2, backend.LastList.Transparent.Count(i => i.Renderer.Entity == marks.Entity));
        // Two grounds × 20 marks × 2 triangles = 80. The flat quads that start each trail are
        // counted as well.
        Assert.Equal(80, backend.LastFrame.Triangles);
    }
}
