/*
 * Checks one loaded stage from top to bottom and reports the first wrong value as a text, or null
 * when nothing is wrong. Run starts Check, whose helpers throw a Problem at the first failure, and
 * Run turns that into the message, so later faults stay unreported until the first is mended. The
 * order matters: the floor size and the lists are checked before anything measures or indexes
 * them, and perimeter, walls and solid props fill the shared obstacle list before the car and the
 * zombies are tested against it.
 */
using System.Numerics;
using Platform.Core;
using static StageData;

/// <summary>
/// Checks a stage file's values and names the first one that is wrong, for one clear log line:
/// sizes and counts in range, known kinds and colours, the car's start and every zombie on the
/// floor and clear of walls and solid props, at least one zombie (a stage without any can never
/// be won).
/// </summary>
internal sealed class StageValidator
{
    private readonly StageData _stage;
    /// <summary>
    /// Footprints that block the car and the zombies, added in the order perimeter, walls, solid
    /// props. Field is the name shown in messages, and Yaw is in degrees. Blocked reports the first
    /// match, so where two obstacles overlap the one added earlier is named.
    /// </summary>
    private readonly List<(string Field, Vector3 Base, Vector3 Size, float Yaw)> _obstacles = new();

    public StageValidator(StageData stage) => _stage = stage;

    public string? Run()
    {
        try
        {
            Check();
            return null;
        }
        catch (Problem p)
        {
            // Only a Problem becomes a message; an exception of another type passes on to the
            // caller.
            return $"field \"{p.Field}\" {p.Message}";
        }
    }

    private void Check()
    {
        var s = _stage;
        if (string.IsNullOrWhiteSpace(s.Title)) throw new Problem("title", "must be a non-empty text");
        // Size comes before all positions, because OnFloor and Position measure against the
        // stage's width and depth.
        if (s.Size is null) throw new Problem("size", "is missing");
        if (s.Size.Length != 2) throw new Problem("size", "must be two numbers (width, depth)");
        Range("size", s.Size[0], MIN_WIDTH, MAX_WIDTH, "width");
        Range("size", s.Size[1], MIN_DEPTH, MAX_DEPTH, "depth");

        // These calls reject missing lists and null entries up front, so the loops below can index
        // and read the items without null checks. An empty list passes here; only zombies must
        // have an entry.
        List(s.Walls, "walls");
        List(s.Props, "props");
        List(s.Doors, "doors");
        List(s.Breakables, "breakables");
        List(s.Water, "water");
        if (s.Zombies is null || s.Zombies.Length == 0) throw new Problem("zombies", "must list at least one zombie");
        List(s.Zombies, "zombies");

        CheckGround(s.Ground);
        // The upper limit of -0.01 keeps the height strictly below zero.
        Range("fallHeight", s.FallHeight, -100f, -0.01f, "value");

        if (s.Perimeter is { } p)
        {
            Range("perimeter.height", p.Height, 0.1f, 20f, "value");
            Range("perimeter.thickness", p.Thickness, 0.05f, 10f, "value");
            Defined("perimeter.style", p.Style);
            OptionalColor("perimeter.color", p.Color);
            if (p.Sides is null) throw new Problem("perimeter.sides", "must be a list of sides");
            for (int i = 0; i < p.Sides.Length; i++) Defined($"perimeter.sides[{i}]", p.Sides[i]);
            // Called only after the sides have been checked. The loop below pairs walls[i] with
            // sides[i], which holds only while AllWalls returns the perimeter walls first, one per
            // distinct side, in the order the sides first appear.
            var walls = s.AllWalls();
            // Repeated sides count once: a list of A, A, B gives two obstacles, not three.
            var sides = p.Sides.Distinct().ToArray();
            for (int i = 0; i < sides.Length; i++)
                _obstacles.Add(($"perimeter ({sides[i].ToString().ToLowerInvariant()})", walls[i].Base, walls[i].Size, walls[i].Yaw));
        }

        for (int i = 0; i < s.Walls.Length; i++) CheckWall($"walls[{i}]", s.Walls[i]);
        for (int i = 0; i < s.Props.Length; i++) CheckProp($"props[{i}]", s.Props[i]);

        // A stage without a spawn skips this block. It has to follow the walls and props, since
        // CheckSpawnClear sees only obstacles already added.
        if (s.Spawn is { } spawn)
        {
            var pos = Position("spawn.position", spawn.Position, onFloor: true);
            Yaw("spawn.yaw", spawn.Yaw);
            CheckSpawnClear(pos, spawn.Yaw);
        }

        for (int i = 0; i < s.Zombies.Length; i++) CheckZombie($"zombies[{i}]", s.Zombies[i]);

        // Doors, breakables and water are checked for their own values only. They never enter
        // _obstacles, so they do not block a zombie's place or the car's start.
        for (int i = 0; i < s.Doors.Length; i++)
        {
            var d = s.Doors[i];
            string at = $"doors[{i}]";
            Position($"{at}.position", d.Position, onFloor: true);
            Yaw($"{at}.yaw", d.Yaw);
            Range($"{at}.width", d.Width, 0.5f, 12f, "value");
            Range($"{at}.height", d.Height, 0.5f, 8f, "value");
            OptionalColor($"{at}.color", d.Color);
        }

        for (int i = 0; i < s.Breakables.Length; i++)
        {
            var b = s.Breakables[i];
            string at = $"breakables[{i}]";
            if (b.Kind is null) throw new Problem($"{at}.kind", "is missing");
            Defined($"{at}.kind", b.Kind.Value);
            Position($"{at}.position", b.Position, onFloor: true);
            Yaw($"{at}.yaw", b.Yaw);
        }

        for (int i = 0; i < s.Water.Length; i++)
        {
            var w = s.Water[i];
            string at = $"water[{i}]";
            // Water need not be centred on the floor; its centre may lie up to SCENERY_MARGIN
            // beyond the edge.
            Position($"{at}.position", w.Position, onFloor: false);
            Yaw($"{at}.yaw", w.Yaw);
            if (w.Size is null) throw new Problem($"{at}.size", "is missing");
            if (w.Size.Length != 2) throw new Problem($"{at}.size", "must be two numbers (width, depth)");
            Range($"{at}.size", w.Size[0], 0.1f, 400f, "width");
            Range($"{at}.size", w.Size[1], 0.1f, 400f, "depth");
            OptionalColor($"{at}.color", w.Color);
        }

        CheckScenery(s.Scenery);
        CheckSpawner(s.Spawner);
        CheckSurroundings(s.Surroundings);
    }

