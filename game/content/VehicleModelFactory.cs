using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Render;

/// <summary>
/// Turns a <see cref="VehicleModel"/> into the entities of a vehicle's look:
/// <code>
/// root                      VehicleModelParts (what the vehicle code looks up)
///   Visual                  what previews show
///     Body                  every body part in one mesh; leans and tilts
///       &lt;detail role&gt;       parts of another role, e.g. a light bar
///     wheel_fl              pivot at the wheel's centre: steers about y
///       Tyre                the wheel's parts in one mesh: spins about x
///     ...
///   tow_point / hitch       empty markers
/// </code>
/// Geometry is made once per model and shared by every instance; the colours are vertex colours
/// under one white material, so a vehicle draws in one call per moving piece.
/// </summary>
public static class VehicleModelFactory
{
    public const string VISUAL = "Visual";
    public const string BODY = "Body";
    public const string TYRE = "Tyre";

    private const int WHEEL_SEGMENTS = 12;
    private const int ROUND_SEGMENTS = 10;

    private static readonly Material s_paint = new(Color.White, true, "Vehicle paint");
    private static readonly ConcurrentDictionary<(VehicleModel.PartKind, int, int), Mesh> s_unitMeshes = new();
    private static readonly ConditionalWeakTable<VehicleModel, Geometry> s_geometry = new();

    /// <summary>The meshes and points of one model, in the vehicle root's space.</summary>
    public sealed class Geometry
    {
        public required Mesh Body { get; init; }
        public required IReadOnlyList<(string Role, Mesh Mesh)> Details { get; init; }
        public required IReadOnlyList<(string Role, Vector3 Pivot, Mesh Mesh)> Wheels { get; init; }
        public required IReadOnlyList<(string Role, Vector3 Position, Quaternion Rotation)> Markers { get; init; }

        public int TriangleCount =>
            Body.TriangleCount + Details.Sum(d => d.Mesh.TriangleCount) + Wheels.Sum(w => w.Mesh.TriangleCount);

        /// <summary>The box of the body and its details (wheels left out), for a body collider.</summary>
        public Bounds BodyBounds => Details.Aggregate(Body.Bounds, (b, d) => b.Encapsulate(d.Mesh.Bounds));

        /// <summary>The box of everything drawn.</summary>
        public Bounds Bounds => Wheels.Aggregate(BodyBounds,
            (b, w) => b.Encapsulate(w.Mesh.Bounds.Transform(Matrix4x4.CreateTranslation(w.Pivot))));
    }

    /// <summary>The model's geometry, made on first use.</summary>
    public static Geometry GeometryOf(VehicleModel model) => s_geometry.GetValue(model, MakeGeometry);

    /// <summary>
    /// A template of the vehicle's look. <paramref name="assemble"/> runs on each new root after the
    /// look is built, inside the same creation batch: the place for colliders and vehicle components.
    /// </summary>
    public static Prefab CreatePrefab(VehicleModel model, string name, Action<Entity>? assemble = null)
    {
        var geometry = GeometryOf(model);
        return new Prefab(name, root =>
        {
            Build(geometry, root);
            assemble?.Invoke(root);
        });
    }

    /// <summary>Builds the look under <paramref name="root"/> and returns the root's parts index.</summary>
    public static VehicleModelParts Build(VehicleModel model, Entity root) => Build(GeometryOf(model), root);

    public static VehicleModelParts Build(Geometry geometry, Entity root)
    {
        var visual = new Entity(VISUAL, root.Transform) { Layer = root.Layer };
        var body = new Entity(BODY, visual.Transform) { Layer = root.Layer };
        body.AddComponent<MeshRenderer>().Set(geometry.Body, s_paint);
        var found = new Dictionary<string, Transform>();
        foreach (var (role, mesh) in geometry.Details)
        {
            var detail = new Entity(role, body.Transform) { Layer = root.Layer };
            detail.AddComponent<MeshRenderer>().Set(mesh, s_paint);
            found[role] = detail.Transform;
        }
        var wheels = new List<Transform>();
        foreach (var (role, pivot, mesh) in geometry.Wheels)
        {
            var wheel = new Entity(role, visual.Transform) { Layer = root.Layer };
            wheel.Transform.LocalPosition = pivot;
            var tyre = new Entity(TYRE, wheel.Transform) { Layer = root.Layer };
            tyre.AddComponent<MeshRenderer>().Set(mesh, s_paint);
            wheels.Add(wheel.Transform);
            found[role] = wheel.Transform;
        }
        foreach (var (role, position, rotation) in geometry.Markers)
        {
            var marker = new Entity(role, root.Transform) { Layer = root.Layer };
            marker.Transform.LocalPosition = position;
            marker.Transform.LocalRotation = rotation;
            found[role] = marker.Transform;
        }
        var parts = root.AddComponent<VehicleModelParts>();
        parts.Init(visual.Transform, body.Transform, wheels, found, geometry.BodyBounds, geometry.TriangleCount);
        return parts;
    }

