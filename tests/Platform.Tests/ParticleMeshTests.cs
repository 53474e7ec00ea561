/*
 * Checks the two kinds of bookkeeping a dynamic mesh does: how much of its arrays is in use, and
 * which ranges changed since they were last taken. Both tests start from an eight-quad Strip with
 * 32 vertices and 48 indices.
 */
using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Platform.Tests;

/// <summary>The dynamic-mesh side of meshes that particles and skid marks are drawn with.</summary>
public class ParticleMeshTests
{
    private static Mesh Strip(int quads)
    {
        var vertices = new Vector3[quads * 4];
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            for (int k = 0; k < 4; k++) vertices[q * 4 + k] = new Vector3(q, 0f, k);
            // Shifts the two-triangle pattern by four vertices per quad: quad 2 gets 8, 9, 10, 8,
            // 10, 11.
            new[] { 0, 1, 2, 0, 2, 3 }.Select(i => q * 4 + i).ToArray().CopyTo(indices, q * 6);
        }
        return new Mesh("strip", vertices, new Vector3[quads * 4], indices, new Color[quads * 4]) { IsDynamic = true };
    }

    [Fact]
    public void Only_the_used_part_is_seen_drawn_and_copied()
    {
        var mesh = Strip(8);

        // Three quads' worth: 12 vertices and 18 indices, so 6 triangles, while the capacity stays
        // at 32.
        mesh.SetUsedCounts(12, 18);

        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(6, mesh.TriangleCount);
        Assert.Equal(32, mesh.VertexCapacity);
        Assert.Equal(12, mesh.Colors.Length);
        Assert.Equal(12, mesh.Clone().VertexCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUsedCounts(40, 0));
        // Five indices do not form whole triangles; the call above fails because 40 vertices
        // exceed the capacity.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUsedCounts(4, 5));
    }

    [Fact]
    public void Changed_ranges_add_up_until_taken_and_bounds_grow_to_cover_them()
    {
        var mesh = Strip(8);
        // A new mesh counts as wholly changed, so this first take empties the record before the
        // real check.
        mesh.TakeChangedRanges(out int v0, out int v1, out _, out _);
        Assert.Equal((0, 32), (v0, v1));
        // Shrinks the bounds to a point, so that containing the moved vertex later proves they
        // grew.
        mesh.SetBounds(new Bounds(Vector3.Zero, Vector3.Zero));
        int version = mesh.Version;

        mesh.VertexArray[9] = new Vector3(0f, 5f, 0f);
        mesh.MarkChanged(8, 4, 0, 0);
        // Arguments are start and count. 8 to 12 and 20 to 24 merge into one span, 8 to 24, gap
        // included, while the empty index range of the first call does not pull the index span
        // down to 0.
        mesh.MarkChanged(20, 4, 6, 6);

        Assert.NotEqual(version, mesh.Version);
        Assert.True(mesh.Bounds.Contains(new Vector3(0f, 5f, 0f)));
        mesh.TakeChangedRanges(out v0, out v1, out int i0, out int i1);
        Assert.Equal((8, 24, 6, 12), (v0, v1, i0, i1));
        mesh.TakeChangedRanges(out v0, out v1, out i0, out i1);
        Assert.Equal((0, 0, 0, 0), (v0, v1, i0, i1));
    }
}