    private static void CheckSpawner(SpawnerInfo? sp)
    {
        // The section is optional, so null is valid and ends the check.
        if (sp is null) return;
        Range("spawner.radius", sp.Radius, 2f, 100f, "value");
        Range("spawner.frequency", sp.Frequency, 0.05f, 30f, "value");
        if (sp.Limit < 0 || sp.Limit > 200) throw new Problem("spawner.limit", "must be 0 … 200");
        if (sp.Kills < 1 || sp.Kills > 1000) throw new Problem("spawner.kills", "must be 1 … 1000");
        if (sp.Prespawn is null) throw new Problem("spawner.prespawn", "must be an object");
        // The amount is one less than the number made, as the message says, so -1 stands for none
        // and 0 for one.
        if (sp.Prespawn.Amount < -1 || sp.Prespawn.Amount > 100) throw new Problem("spawner.prespawn.amount", "must be -1 … 100 (it makes one more)");
        // The pattern fails on null or a wrong length before r is read. The comparisons are
        // written as what must hold and then negated, so a NaN is rejected too. Equal radii pass:
        // [5, 5] is accepted, [6, 5] is not.
        if (sp.Prespawn.Radius is not { Length: 2 } r || !(r[0] >= 0f && r[0] <= r[1] && r[1] <= 100f))
            throw new Problem("spawner.prespawn.radius", "must be two radii [inner, outer] with 0 ≤ inner ≤ outer ≤ 100");
        if (sp.Zombie is null) throw new Problem("spawner.zombie", "must be an object");
        Defined("spawner.zombie.variant", sp.Zombie.Variant);
        Range("spawner.zombie.size", sp.Zombie.Size, 0.3f, 3f, "value");
        OptionalColor("spawner.zombie.color", sp.Zombie.Color);
    }

