/*
 * Checks sprites placed in the world: their own materials, alpha fades, the draw list they land
 * in, the pose PointAt gives them, and the meshes SpriteShapes builds. Most tests get an arrow
 * from the Sprite helper, change it and run frames on a TestWorld, then read the renderer or the
 * lists a HeadlessBackend captured. The mesh tests build shapes directly and measure their
 * triangles. A TestWorld is made first in every test.
 */
using System.Numerics;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Render;
using Platform.Tween;
using TestSupport;

namespace Platform.Tests;

public sealed class WorldSpriteTests
{
    /// <summary>
    /// Without a shared material the sprite keeps whatever the renderer uses by itself.
    /// </summary>
    private static SpriteRenderer Sprite(Material? shared = null, Vector3? at = null)
    {
        var e = new Entity("Arrow");
        e.Transform.Position = at ?? Vector3.Zero;
        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.Shape = SpriteShapes.Arrow();
        if (shared is not null) sprite.SharedMaterial = shared;
        return sprite;
    }

    [Fact]
    public void Each_sprite_colours_and_fades_its_own_material_and_leaves_the_shared_one_alone()
    {
        using var world = new TestWorld();
        var shared = new Material(Color.FromHex("#FFD21F"), lit: false, "Arrow");
        var a = Sprite(shared);
        var b = Sprite(shared);

        // One sprite is changed through Alpha and the other through Material, so both ways must
        // leave the shared material untouched.
        a.Alpha = 0f;
        b.Material.SetColor(Material.BASE_COLOR, Color.Red);

        Assert.Equal(Color.FromHex("#FFD21F").WithAlpha(0f), a.Material.GetColor(Material.BASE_COLOR));
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(Color.FromHex("#FFD21F"), shared.Color);
        Assert.NotSame(a.Material, b.Material);
        // What is drawn is the sprite's own material.
        Assert.Same(a.Material, a.Renderer!.Material);
        Assert.Same(b.Material, b.Renderer!.SharedMaterial);
    }

    [Fact]
    public void A_fade_runs_the_alpha_to_its_end_keeping_the_colour_and_a_kill_stops_it()
    {
        using var world = new TestWorld();
        var sprite = Sprite(new Material(new Color(0.2f, 0.8f, 0.4f), lit: false));
        sprite.Alpha = 0f;

        sprite.DoFade(1f, 1f);
        world.Seconds(0.5f);
        // The range is wide because only progress matters here, not the easing curve.
        Assert.InRange(sprite.Alpha, 0.2f, 0.95f);
        // 1.1 seconds in all, past the one-second fade, so the end value must be exact.
        world.Seconds(0.6f);
        Assert.Equal(new Color(0.2f, 0.8f, 0.4f, 1f), sprite.Color);

        sprite.DoFade(0f, 0.1f);
        world.Frame();
        Tweens.Kill(sprite);
        float stopped = sprite.Alpha;
        // Longer than the 0.1 second fade, so a tween that survived the kill would have moved the
        // alpha on.
        world.Seconds(0.3f);
        Assert.Equal(stopped, sprite.Alpha);
        // Shows the kill came in the middle of the fade; at either end the equality above would
        // prove nothing.
        Assert.True(stopped < 1f && stopped > 0f);
    }

