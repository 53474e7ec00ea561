using System.Numerics;
using System.Text.Json.Serialization;
using Platform.Assets;
using Platform.Core;

/// <summary>
/// One stage file (assets/stages/&lt;id&gt;.json): the arena's floor, walls, props, the car's start and
/// the things that come alive in play (zombies, doors, breakable props, water). The id is the file
/// name. Positions on the floor are [x, z] or [x, y, z] in metres, the floor centred on the origin
/// with +z up the screen; yaw is in degrees, positive turning right. See assets/stages/README.md.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class StageData : Asset
{
    public const float MIN_WIDTH = 10f, MAX_WIDTH = 120f;
    public const float MIN_DEPTH = 10f, MAX_DEPTH = 160f;
    /// <summary>How far outside the floor walls and scenery may stand.</summary>
    public const float SCENERY_MARGIN = 60f;
    public const int MAX_GROUP = 60;
    public const float ZOMBIE_RADIUS = 0.3f;

    public enum GroundStyle { Plain, Checker, Planks, Cobbles, Furrows, Parking, Speckled, Flagstones, Slabs }

    public enum WallStyle { Brick, Concrete, Hedge, Fence, Stone, Iron, Wood, Container }

    public enum Side { North, South, East, West }

    /// <summary>What lies beyond the walls: streets and houses, a harbour, farmland or a graveyard.</summary>
    public enum SurroundTheme { Town, Harbour, Farm, Graveyard }

    public enum PropKind
    {
        Crate, CrateStack, Barrel, BarrelGroup, Tyres, Cone, Pallet, Sandbags, Bollard,
        Tree, Pine, AppleTree, DeadTree, Palm, Bush, Rock, Flowers, Grass, Pumpkins, Crops,
        Fence, Building, Block, Container, Shelf, Forklift, CarWreck, Boat, Crane, Tractor,
        Bench, Lamp, Stall, Parasol, Fountain, Well, HayBale, Cart, Scarecrow,
        Gravestone, Cross, Tomb, Statue, Column, Coffin, Candles, Rug, Path,
    }

    public enum BreakableKind { Crate, Barrel, Boxes, Pots, Pumpkin, Melons, HayBale, Fence, Gravestone, Cone }

    public enum ZombieVariant { Walker, Runner, Brute }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record GroundInfo
    {
        public GroundStyle Style { get; init; } = GroundStyle.Plain;
        public string Color { get; init; } = "#C9B48A";
        /// <summary>Second colour of the pattern (tiles, planks, lines); a darker floor colour when left out.</summary>
        public string? Accent { get; init; }
        /// <summary>The land (or sea) around the arena.</summary>
        public string Surround { get; init; } = "#7CC36A";
        /// <summary>Height of the surround's top; below the floor (0) so the floor's edge shows.</summary>
        public float SurroundHeight { get; init; } = -0.15f;
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record SpawnInfo
    {
        public float[]? Position { get; init; }
        public float Yaw { get; init; }
    }

    /// <summary>Walls along the floor's edges, standing just outside it.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record PerimeterInfo
    {
        public float Height { get; init; } = 1.6f;
        public float Thickness { get; init; } = 0.8f;
        public WallStyle Style { get; init; } = WallStyle.Brick;
        public string? Color { get; init; }
        public Side[] Sides { get; init; } = [Side.North, Side.South, Side.East, Side.West];
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record WallInfo
    {
        /// <summary>Centre of the wall's foot.</summary>
        public float[]? Position { get; init; }
        /// <summary>[length along x, height, thickness along z] before the yaw.</summary>
        public float[]? Size { get; init; }
        public float Yaw { get; init; }
        public WallStyle Style { get; init; } = WallStyle.Brick;
        public string? Color { get; init; }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record PropInfo
    {
        [JsonConverter(typeof(StageProps.PropKindName))]
        public PropKind? Kind { get; init; }
        public float[]? Position { get; init; }
        public float Yaw { get; init; }
        public float Scale { get; init; } = 1f;
        /// <summary>[width, height, depth] for the kinds built to size (buildings, fences, rugs, shelves).</summary>
        public float[]? Size { get; init; }
        public string? Color { get; init; }
    }

    /// <summary>
    /// One zombie at <see cref="Position"/>; with <see cref="Count"/> above 1 a line of them from
    /// <see cref="Position"/> to <see cref="To"/>, or a cluster within <see cref="Radius"/> of it.
    /// Without a yaw they face the car's spawn point.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record ZombieInfo
    {
        public float[]? Position { get; init; }
        public float[]? To { get; init; }
        public float? Radius { get; init; }
        public int Count { get; init; } = 1;
        public float? Yaw { get; init; }
        public ZombieVariant Variant { get; init; } = ZombieVariant.Walker;
        /// <summary>Scale of the body, 1 for a grown man.</summary>
        public float Size { get; init; } = 1f;
        /// <summary>Skin colour; the variant's own when left out.</summary>
        public string? Color { get; init; }
    }

    /// <summary>A door in a wall's gap: its leaf hinges at the left post (seen along its yaw) and zombies push it open.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record DoorInfo
    {
        public float[]? Position { get; init; }
        public float Yaw { get; init; }
        public float Width { get; init; } = 3f;
        public float Height { get; init; } = 2.4f;
        public string? Color { get; init; }
    }

    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record BreakableInfo
    {
        [JsonConverter(typeof(StageProps.BreakableKindName))]
        public BreakableKind? Kind { get; init; }
        public float[]? Position { get; init; }
        public float Yaw { get; init; }
    }

    /// <summary>A rectangle of water; anything entering it splashes. Its position's y is the surface height.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record WaterInfo
    {
        public float[]? Position { get; init; }
        /// <summary>[width, depth].</summary>
        public float[]? Size { get; init; }
        public float Yaw { get; init; }
        public string? Color { get; init; }
    }

    /// <summary>Decoration scattered on the land around the arena, outside its walls (no colliders).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record SceneryInfo
    {
        [JsonConverter(typeof(StageProps.PropKindNames))]
        public PropKind[] Kinds { get; init; } = [PropKind.Tree, PropKind.Pine, PropKind.Bush];
        public int Count { get; init; } = 24;
        /// <summary>[nearest, farthest] distance from the floor's edge, in metres.</summary>
        public float[] Band { get; init; } = [3f, 14f];
        /// <summary>Picks another scatter of the same kinds.</summary>
        public int Seed { get; init; }
    }

    /// <summary>
    /// Zombies that keep coming from around the car: a ring of them at every session start and one
    /// attempt per tick on a circle around the car, while fewer than <see cref="Limit"/> of them
    /// walk. With a spawner the stage is won at <see cref="Kills"/> kills, placed zombies counted too.
    /// </summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record SpawnerInfo
    {
        /// <summary>Distance from the car of each zombie the ticks make.</summary>
        public float Radius { get; init; } = 30f;
        /// <summary>Attempts per second.</summary>
        public float Frequency { get; init; } = 1f;
        /// <summary>Most spawned zombies walking at once.</summary>
        public int Limit { get; init; } = 30;
        public PrespawnInfo Prespawn { get; init; } = new();
        /// <summary>Kills that win the stage.</summary>
        public int Kills { get; init; } = 40;
        public SpawnedZombieInfo Zombie { get; init; } = new();
    }

    /// <summary>The batch at every session start: <see cref="Amount"/> + 1 zombies between the two radii.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record PrespawnInfo
    {
        public int Amount { get; init; } = 8;
        /// <summary>[inner, outer] radius of the ring around the car.</summary>
        public float[] Radius { get; init; } = [24f, 36f];
    }

    /// <summary>How the spawned zombies look.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record SpawnedZombieInfo
    {
        public ZombieVariant Variant { get; init; } = ZombieVariant.Walker;
        public float Size { get; init; } = 1f;
        public string? Color { get; init; }
    }

    /// <summary>The world laid out beyond the walls from a theme (no colliders, out of the car's reach).</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
    public sealed record SurroundingsInfo
    {
        public SurroundTheme Theme { get; init; } = SurroundTheme.Town;
        /// <summary>Town: width of the street round the arena; 0 puts the houses right behind the pavement.</summary>
        public float? Road { get; init; }
        /// <summary>Harbour: width of the quay round the arena; 0 leaves the water right up to the floor.</summary>
        public float? Quay { get; init; }
        /// <summary>The kinds of the greenery; the theme's own when left out.</summary>
        [JsonConverter(typeof(StageProps.PropKindNames))]
        public PropKind[]? Trees { get; init; }
        /// <summary>Picks another layout of the same theme.</summary>
        public int Seed { get; init; }
    }

    /// <summary>A zombie's place once groups are spread out.</summary>
    public readonly record struct ZombieSpawn(Vector3 Position, float Yaw, ZombieVariant Variant, float Size, Color? Color);

    /// <summary>A wall box, perimeter walls included; <see cref="Base"/> is the centre of its foot.</summary>
    public readonly record struct WallBox(Vector3 Base, Vector3 Size, float Yaw, WallStyle Style, Color? Color);

    public string Title { get; init; } = "";
    /// <summary>[width along x, depth along z] of the floor.</summary>
    public float[]? Size { get; init; }
    public GroundInfo Ground { get; init; } = new();
    /// <summary>Below this height a body has fallen off the arena.</summary>
    public float FallHeight { get; init; } = -2f;
    /// <summary>Where the car starts; the origin facing +z when left out.</summary>
    public SpawnInfo? Spawn { get; init; }
    public PerimeterInfo? Perimeter { get; init; }
    public WallInfo[] Walls { get; init; } = [];
    public PropInfo[] Props { get; init; } = [];
    public ZombieInfo[] Zombies { get; init; } = [];
    public DoorInfo[] Doors { get; init; } = [];
    public BreakableInfo[] Breakables { get; init; } = [];
    public WaterInfo[] Water { get; init; } = [];
    public SceneryInfo? Scenery { get; init; }
    public SpawnerInfo? Spawner { get; init; }
    public SurroundingsInfo? Surroundings { get; init; }

    public float Width => Size is { Length: 2 } s ? s[0] : 0f;
    public float Depth => Size is { Length: 2 } s ? s[1] : 0f;

    /// <summary>A floor position: [x, z] on the floor, or [x, y, z].</summary>
    public static Vector3 Point(float[]? p) => p switch
    {
        { Length: 2 } => new Vector3(p[0], 0f, p[1]),
        { Length: 3 } => new Vector3(p[0], p[1], p[2]),
        _ => Vector3.Zero,
    };

    public static Color? ParseColor(string? hex) => hex is not null && Color.TryParseHex(hex, out var c) ? c : null;

    public bool HasSpawn => Spawn is not null;

    public Vector3 SpawnPosition => Spawn is null ? Vector3.Zero : Point(Spawn.Position);

    /// <summary>Every wall: the perimeter's first (in <see cref="PerimeterInfo.Sides"/> order), then the listed ones.</summary>
    public List<WallBox> AllWalls()
    {
        var result = new List<WallBox>();
        if (Perimeter is { } p)
        {
            float hw = Width / 2f, hd = Depth / 2f, t = p.Thickness;
            var color = ParseColor(p.Color);
            foreach (var side in p.Sides.Distinct())
            {
                result.Add(side switch
                {
                    Side.North => new WallBox(new Vector3(0f, 0f, hd + t / 2f), new Vector3(Width + 2f * t, p.Height, t), 0f, p.Style, color),
                    Side.South => new WallBox(new Vector3(0f, 0f, -hd - t / 2f), new Vector3(Width + 2f * t, p.Height, t), 0f, p.Style, color),
                    Side.East => new WallBox(new Vector3(hw + t / 2f, 0f, 0f), new Vector3(Depth, p.Height, t), 90f, p.Style, color),
                    _ => new WallBox(new Vector3(-hw - t / 2f, 0f, 0f), new Vector3(Depth, p.Height, t), 90f, p.Style, color),
                });
            }
        }
        foreach (var w in Walls)
            result.Add(new WallBox(Point(w.Position), Vec3(w.Size), w.Yaw, w.Style, ParseColor(w.Color)));
        return result;
    }

    /// <summary>Every zombie, groups spread out, in file order.</summary>
    public List<ZombieSpawn> ZombieSpawns()
    {
        var result = new List<ZombieSpawn>();
        var spawn = SpawnPosition;
        foreach (var z in Zombies)
            foreach (var pos in GroupPoints(z))
            {
                float yaw = z.Yaw ?? FacingYaw(pos, spawn);
                result.Add(new ZombieSpawn(pos, yaw, z.Variant, z.Size, ParseColor(z.Color)));
            }
        return result;
    }

    private static IEnumerable<Vector3> GroupPoints(ZombieInfo z)
    {
        var start = Point(z.Position);
        int n = Math.Max(1, z.Count);
        if (n == 1)
        {
            yield return start;
            yield break;
        }
        if (z.To is not null)
        {
            var end = Point(z.To);
            for (int i = 0; i < n; i++) yield return Vector3.Lerp(start, end, i / (float)(n - 1));
            yield break;
        }
        // A sunflower spread: even spacing inside the circle without random overlaps.
        float radius = z.Radius ?? 0f;
        const float GOLDEN_ANGLE = 2.39996323f;
        for (int i = 0; i < n; i++)
        {
            float r = radius * MathF.Sqrt((i + 0.5f) / n);
            float a = i * GOLDEN_ANGLE;
            yield return start + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
    }

    /// <summary>The yaw that looks from <paramref name="from"/> towards <paramref name="to"/> on the ground.</summary>
    public static float FacingYaw(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.X == 0f && d.Z == 0f ? 0f : MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
    }

    private static Vector3 Vec3(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    public override string? Validate() => new StageValidator(this).Run();
}
