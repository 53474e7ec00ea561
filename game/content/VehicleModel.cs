using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Platform.Core;

/// <summary>
/// The look of a car or trailer as a skin file describes it: a list of primitive parts in the
/// vehicle's own axes (x right, y up, z forward, the ground at y = 0). A part's role says what the
/// vehicle code will find it as: "body" (the default) leans with the body, "wheel_*" parts make a
/// wheel that can spin and steer, a "marker" part is an empty point such as the tow point, and any
/// other role groups details (a light bar, say) on the body under that name.
/// </summary>
public sealed class VehicleModel
{
    public const string BODY = "body";
    public const string WHEEL_PREFIX = "wheel_";
    public const string WHEEL_FL = "wheel_fl";
    public const string WHEEL_FR = "wheel_fr";
    public const string WHEEL_RL = "wheel_rl";
    public const string WHEEL_RR = "wheel_rr";
    /// <summary>The car's point the trailer hooks to.</summary>
    public const string TOW_POINT = "tow_point";
    /// <summary>The front end of a trailer's drawbar, which meets the car's tow point.</summary>
    public const string HITCH = "hitch";

    public const int MIN_SEGMENTS = 3;
    public const int MAX_SEGMENTS = 16;

    // A car is a few metres long: these leave room for any real vehicle and keep the body's
    // collider, mass and inertia within what the physics can step.
    /// <summary>Parts listed in a model (a mirrored part counts once).</summary>
    public const int MAX_PARTS = 200;
    /// <summary>Each edge of a part's size, in metres.</summary>
    public const float MIN_PART_SIZE = 0.005f, MAX_PART_SIZE = 10f;
    /// <summary>How far a part's position (or a marker) may be from the vehicle's origin on each axis, in metres.</summary>
    public const float MAX_OFFSET = 10f;
    /// <summary>Each Euler angle, in degrees.</summary>
    public const float MAX_ANGLE = 360f;

    public enum PartKind
    {
        Box,
        Cylinder,
        Sphere,
        Capsule,
        Wedge,
        Cone,
        /// <summary>No mesh: an empty point with a role (tow point, hitch).</summary>
        Marker,
    }

    /// <summary>
    /// One primitive. Size is the part's box before rotation: a box's edges; a cylinder, cone or
    /// capsule stands along y with diameters x and z; a wedge rises from its -z edge to its +z edge.
    /// Rotation is Euler degrees (z, then x, then y). Mirror adds a copy on the other side (x negated).
    /// </summary>
    public sealed class Part
    {
        public PartKind Kind;
        public float[]? Size;
        public float[]? Position;
        public float[]? Rotation;
        public string? Color;
        public string? Role;
        public bool Mirror;
        /// <summary>Segments around round shapes; 0 takes the default (12 for wheels, 10 otherwise).</summary>
        public int Segments;

        [JsonIgnore] public Vector3 SizeVector => ToVector(Size, Vector3.One);
        [JsonIgnore] public Vector3 PositionVector => ToVector(Position, Vector3.Zero);
        [JsonIgnore] public Vector3 RotationVector => ToVector(Rotation, Vector3.Zero);
        [JsonIgnore] public Color ColorValue => Platform.Core.Color.TryParseHex(Color, out var c) ? c : Platform.Core.Color.White;
        [JsonIgnore] public string RoleName => string.IsNullOrEmpty(Role) ? BODY : Role;
        [JsonIgnore] public bool IsWheel => RoleName.StartsWith(WHEEL_PREFIX, StringComparison.Ordinal);

        private static Vector3 ToVector(float[]? v, Vector3 fallback) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;
    }

    public List<Part>? Parts;

    /// <summary>Parts as built: mirrored parts doubled, in file order.</summary>
    public IEnumerable<Part> ExpandedParts()
    {
        foreach (var p in Parts ?? Enumerable.Empty<Part>())
        {
            yield return p;
            if (!p.Mirror) continue;
            var pos = p.PositionVector;
            var rot = p.RotationVector;
            yield return new Part
            {
                Kind = p.Kind, Size = p.Size, Color = p.Color, Role = p.Role, Segments = p.Segments,
                Position = [-pos.X, pos.Y, pos.Z],
                Rotation = [rot.X, -rot.Y, -rot.Z],
            };
        }
    }