    private static void CheckSurroundings(SurroundingsInfo? su)
    {
        if (su is null) return;
        Defined("surroundings.theme", su.Theme);
        // Null skips the check, while 0 is a valid width.
        if (su.Road is { } road && !(road >= 0f && road <= 16f)) throw new Problem("surroundings.road", "must be 0 … 16 metres");
        if (su.Quay is { } quay && !(quay >= 0f && quay <= 12f)) throw new Problem("surroundings.quay", "must be 0 … 12 metres");
        if (su.Trees is { } trees)
            for (int i = 0; i < trees.Length; i++) Defined($"surroundings.trees[{i}]", trees[i]);
    }

    private static void CheckScenery(SceneryInfo? sc)
    {
        if (sc is null) return;
        if (sc.Kinds is null || sc.Kinds.Length == 0) throw new Problem("scenery.kinds", "must list at least one prop kind");
        for (int i = 0; i < sc.Kinds.Length; i++) Defined($"scenery.kinds[{i}]", sc.Kinds[i]);
        if (sc.Count < 0 || sc.Count > 300) throw new Problem("scenery.count", "must be 0 … 300");
        // Unlike the prespawn radii, near must be strictly less than far, so [10, 10] is rejected.
        if (sc.Band is not { Length: 2 } b || !(b[0] >= 0f && b[0] < b[1] && b[1] <= SCENERY_MARGIN))
            throw new Problem("scenery.band", $"must be two distances [near, far] with 0 ≤ near < far ≤ {SCENERY_MARGIN}");
    }

    private static void CheckGround(GroundInfo? g)
    {
        // Ground is required, whereas a missing spawner, scenery or surroundings section is
        // accepted.
        if (g is null) throw new Problem("ground", "must be an object");
        Defined("ground.style", g.Style);
        Color("ground.color", g.Color);
        OptionalColor("ground.accent", g.Accent);
        Color("ground.surround", g.Surround);
        Range("ground.surroundHeight", g.SurroundHeight, -50f, -0.01f, "value");
    }

    private void CheckWall(string at, WallInfo w)
    {
        var pos = Position($"{at}.position", w.Position, onFloor: false);
        // With required set, Size3 throws on null, so the value is present here.
        var size = Size3($"{at}.size", w.Size, required: true)!.Value;
        Yaw($"{at}.yaw", w.Yaw);
        Defined($"{at}.style", w.Style);
        OptionalColor($"{at}.color", w.Color);
        // Added last, so only a wall whose values all passed becomes an obstacle.
        _obstacles.Add((at, pos, size, w.Yaw));
    }

    private void CheckProp(string at, PropInfo p)
    {
        if (p.Kind is null) throw new Problem($"{at}.kind", "is missing");
        Defined($"{at}.kind", p.Kind.Value);
        var pos = Position($"{at}.position", p.Position, onFloor: false);
        Range($"{at}.scale", p.Scale, 0.1f, 10f, "value");
        Yaw($"{at}.yaw", p.Yaw);
        // Size is optional for a prop; null is handed on to Footprint along with the kind and
        // scale.
        var size = Size3($"{at}.size", p.Size, required: false);
        OptionalColor($"{at}.color", p.Color);
        var shape = StageProps.Footprint(p.Kind.Value, p.Scale, size);
        // Props that are not solid stay out of the list, so zombies and the car may start on top
        // of them.
        if (shape.Solid) _obstacles.Add((at, pos, shape.Size, p.Yaw));
    }

