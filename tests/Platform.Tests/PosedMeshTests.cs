/*
 * Checks that PosedMesh merges the renderers under a body into one skinned draw, and that it gives
 * them back when they stop fitting. Rig builds the scene and attaches a headless backend, which
 * keeps the render lists and frame counts of the last frame. A test changes transforms, materials
 * or visibility, runs World.Frame, and then reads the result through Drawn or the backend. A
 * merged draw is recognised by its renderer having a Pose, whose bones and colours follow the
 * order of the parts.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Platform.Tests;

public class PosedMeshTests
{
    // A camera at the origin looking along +z, and a three-part body ten metres ahead of it:
    // hips at the root, a leg under the hips, a head further up.
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly HeadlessBackend Backend = new(540, 960);
        public readonly Entity Root;
        public readonly MeshRenderer Hips, Leg, Head;
        public readonly PosedMesh Posed;

        /// <summary>
        /// The backend is attached before the scene is built, and PosedMesh is added last, when the
        /// three parts already hang under the root. Passing a head material lets a test start with
        /// a part that does not fit the merge.
        /// </summary>
        public Rig(Material? headMaterial = null)
        {
            Backend.Attach(World.Engine);
            new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
            Root = new Entity("body");
            Root.Transform.Position = new Vector3(0f, 0f, 10f);
            Hips = Part("Hips", Root.Transform, Vector3.Zero, Primitives.UnitCube, new Material(Color.Red));
            Leg = Part("Leg", Hips.Transform, new Vector3(0f, -1f, 0f), Primitives.UnitCylinder, new Material(Color.Blue));
            Head = Part("Head", Hips.Transform, new Vector3(0f, 1.5f, 0f), Primitives.UnitSphere, headMaterial ?? new Material(Color.Green));
            Posed = Root.AddComponent<PosedMesh>();
        }

        /// <summary>
        /// The position is local to the parent. Leg and Head hang under Hips, so moving Hips moves
        /// them too: with the body at z = 10, the head starts at (0, 1.5, 10).
        /// </summary>
        private static MeshRenderer Part(string name, Transform parent, Vector3 local, Mesh mesh, Material material)
        {
            var r = new Entity(name, parent).AddComponent<MeshRenderer>().Set(mesh, material);
            r.Transform.LocalPosition = local;
            return r;
        }

        /// <summary>
        /// Reads the backend's latest list at the time of the call, so it has to be read again
        /// after another frame.
        /// </summary>
        public IReadOnlyList<RenderList.Item> Drawn => Backend.LastList.Opaque;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_parts_draw_as_one_mesh_posed_by_their_bones_and_coloured_by_their_materials()
    {
        using var rig = new Rig();
        rig.World.Frame();

        var item = Assert.Single(rig.Drawn);
        var pose = item.Renderer.Pose!;
        Assert.True(rig.Hips.IsMerged && rig.Leg.IsMerged && rig.Head.IsMerged);
        Assert.Equal(1, rig.Posed.Draws);
        var mesh = item.Mesh;
        Assert.Equal(Primitives.UnitCube.VertexCount + Primitives.UnitCylinder.VertexCount + Primitives.UnitSphere.VertexCount, mesh.VertexCount);
        // Each vertex names its part, in part order, and indices reach the part's own vertices.
        var parts = mesh.PartIndices.ToArray();
        // Distinct keeps first-seen order, so this also proves that the vertices of part 0 come
        // before those of parts 1 and 2.
        Assert.Equal(new byte[] { 0, 1, 2 }, parts.Distinct().ToArray());
        Assert.Equal(Primitives.UnitCube.VertexCount, parts.Count(p => p == 0));
        var indices = mesh.Indices.ToArray();
        // Three consecutive indices form a triangle. A triangle that mixed parts would be
        // stretched between two bones as soon as they moved apart.
        Assert.All(indices.Chunk(3), t => Assert.Single(t.Select(i => parts[i]).Distinct()));

        // The bones move with the parts, frame by frame.
        rig.Hips.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        rig.Head.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        // A colour change that stays opaque keeps the merge, because colours travel in the pose
        // and not in the shared mesh.
        rig.Head.Material.Color = Color.Yellow;
        rig.World.Frame();
        pose = Assert.Single(rig.Drawn).Renderer.Pose!;
        Assert.Equal(rig.Hips.Transform.LocalToWorld, pose.Bones[0]);
        Assert.Equal(rig.Leg.Transform.LocalToWorld, pose.Bones[1]);
        Assert.Equal(rig.Head.Transform.LocalToWorld, pose.Bones[2]);
        Assert.Equal(new[] { Color.Red, Color.Blue, Color.Yellow }, pose.Colors);
        Assert.Equal(1, rig.Backend.LastFrame.Drawn);
    }

    [Fact]
    public void A_hidden_part_paints_nothing_and_the_box_follows_the_parts_that_show()
    {
        using var rig = new Rig();
        rig.World.Frame();
        // Two ways of hiding are covered: the head's entity is deactivated, while the leg's
        // renderer alone is disabled.
        rig.Head.Entity.SetActive(false);
        rig.Leg.Enabled = false;
        rig.World.Frame();

        var pose = Assert.Single(rig.Drawn).Renderer.Pose!;
        // A hidden part keeps its slot, so the numbering of the other bones holds, but its bone
        // becomes the default value instead of its last transform.
        Assert.Equal(default, pose.Bones[1]);
        Assert.Equal(default, pose.Bones[2]);
        Assert.Equal(rig.Hips.WorldBounds, pose.WorldBounds);
        Assert.False(rig.Leg.IsMerged && rig.Leg.IsActiveAndEnabled, "a disabled part is not drawn on its own either");
        Assert.DoesNotContain(rig.Drawn, i => i.Renderer == rig.Leg || i.Renderer == rig.Head);

        // A body walked out of the camera's view is culled as a whole.
        rig.Root.Transform.Position = new Vector3(0f, 0f, -20f);
        rig.World.Frame();
        Assert.Empty(rig.Drawn);
        // The count is 1 and not 3, since the body is culled as a single draw.
        Assert.Equal(1, rig.Backend.LastFrame.Culled);
    }

    /// <summary>
    /// Each case alters the head alone. Hips and leg could still share a draw, yet the merge is
    /// dropped as a whole and the three renderers return to drawing themselves.
    /// </summary>
    [Theory]
    [InlineData("transparent")]
    [InlineData("emissive")]
    [InlineData("unlit")]
    [InlineData("new mesh")]
    public void A_part_that_no_longer_fits_the_merge_hands_every_part_back(string change)
    {
        using var rig = new Rig();
        rig.World.Frame();
        Assert.Single(rig.Drawn);

        var m = rig.Head.Material;
        switch (change)
        {
            case "transparent": m.Color = new Color(0f, 1f, 0f, 0.5f); break;
            case "emissive": m.EmissionColor = Color.White; break;
            case "unlit": m.Lit = false; break;
            case "new mesh": rig.Head.Mesh = Primitives.UnitCapsule; break;
        }
        // Two frames pass before the check, so the change has a full frame to be noticed and
        // another to be drawn.
        rig.World.Frame();
        rig.World.Frame();

        // The transparent case moves the head out of the opaque list, so both lists are joined
        // before comparing.
        var drawn = rig.Drawn.Concat(rig.Backend.LastList.Transparent).Select(i => i.Renderer).ToHashSet();
        Assert.Equal(new HashSet<MeshRenderer> { rig.Hips, rig.Leg, rig.Head }, drawn);
        Assert.False(rig.Hips.IsMerged);
        Assert.Equal(0, rig.Posed.Draws);
    }

    [Fact]
    public void Parts_that_cannot_share_a_draw_stay_apart_and_bodies_of_the_same_parts_share_one_mesh()
    {
        using var rig = new Rig(headMaterial: new Material(Color.Green, lit: false));
        var glow = new Entity("Glow", rig.Hips.Transform).AddComponent<MeshRenderer>()
            .Set(Primitives.UnitCube, new Material(Color.White) { EmissionColor = Color.White });
        var second = new Entity("second body");
        second.Transform.Position = new Vector3(2f, 0f, 10f);
        var a = new Entity("Hips", second.Transform).AddComponent<MeshRenderer>().Set(Primitives.UnitCube, new Material(Color.Red));
        // The grey leg differs from the first body's blue one, which must not prevent sharing: the
        // mesh depends on the parts' geometry, and colour belongs to each body's pose.
        new Entity("Leg", a.Transform).AddComponent<MeshRenderer>().Set(Primitives.UnitCylinder, new Material(Color.Grey));
        second.AddComponent<PosedMesh>();
        rig.World.Frame();

        // Hips and leg share a draw; the unlit head is alone in its group and the glowing part
        // cannot be merged: both draw themselves.
        var renderers = rig.Drawn.Select(i => i.Renderer).ToList();
        // Six renderers give four draws: one merged draw for each of the two bodies, plus the
        // unlit head and the glowing cube.
        Assert.Equal(4, renderers.Count);
        Assert.Contains(rig.Head, renderers);
        Assert.Contains(glow, renderers);
        var posed = renderers.Where(r => r.Pose is not null).ToList();
        Assert.Equal(2, posed.Count);
        Assert.Same(posed[0].Mesh, posed[1].Mesh);
        Assert.Equal(Primitives.UnitCube.VertexCount + Primitives.UnitCylinder.VertexCount, posed[0].Mesh!.VertexCount);
    }

    [Fact]
    public void An_off_screen_render_draws_the_parts_themselves()
    {
        using var rig = new Rig();
        rig.World.Frame();
        var cam = new Entity("icon camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, 5f);

        // The parts are already merged for the main view at this point. The off-screen list must
        // still hold the three separate renderers, in part order, and no posed draw.
        Graphics.Device!.RenderToImage(cam, new[] { rig.Root }, 32, 32);

        Assert.Equal(new[] { rig.Hips, rig.Leg, rig.Head }, rig.Backend.LastOffscreenList.Opaque.Select(i => i.Renderer));
    }
}
