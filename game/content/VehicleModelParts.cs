using Platform.Core;
using Platform.Render;

/// <summary>
/// On a vehicle's root: where its pieces are, by role, so the vehicle code wires them without
/// searching names. Wheels are pivots at the wheel centre (steer them about y); the child
/// <see cref="VehicleModelFactory.TYRE"/> of each holds the mesh (spin it about x).
/// </summary>
public sealed class VehicleModelParts : Component
{
    private readonly List<Transform> _wheels = new();
    private readonly Dictionary<string, Transform> _byRole = new();

    /// <summary>The look without gameplay parts; what previews show.</summary>
    public Transform Visual { get; private set; } = null!;

    /// <summary>The body that leans and tilts; details ride on it.</summary>
    public Transform Body { get; private set; } = null!;

    /// <summary>Wheel pivots in file order.</summary>
    public IReadOnlyList<Transform> Wheels => _wheels;

    /// <summary>The wheels that steer: those whose role starts with "wheel_f".</summary>
    public IEnumerable<Transform> FrontWheels => _wheels.Where(w => w.Entity.Name.StartsWith(VehicleModel.WHEEL_PREFIX + "f", StringComparison.Ordinal));

    /// <summary>The car's tow point, or null (trailers have none).</summary>
    public Transform? TowPoint => Find(VehicleModel.TOW_POINT);

    /// <summary>The trailer's drawbar end, or null (cars have none).</summary>
    public Transform? Hitch => Find(VehicleModel.HITCH);

    /// <summary>The box of the body and its details in the root's space, wheels left out.</summary>
    public Bounds BodyBounds { get; private set; }

    public int TriangleCount { get; private set; }

    /// <summary>A wheel, marker or detail group by its role; null when the model has none.</summary>
    public Transform? Find(string role) => _byRole.GetValueOrDefault(role);

    /// <summary>The spinning child of a wheel pivot.</summary>
    public static Transform? TyreOf(Transform wheel) => wheel.Find(VehicleModelFactory.TYRE);

    internal void Init(Transform visual, Transform body, List<Transform> wheels, Dictionary<string, Transform> byRole,
        Bounds bodyBounds, int triangles)
    {
        Visual = visual;
        Body = body;
        _wheels.AddRange(wheels);
        foreach (var (role, t) in byRole) _byRole[role] = t;
        BodyBounds = bodyBounds;
        TriangleCount = triangles;
    }
}