    private void CheckZombie(string at, ZombieInfo z)
    {
        Position($"{at}.position", z.Position, onFloor: true);
        // The next checks allow these shapes: count 1 alone or with a radius, and a count above 1
        // with exactly one of "to" and "radius". So count 5 with neither fails on count, and count
        // 1 with "to" fails on "to".
        if (z.Count < 1 || z.Count > MAX_GROUP) throw new Problem($"{at}.count", $"must be 1 … {MAX_GROUP}");
        if (z.To is not null && z.Radius is not null) throw new Problem($"{at}.to", "and \"radius\" cannot both be given (a line or a cluster)");
        if (z.Count > 1 && z.To is null && z.Radius is null) throw new Problem($"{at}.count", "above 1 needs \"to\" (a line) or \"radius\" (a cluster)");
        if (z.Count == 1 && z.To is not null) throw new Problem($"{at}.to", "needs a count above 1");
        if (z.To is not null) Position($"{at}.to", z.To, onFloor: true);
        if (z.Radius is { } r) Range($"{at}.radius", r, 0.1f, 50f, "value");
        if (z.Yaw is { } yaw) Yaw($"{at}.yaw", yaw);
        Defined($"{at}.variant", z.Variant);
        Range($"{at}.size", z.Size, 0.3f, 3f, "value");
        OptionalColor($"{at}.color", z.Color);

        // A temporary stage holding just this entry lets ZombieSpawns work out where the group
        // stands, so the check follows the same placement code and each position found belongs to
        // this entry. Size and Spawn are carried over from the real stage.
        var one = new StageData { Size = _stage.Size, Spawn = _stage.Spawn, Zombies = [z] }.ZombieSpawns();
        for (int k = 0; k < one.Count; k++)
        {
            var p = one[k].Position;
            // The zombie number counts from 1 while the index in the field name counts from 0.
            string who = one.Count == 1 ? "puts the zombie" : $"puts zombie {k + 1} of {one.Count}";
            // Stricter than the Position check above, which uses no margin: here the zombie's
            // whole radius must fit on the floor. A position exactly on the edge passes there and
            // fails here.
            if (!OnFloor(p, ZOMBIE_RADIUS)) throw new Problem($"{at}.position", $"{who} off the floor at ({p.X:0.##}, {p.Z:0.##})");
            if (Blocked(p, ZOMBIE_RADIUS) is { } wall) throw new Problem($"{at}.position", $"{who} inside {wall} at ({p.X:0.##}, {p.Z:0.##})");
        }
    }

    /// <summary>The car (about 2 by 4 m) with its trailer behind must start clear of every wall and solid prop.</summary>
    private void CheckSpawnClear(Vector3 pos, float yaw)
    {
        var rot = MathUtil.Euler(0f, yaw, 0f);
        // Samples a grid of 19 steps along by 3 across, 57 points, turned with the car. It reaches
        // 6.5 m back for the trailer and 2.5 m forward. The limits 2.51 and 1.11 lie just above
        // the last step so that rounding cannot drop it.
        for (float along = -6.5f; along <= 2.51f; along += 0.5f)
            for (float side = -1.1f; side <= 1.11f; side += 1.1f)
            {
                var p = pos + Vector3.Transform(new Vector3(side, 0f, along), rot);
                if (!OnFloor(p, 0.3f)) throw new Problem("spawn.position", "puts the car or its trailer off the floor");
                if (Blocked(p, 0f) is { } wall) throw new Problem("spawn.position", $"puts the car or its trailer inside {wall}");
            }
    }

    /// <summary>
    /// Returns the field name of the first obstacle whose footprint, widened by radius on each
    /// side, contains the point, or null when none does. Height is ignored, so an obstacle blocks
    /// at any altitude.
    /// </summary>
    private string? Blocked(Vector3 p, float radius)
    {
        foreach (var o in _obstacles)
        {
            // Turning the offset back by the obstacle's yaw allows a plain box test. For a 10 by
            // 0.5 wall at the origin with yaw 90, the point (0.5, 0, 3) becomes 3 along and 0.5
            // across; with radius 0.4 the limits are 5.4 and 0.65, so it is blocked. Merely
            // touching counts as clear.
            var local = Vector3.Transform(p - o.Base, Quaternion.Conjugate(MathUtil.Euler(0f, o.Yaw, 0f)));
            if (MathF.Abs(local.X) < o.Size.X / 2f + radius && MathF.Abs(local.Z) < o.Size.Z / 2f + radius) return o.Field;
        }
        return null;
    }