    private static Geometry MakeGeometry(VehicleModel model)
    {
        var body = new List<MeshCombiner.Part>();
        var details = new Dictionary<string, List<MeshCombiner.Part>>();
        var wheels = new Dictionary<string, (Vector3 Pivot, List<MeshCombiner.Part> Parts)>();
        var markers = new List<(string, Vector3, Quaternion)>();
        foreach (var p in model.ExpandedParts())
        {
            var rotation = MathUtil.Euler(p.RotationVector);
            if (p.Kind == VehicleModel.PartKind.Marker)
            {
                markers.Add((p.RoleName, p.PositionVector, rotation));
                continue;
            }
            var (mesh, scale) = UnitMesh(p);
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
            if (p.IsWheel)
            {
                if (!wheels.TryGetValue(p.RoleName, out var wheel))
                    wheels[p.RoleName] = wheel = (p.PositionVector, new List<MeshCombiner.Part>());
                wheel.Parts.Add(new(mesh, local * Matrix4x4.CreateTranslation(p.PositionVector - wheel.Pivot), p.ColorValue));
                continue;
            }
            var part = new MeshCombiner.Part(mesh, local * Matrix4x4.CreateTranslation(p.PositionVector), p.ColorValue);
            if (p.RoleName == VehicleModel.BODY) body.Add(part);
            else
            {
                if (!details.TryGetValue(p.RoleName, out var list)) details[p.RoleName] = list = new();
                list.Add(part);
            }
        }
        return new Geometry
        {
            Body = MeshCombiner.Combine(body, "Vehicle body").MakeReadOnly(),
            Details = details.Select(d => (d.Key, MeshCombiner.Combine(d.Value, $"Vehicle {d.Key}").MakeReadOnly())).ToList(),
            Wheels = wheels.Select(w => (w.Key, w.Value.Pivot, MeshCombiner.Combine(w.Value.Parts, $"Vehicle {w.Key}").MakeReadOnly())).ToList(),
            Markers = markers,
        };
    }

    /// <summary>A shared primitive of unit size and the scale that gives the part its size.</summary>
    private static (Mesh Mesh, Vector3 Scale) UnitMesh(VehicleModel.Part p)
    {
        var size = p.SizeVector;
        int segments = p.Segments > 0 ? p.Segments : p.IsWheel || p.Kind is VehicleModel.PartKind.Cylinder or VehicleModel.PartKind.Cone
            ? WHEEL_SEGMENTS : ROUND_SEGMENTS;
        if (p.Kind == VehicleModel.PartKind.Capsule)
        {
            // The caps stay round: the capsule is made as tall as the part is, in diameters, then scaled evenly.
            int tenths = Math.Max(10, (int)MathF.Round(size.Y / size.X * 10f));
            var capsule = s_unitMeshes.GetOrAdd((p.Kind, segments, tenths),
                k => Primitives.Capsule(0.5f, k.Item3 / 10f, k.Item2).MakeReadOnly());
            return (capsule, new Vector3(size.X, size.Y / (tenths / 10f), size.Z));
        }
        var mesh = s_unitMeshes.GetOrAdd((p.Kind, segments, 0), static k => (k.Item1 switch
        {
            VehicleModel.PartKind.Box => Primitives.Box(Vector3.One),
            VehicleModel.PartKind.Cylinder => Primitives.Cylinder(0.5f, 1f, k.Item2),
            VehicleModel.PartKind.Sphere => Primitives.Sphere(0.5f, k.Item2),
            VehicleModel.PartKind.Cone => Primitives.Cone(0.5f, 1f, k.Item2),
            VehicleModel.PartKind.Wedge => Primitives.Wedge(Vector3.One),
            _ => throw new ArgumentOutOfRangeException(nameof(p), k.Item1, "not a shape"),
        }).MakeReadOnly());
        return (mesh, size);
    }
}