    [Fact]
    public void A_faded_sprite_draws_with_the_transparent_ones_and_a_disabled_one_not_at_all()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend(540, 960);
        backend.Attach(world.Engine);
        var cam = new Entity("cam") { Tag = Camera.MAIN_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        cam.Transform.LookAt(Vector3.Zero);
        var sprite = Sprite();
        // The camera looks straight down from above, so the sprite must lie flat to face it.
        sprite.Transform.Rotation = SpriteRenderer.FlatRotation(Vector3.UnitX);

        world.Frame();
        Assert.Equal(sprite.Renderer, Assert.Single(backend.LastList.Opaque).Renderer);

        sprite.Alpha = 0.5f;
        world.Frame();
        Assert.Equal(sprite.Renderer, Assert.Single(backend.LastList.Transparent).Renderer);

        sprite.Enabled = false;
        world.Frame();
        Assert.Equal(0, backend.LastFrame.Drawn);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.6f, -0.8f)]
    public void Laid_flat_towards_a_direction_the_arrow_faces_up_and_its_tip_points_there(float x, float z)
    {
        using var world = new TestWorld();
        var sprite = Sprite();
        var centre = new Vector3(3f, 0.2f, -1f);
        // The target is also 2 higher than the centre. That height must not tilt the arrow, yet it
        // counts in where the arrow is placed.
        var target = centre + new Vector3(x, 0f, z) * 5f + Vector3.UnitY * 2f;

        // The last argument is the distance from the centre along the sloped line. For direction
        // (1, 0) the offset (5, 2, 0) is about 5.39 long, so the arrow sits about (1.86, 0.74, 0)
        // from the centre.
        sprite.PointAt(centre, target, 2f);

        var direction = Vector3.Normalize(new Vector3(x, 0f, z));
        // The arrow points along its local x axis; taking away the position leaves a pure
        // direction.
        var tip = sprite.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)) - sprite.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(tip with { Y = 0f }), direction) > 0.999f, $"the tip points along {tip}");
        var face = sprite.Transform.TransformDirection(-Vector3.UnitZ);
        Assert.True(face.Y > 0.999f, $"the face looks along {face}");
        Assert.True(Vector3.Distance(centre + Vector3.Normalize(target - centre) * 2f, sprite.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Corners are flat x, y pairs and are given only for the L; the other kinds have their own
    /// builder and pass null.
    /// </summary>
    public static IEnumerable<object[]> Outlines()
    {
        yield return new object[] { "arrow", null! };
        yield return new object[] { "quad", null! };
        yield return new object[] { "circle", null! };
        // An L, given clockwise, with a corner repeated.
        yield return new object[] { "L", new[] { 0f, 0f, 0f, 2f, 1f, 2f, 1f, 1f, 1f, 1f, 2f, 1f, 2f, 0f } };
    }

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Shapes_fill_their_outline_exactly_with_faces_towards_minus_z(string kind, float[]? corners)
    {
        using var world = new TestWorld();
        var mesh = kind switch
        {
            "arrow" => SpriteShapes.Arrow(1f, 0.8f, 0.34f, 0.48f),
            "quad" => SpriteShapes.Quad(2f, 0.5f),
            "circle" => SpriteShapes.Circle(0.5f, 12),
            _ => SpriteShapes.Polygon(Enumerable.Range(0, corners!.Length / 2).Select(i => new Vector2(corners[2 * i], corners[2 * i + 1])).ToArray()),
        };
        // Areas worked out by hand: the arrow is a head triangle of 0.192 plus a shaft of 0.52 *
        // 0.34, the circle is twelve triangles between radii of 0.5 and comes to 0.75, and the L
        // is a 2 by 2 square less a 1 by 1 corner.
        float expected = kind switch
        {
            "arrow" => 0.48f * 0.8f / 2f + (1f - 0.48f) * 0.34f,
            "quad" => 1f,
            "circle" => 0.5f * 12f * 0.25f * MathF.Sin(MathF.Tau / 12f),
            _ => 3f,
        };

        float area = 0f;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product points along the face normal and is twice the triangle's area
            // long. A triangle without area has z = 0 and fails the check too.
            var n = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            Assert.True(n.Z < 0f, $"triangle {t / 3} of the {kind} faces +z");
            area += n.Length() / 2f;
        }
        // Areas are summed without sign, so overlaps add and gaps subtract instead of cancelling
        // out.
        Assert.Equal(expected, area, 4);
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_two_sided_shape_shows_from_behind_and_a_shape_without_area_draws_nothing_with_a_warning()
    {
        using var world = new TestWorld();
        var both = SpriteShapes.Arrow(twoSided: true);
        var one = SpriteShapes.Arrow();
        Assert.Equal(2 * one.TriangleCount, both.TriangleCount);

        // Three corners on one line enclose nothing; the name is passed so the warning can be
        // matched to this shape.
        var line = SpriteShapes.Polygon(new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(2f, 0f) }, name: "Line");
        Assert.Equal(0, line.TriangleCount);
        Assert.Contains(world.Log.Warnings, w => w.Contains("'Line'"));
    }
}