    /// <summary>
    /// The floor is centred on the origin and its edge belongs to it. With a width of 40 and a
    /// margin of 0.5, X may run from -19.5 to 19.5.
    /// </summary>
    private bool OnFloor(Vector3 p, float margin) =>
        MathF.Abs(p.X) <= _stage.Width / 2f - margin && MathF.Abs(p.Z) <= _stage.Depth / 2f - margin;

    /// <summary>
    /// Turns a file array into a point after checking it. With onFloor the point must lie on the
    /// floor itself; otherwise it may be up to SCENERY_MARGIN outside. The height limit applies in
    /// both cases.
    /// </summary>
    private Vector3 Position(string field, float[]? p, bool onFloor)
    {
        if (p is null) throw new Problem(field, "is missing");
        if (p.Length is not (2 or 3)) throw new Problem(field, "must be two numbers [x, z] or three [x, y, z]");
        var v = Point(p);
        if (onFloor)
        {
            if (!OnFloor(v, 0f)) throw new Problem(field, $"({v.X:0.##}, {v.Z:0.##}) is off the floor");
        }
        else if (MathF.Abs(v.X) > _stage.Width / 2f + SCENERY_MARGIN || MathF.Abs(v.Z) > _stage.Depth / 2f + SCENERY_MARGIN)
            throw new Problem(field, $"({v.X:0.##}, {v.Z:0.##}) is more than {SCENERY_MARGIN} m outside the floor");
        if (MathF.Abs(v.Y) > 50f) throw new Problem(field, $"height {v.Y:0.##} is out of range -50 … 50");
        return v;
    }

    /// <summary>
    /// Returns null only when the size is absent and not required; a size that is given must always
    /// be complete and valid.
    /// </summary>
    private static Vector3? Size3(string field, float[]? v, bool required)
    {
        if (v is null)
        {
            if (required) throw new Problem(field, "is missing");
            return null;
        }
        if (v.Length != 3) throw new Problem(field, "must be three numbers (width, height, depth)");
        foreach (float f in v)
            if (!(f > 0f && f <= 400f)) throw new Problem(field, "must be three sizes above 0 and at most 400");
        return new Vector3(v[0], v[1], v[2]);
    }

    private static void List<T>(T[]? items, string field) where T : class
    {
        if (items is null) throw new Problem(field, "must be a list");
        for (int i = 0; i < items.Length; i++)
            if (items[i] is null) throw new Problem($"{field}[{i}]", "must be an object");
    }

    /// <summary>
    /// Any finite angle passes, including negative ones and those beyond 360, and nothing is
    /// wrapped.
    /// </summary>
    private static void Yaw(string field, float degrees)
    {
        if (!float.IsFinite(degrees)) throw new Problem(field, "must be a number of degrees");
    }

    private static void Range(string field, float value, float min, float max, string what)
    {
        // Both limits are allowed values. The negated form also rejects NaN, which fails every
        // comparison.
        if (!(value >= min && value <= max)) throw new Problem(field, $"{what} {value:0.###} is out of range {min:0.##} … {max:0.##}");
    }

    private static void Defined<T>(string field, T value) where T : struct, Enum
    {
        // An enum variable can hold a number that has no name, which this rejects. The message
        // lists the names in camel case, so Brick is shown as brick.
        if (!Enum.IsDefined(value)) throw new Problem(field, $"must be one of {string.Join(", ", Enum.GetNames<T>().Select(Camel))}");
    }

    private static void Color(string field, string? hex)
    {
        if (hex is null) throw new Problem(field, "is missing");
        OptionalColor(field, hex);
    }

    private static void OptionalColor(string field, string? hex)
    {
        // The full type name is needed because the method Color above hides the type of that name
        // inside this class.
        if (hex is not null && !Platform.Core.Color.TryParseHex(hex, out _))
            throw new Problem(field, $"\"{hex}\" is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// Carries the field and the reason out of any depth of checks straight to Run, so the helpers
    /// need no error results to pass back.
    /// </summary>
    private sealed class Problem(string field, string message) : Exception(message)
    {
        public string Field { get; } = field;
    }
}