    /// <summary>The roles of the model (a mirrored part counts once).</summary>
    [JsonIgnore]
    public IEnumerable<string> Roles => (Parts ?? Enumerable.Empty<Part>()).Select(p => p.RoleName).Distinct();

    /// <summary>The first problem, naming the field under <paramref name="at"/>, or null.</summary>
    public string? Validate(string at, IEnumerable<string> requiredRoles)
    {
        if (Parts is null || Parts.Count == 0) return $"field {at}.parts is missing or empty";
        if (Parts.Count > MAX_PARTS) return $"field {at}.parts lists {Parts.Count} parts, more than {MAX_PARTS}";
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            string field = $"{at}.parts[{i}]";
            if (p is null) return $"field {field} is null";
            if (!Enum.IsDefined(p.Kind)) return $"field {field}.kind is not a known shape";
            string part = $"{p.Kind.ToString().ToLowerInvariant()} \"{p.RoleName}\"";
            if (Vector(p.Position, $"{field}.position", part, required: true, -MAX_OFFSET, MAX_OFFSET, "m") is { } position) return position;
            if (Vector(p.Rotation, $"{field}.rotation", part, required: false, -MAX_ANGLE, MAX_ANGLE, "degrees") is { } rotation) return rotation;
            if (p.Kind == PartKind.Marker)
            {
                if (string.IsNullOrEmpty(p.Role)) return $"field {field}.role is missing (a marker needs one)";
                if (p.Mirror) return $"field {field}.mirror: a marker cannot be mirrored";
                continue;
            }
            if (Vector(p.Size, $"{field}.size", part, required: true, MIN_PART_SIZE, MAX_PART_SIZE, "m") is { } size) return size;
            if (!Color.TryParseHex(p.Color, out _)) return $"field {field}.color must be a colour like \"#E84A3F\"";
            if (p.Segments != 0 && p.Segments is < MIN_SEGMENTS or > MAX_SEGMENTS)
                return $"field {field}.segments must be 0 or {MIN_SEGMENTS}..{MAX_SEGMENTS}";
            if (p.Mirror && p.IsWheel) return $"field {field}.mirror: each wheel is a part of its own";
        }
        var roles = Roles.ToHashSet();
        if (!Parts.Any(p => p.Kind != PartKind.Marker && p.RoleName == BODY)) return $"field {at}.parts has no body part";
        foreach (var role in requiredRoles)
            if (!roles.Contains(role)) return $"field {at}.parts has no part with the role \"{role}\"";
        var markerRoles = Parts.Where(p => p.Kind == PartKind.Marker).Select(p => p.RoleName).ToList();
        if (markerRoles.Distinct().Count() != markerRoles.Count) return $"field {at}.parts has two markers of one role";
        if (markerRoles.FirstOrDefault(r => Parts.Any(p => p.Kind != PartKind.Marker && p.RoleName == r)) is { } both)
            return $"field {at}.parts uses the role \"{both}\" for a marker and for shapes";
        return null;
    }

    private static readonly string[] s_axes = ["x", "y", "z"];

    private static string? Vector(float[]? v, string field, string part, bool required, float min, float max, string unit)
    {
        if (v is null) return required ? $"field {field} is missing" : null;
        if (v.Length != 3) return $"field {field} must be three numbers";
        for (int k = 0; k < 3; k++)
        {
            if (!float.IsFinite(v[k])) return $"field {field} ({part}) must be finite, not {s_axes[k]} {Number(v[k])}";
            if (!(v[k] >= min && v[k] <= max))
                return $"field {field} ({part}): {s_axes[k]} {Number(v[k])} is out of range {Number(min)} … {Number(max)} {unit}";
        }
        return null;
    }

    // Plain figures for sizes a person would type; powers of ten for the absurd ones.
    private static string Number(float f) =>
        MathF.Abs(f) < 1e5f ? f.ToString("0.###", CultureInfo.InvariantCulture) : f.ToString("0.##E+0", CultureInfo.InvariantCulture);
}
