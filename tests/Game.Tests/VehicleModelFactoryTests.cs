/*
 * Checks how a vehicle described as JSON parts becomes a prefab, and how its primitive shapes turn
 * into meshes. Model wraps a list of parts into a whole document and deserializes it with the
 * asset store's own options. One test instantiates the prefab twice to inspect hierarchy, pivots,
 * merged meshes and sharing. The others stop at GeometryOf and compare mesh bounds, so they need
 * neither a world nor entities.
 */
using System.Numerics;
using System.Text.Json;
using Platform.Assets;
using Platform.Core;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class VehicleModelFactoryTests
{
    /// <summary>
    /// The doubled dollar sign makes only double braces insert a value, so the single braces of the
    /// JSON stay literal.
    /// </summary>
    private static VehicleModel Model(string parts) =>
        JsonSerializer.Deserialize<VehicleModel>($$"""{ "parts": [ {{parts}} ] }""", AssetStore.JsonOptions)!;

    /// <summary>
    /// Five cylinders for four wheels: the front left one has a tyre and a hub under the same role.
    /// The turn of 90° about Z lays each cylinder's axis across the car. The hub is narrower in
    /// diameter but wider along the axle (0.34 against 0.3), which the tyre mesh's bounds reveal
    /// later.
    /// </summary>
    private const string WHEELS = """
        { "kind": "cylinder", "role": "wheel_fl", "size": [0.8, 0.3, 0.8], "position": [-0.9, 0.4, 1.3], "rotation": [0, 0, 90], "color": "#111111" },
        { "kind": "cylinder", "role": "wheel_fl", "size": [0.4, 0.34, 0.4], "position": [-0.9, 0.4, 1.3], "rotation": [0, 0, 90], "color": "#DDDDDD" },
        { "kind": "cylinder", "role": "wheel_fr", "size": [0.8, 0.3, 0.8], "position": [0.9, 0.4, 1.3], "rotation": [0, 0, 90], "color": "#111111" },
        { "kind": "cylinder", "role": "wheel_rl", "size": [0.8, 0.3, 0.8], "position": [-0.9, 0.4, -1.3], "rotation": [0, 0, 90], "color": "#111111" },
        { "kind": "cylinder", "role": "wheel_rr", "size": [0.8, 0.3, 0.8], "position": [0.9, 0.4, -1.3], "rotation": [0, 0, 90], "color": "#111111" }
        """;

    [Fact]
    public void A_template_builds_visual_body_wheels_details_and_markers()
    {
        using var world = new TestWorld();
        var model = Model($$"""
            { "kind": "box", "size": [2, 0.6, 4], "position": [0, 0.7, 0], "color": "#E84A3F" },
            { "kind": "box", "size": [0.2, 0.2, 0.1], "position": [-0.6, 0.8, 2], "color": "#FFFFAA", "mirror": true },
            { "kind": "box", "role": "lights", "size": [1, 0.2, 0.3], "position": [0, 1.6, 0], "color": "#2F6FE0" },
            {{WHEELS}},
            { "kind": "marker", "role": "tow_point", "position": [0, 0.5, -2.2] }
            """);
        // Null means that validation found nothing to report, including no missing role for a car.
        Assert.Null(model.Validate("model", ObjectSkin.RequiredRoles(ObjectSkin.CAR)));
        var prefab = VehicleModelFactory.CreatePrefab(model, "test_car", root => root.AddComponent<Marker>());

        // The first instance stands 5 m off the origin, so world positions can be told from local
        // ones below.
        var a = prefab.Instantiate(position: new Vector3(5f, 0f, 0f));
        var b = prefab.Instantiate();
        var parts = a.GetComponent<VehicleModelParts>()!;

        Assert.NotNull(a.GetComponent<Marker>()); // the assemble step ran on the root
        Assert.Same(a.Transform, parts.Visual.Parent);
        Assert.Equal(VehicleModelFactory.VISUAL, parts.Visual.Entity.Name);
        Assert.Same(parts.Visual, parts.Body.Parent);
        Assert.Same(parts.Body, parts.Find("lights")!.Parent); // details lean with the body
        // Two parts named wheel_fl still yield a single pivot, so there are four entries for five
        // cylinders.
        Assert.Equal(new[] { "wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr" }, parts.Wheels.Select(w => w.Entity.Name));
        Assert.Equal(new[] { "wheel_fl", "wheel_fr" }, parts.FrontWheels.Select(w => w.Entity.Name));
        // Wheels hang beside the body under the visual, not under the body, so a leaning body does
        // not tilt them.
        Assert.All(parts.Wheels, w => Assert.Same(parts.Visual, w.Parent));
        Assert.Equal(new Vector3(-0.9f, 0.4f, 1.3f), parts.Find("wheel_fl")!.LocalPosition);
        Assert.Same(a.Transform, parts.TowPoint!.Parent);
        // The marker's own position plus the instance's 5 m on X.
        Assert.Equal(new Vector3(5f, 0.5f, -2.2f), parts.TowPoint.Position);
        Assert.Null(parts.Hitch);

        // Body and mirrored headlights are one mesh, centred across the car.
        var bodyMesh = parts.Body.Entity.GetComponent<MeshRenderer>()!.Mesh!;
        // Three boxes of 12 triangles: the body, the headlight and its mirrored copy. The lights
        // have a role and stay out of this mesh.
        Assert.Equal(36, bodyMesh.TriangleCount);
        Assert.Equal(0f, bodyMesh.Bounds.Center.X, 3);
        Assert.True(bodyMesh.HasColors);

        // The tyre and its hub are one mesh centred on the pivot, so spinning keeps it in place.
        var tyre = VehicleModelParts.TyreOf(parts.Find("wheel_fl")!)!;
        var tyreMesh = tyre.Entity.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(Vector3.Zero, tyreMesh.Bounds.Center);
        // The tyre sets the radius, 0.8 / 2 = 0.4, and the wider hub sets the half width, 0.34 / 2
        // = 0.17.
        Assert.Equal(0.4f, tyreMesh.Bounds.Extents.Y, 3);
        Assert.Equal(0.17f, tyreMesh.Bounds.Extents.X, 3);

        // Geometry is shared by instances and cannot be changed through one of them.
        var bParts = b.GetComponent<VehicleModelParts>()!;
        Assert.Same(bodyMesh, bParts.Body.Entity.GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(bodyMesh.IsReadOnly);
        // Body mesh 36, lights 12 and five cylinders of 48 make 288; the marker adds no triangles.
        Assert.Equal(36 + 12 + 48 * 5, parts.TriangleCount);
    }

    /// <summary>
    /// The second capsule is wider than it is high, so two full half-spheres of its width would not
    /// fit into its height.
    /// </summary>
    [Theory]
    [InlineData("box", 1f, 0.6f, 2f)]
    [InlineData("cylinder", 0.8f, 0.3f, 0.8f)]
    [InlineData("cone", 0.6f, 1f, 0.6f)]
    [InlineData("sphere", 0.5f, 0.5f, 1.2f)]
    [InlineData("capsule", 0.4f, 1.6f, 0.4f)]
    [InlineData("capsule", 0.8f, 0.4f, 0.8f)]
    [InlineData("wedge", 1.9f, 0.2f, 1.2f)]
    public void Every_shape_fills_the_size_it_is_given(string kind, float x, float y, float z)
    {
        var model = Model($$"""{ "kind": "{{kind}}", "size": [{{x}}, {{y}}, {{z}}], "position": [0, 2, 0], "color": "#FFFFFF" }""");

        // These bounds are in the vehicle's space, so they include the part's position as well as
        // its size.
        var bounds = VehicleModelFactory.GeometryOf(model).Body.Bounds;

        var size = new Vector3(x, y, z);
        // Round shapes are polygons inside their size: a little short of it, never over.
        var shortfall = (size - bounds.Size) / size;
        // The shortfall is a share of the size, checked per axis: a width of 0.8 may come out just
        // above 0.72 but not over 0.8, apart from rounding.
        Assert.True(shortfall.X is >= -1e-3f and < 0.1f && shortfall.Y is >= -1e-3f and < 0.1f && shortfall.Z is >= -1e-3f and < 0.1f,
            $"{kind}: {bounds.Size} for {size}");
        Assert.True(Vector3.Distance(bounds.Center, new Vector3(0f, 2f, 0f)) < 0.05f, $"{kind}: centred at {bounds.Center}");
    }

    [Fact]
    public void Rotation_turns_a_part_in_place()
    {
        // A quarter turn about X swings the 3 m height onto Z and leaves 1 m on Y.
        var model = Model("""{ "kind": "cylinder", "size": [1, 3, 1], "position": [0, 1, 0], "rotation": [90, 0, 0], "color": "#FFFFFF" }""");

        var size = VehicleModelFactory.GeometryOf(model).Body.Bounds.Size;

        Assert.Equal(3f, size.Z, 2); // lies along the vehicle
        Assert.Equal(1f, size.Y, 2);
    }

    /// <summary>
    /// Has no behaviour; finding it on an instance proves that the callback given to CreatePrefab
    /// was applied.
    /// </summary>
    private sealed class Marker : Component { }
}
