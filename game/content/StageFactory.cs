using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Render;
using static StageData;

/// <summary>
/// Turns a stage file into a template. The root carries <see cref="LevelInfo"/> and
/// <see cref="StageBounds"/>; below it:
/// "Spawn Point"; "Static" (the floor, walls, props and water merged into one mesh);
/// "Ground" (the floor's collider, its top at 0); "Walls" and "Props" (one static box collider
/// per wall and solid prop, tagged "Wall"); and the markers that play brings to life:
/// "Zombies" (<see cref="StageZombieMarker"/>), "Doors" (<see cref="StageDoorMarker"/> with a
/// trigger across the opening; the leaf is a kinematic body tagged "Wall"), "Breakables"
/// (<see cref="StageBreakableMarker"/> with a trigger) and "Water" (<see cref="StageWaterMarker"/>
/// with a trigger). The meshes are built once per template and shared by its instances.
/// </summary>
public static class StageFactory
{
    public const string WALL_TAG = "Wall";
    public const string SPAWN_POINT = "Spawn Point";
    public const string STATIC = "Static";
    private const string STATIC_TILE_NAME = "Static Tile";
    /// <summary>Smallest side of the pieces the static mesh is cut into (metres).</summary>
    private const float STATIC_TILE = 10f;
    public const string GROUND = "Ground";
    public const string WALLS = "Walls";
    public const string PROPS = "Props";
    public const string ZOMBIES = "Zombies";
    public const string DOORS = "Doors";
    public const string BREAKABLES = "Breakables";
    public const string WATER = "Water";
    public const string SPAWNER = "Spawner";
    public const string DOOR_LEAF = "Leaf";
    public const string VISUAL = "Visual";
    public const string BROKEN = "Broken";

    private const float FLOOR_THICKNESS = 0.6f;
    private const float SURROUND_MARGIN = 90f;
    private const float DOOR_FRAME_DEPTH = 0.6f;
    private const float GROUND_THICKNESS = 1f;
    /// <summary>Depth of the door's trigger: a zombie a little in front of or behind the leaf counts as in the door.</summary>
    private const float DOOR_TRIGGER_DEPTH = 2f;
    /// <summary>Height of a water volume around its surface.</summary>
    private const float WATER_TRIGGER_HEIGHT = 1.2f;

    /// <summary>
    /// The stage's template, named by its id. <paramref name="populate"/> runs on each new instance
    /// before any of its components is created, for the scene to add what brings the markers to life.
    /// </summary>
    [MainThread]
    public static Prefab Build(StageData stage, Action<Entity>? populate = null) => Build(Prepare(stage), populate);

    /// <summary>
    /// A stage's geometry and layout, computed ahead of its template: plain data (meshes, walls,
    /// spawns), so a load makes it on a worker and the main thread only makes the template.
    /// </summary>
    public sealed record Parts(StageData Stage, Material Material, IReadOnlyList<Mesh> StaticTiles, IReadOnlyList<WallBox> Walls,
        IReadOnlyList<ZombieSpawn> Zombies, Mesh[] Leaves, Dictionary<BreakableKind, Mesh> Intact, Dictionary<BreakableKind, Mesh> Broken);

    /// <summary>Computes the stage's <see cref="Parts"/>; touches no entity.</summary>
    [WorkerThread]
    public static Parts Prepare(StageData stage)
    {
        var material = new Material(Color.White, true, $"Stage {stage.Name}");
        var staticMesh = BuildStaticMesh(stage);
        // In pieces, so what is out of view (most of the dressing beyond the walls) is not drawn:
        // software GL shades every vertex of a drawn mesh on the main thread, seen or not.
        var staticTiles = staticMesh is null ? new List<Mesh>() : MeshCombiner.SplitIntoTiles(staticMesh, STATIC_TILE, staticMesh.Name);
        // Their shared-corner form for drawing is worked out here, off the main thread.
        foreach (var tile in staticTiles) FlatWeld.Of(tile);
        var walls = stage.AllWalls();
        var zombies = stage.ZombieSpawns();
        var leaves = stage.Doors.Select(DoorLeafMesh).ToArray();
        var intact = new Dictionary<BreakableKind, Mesh>();
        var broken = new Dictionary<BreakableKind, Mesh>();
        foreach (var kind in stage.Breakables.Select(b => b.Kind!.Value).Distinct())
        {
            intact[kind] = BreakableMesh(kind, StageProps.BuildIntact, "intact");
            broken[kind] = BreakableMesh(kind, StageProps.BuildBroken, "broken");
        }
        return new Parts(stage, material, staticTiles, walls, zombies, leaves, intact, broken);
    }

    /// <summary>The template of prepared parts.</summary>
    [MainThread]
    public static Prefab Build(Parts parts, Action<Entity>? populate = null)
    {
        var (stage, material, staticTiles, walls, zombies, leaves, intact, broken) = parts;
        string title = stage.Title;
        var size = new Vector2(stage.Width, stage.Depth);

        return new Prefab(stage.Name, root =>
        {
            var info = root.AddComponent<LevelInfo>();
            var bounds = root.AddComponent<StageBounds>();
            bounds.Id = stage.Name;
            bounds.Title = title;
            bounds.Size = size;
            bounds.FallHeight = stage.FallHeight;

            if (stage.Spawn is { } spawn)
            {
                var point = Child(root, SPAWN_POINT, SpawnPosition(stage), spawn.Yaw);
                info.SpawnPoint = point.Transform;
            }

            var visuals = new Entity(STATIC, root.Transform);
            if (staticTiles.Count == 1) visuals.AddComponent<MeshRenderer>().Set(staticTiles[0], material);
            else
                foreach (var tile in staticTiles)
                    new Entity(STATIC_TILE_NAME, visuals.Transform).AddComponent<MeshRenderer>().Set(tile, material);

            var ground = new Entity(GROUND, root.Transform);
            Box(ground, new Vector3(size.X, GROUND_THICKNESS, size.Y), new Vector3(0f, -GROUND_THICKNESS / 2f, 0f));

            var wallGroup = new Entity(WALLS, root.Transform);
            for (int i = 0; i < walls.Count; i++)
            {
                var w = walls[i];
                var e = Child(wallGroup, WallName(stage, i), w.Base + new Vector3(0f, w.Size.Y / 2f, 0f), w.Yaw);
                e.Tag = WALL_TAG;
                Box(e, w.Size, Vector3.Zero);
            }

            var propGroup = new Entity(PROPS, root.Transform);
            for (int i = 0; i < stage.Props.Length; i++)
            {
                var p = stage.Props[i];
                var shape = StageProps.Footprint(p.Kind!.Value, p.Scale, SizeOf(p.Size));
                if (!shape.Solid) continue;
                var e = Child(propGroup, $"{Camel(p.Kind.Value)} {i}", Point(p.Position) + new Vector3(0f, shape.Size.Y / 2f, 0f), p.Yaw);
                e.Tag = WALL_TAG;
                Box(e, shape.Size, Vector3.Zero);
            }

            var zombieGroup = new Entity(ZOMBIES, root.Transform);
            for (int i = 0; i < zombies.Count; i++)
            {
                var z = zombies[i];
                var marker = Child(zombieGroup, $"Zombie {i}", z.Position, z.Yaw).AddComponent<StageZombieMarker>();
                marker.Variant = z.Variant;
                marker.Size = z.Size;
                marker.Color = z.Color;
            }

            var doorGroup = new Entity(DOORS, root.Transform);
            for (int i = 0; i < stage.Doors.Length; i++)
            {
                var d = stage.Doors[i];
                var frame = Child(doorGroup, $"Door {i}", Point(d.Position), d.Yaw);
                var marker = frame.AddComponent<StageDoorMarker>();
                marker.Width = d.Width;
                marker.Height = d.Height;
                var leaf = new Entity(DOOR_LEAF, frame.Transform) { Tag = WALL_TAG };
                leaf.Transform.LocalPosition = new Vector3(-d.Width / 2f, 0f, 0f);
                leaf.AddComponent<MeshRenderer>().Set(leaves[i], material);
                Box(leaf, new Vector3(d.Width - 0.1f, d.Height - 0.05f, 0.16f), new Vector3(d.Width / 2f, d.Height / 2f, 0f));
                var hinge = leaf.AddComponent<Rigidbody>();
                hinge.IsKinematic = true;
                hinge.UseGravity = false;
                Box(frame, new Vector3(d.Width, d.Height, DOOR_TRIGGER_DEPTH), new Vector3(0f, d.Height / 2f, 0f), trigger: true);
            }

            var breakableGroup = new Entity(BREAKABLES, root.Transform);
            for (int i = 0; i < stage.Breakables.Length; i++)
            {
                var b = stage.Breakables[i];
                var kind = b.Kind!.Value;
                var e = Child(breakableGroup, $"Breakable {i} ({Camel(kind)})", Point(b.Position), b.Yaw);
                var marker = e.AddComponent<StageBreakableMarker>();
                marker.Kind = kind;
                marker.Visual = new Entity(VISUAL, e.Transform);
                marker.Visual.AddComponent<MeshRenderer>().Set(intact[kind], material);
                marker.Broken = new Entity(BROKEN, e.Transform);
                marker.Broken.AddComponent<MeshRenderer>().Set(broken[kind], material);
                marker.Broken.SetActive(false);
                var box = StageProps.Footprint(kind);
                Box(e, box, new Vector3(0f, box.Y / 2f, 0f), trigger: true);
            }

            var waterGroup = new Entity(WATER, root.Transform);
            for (int i = 0; i < stage.Water.Length; i++)
            {
                var w = stage.Water[i];
                var marker = Child(waterGroup, $"Water {i}", Point(w.Position), w.Yaw).AddComponent<StageWaterMarker>();
                marker.Size = new Vector2(w.Size![0], w.Size[1]);
                Box(marker.Entity, new Vector3(marker.Size.X, WATER_TRIGGER_HEIGHT, marker.Size.Y), Vector3.Zero, trigger: true);
            }

            if (stage.Spawner is { } spawner) new Entity(SPAWNER, root.Transform).AddComponent<StageSpawnerMarker>().Info = spawner;

            populate?.Invoke(root);
        });
    }

    private static Vector3 SpawnPosition(StageData stage) => stage.SpawnPosition;

    private static void Box(Entity e, Vector3 size, Vector3 center, bool trigger = false)
    {
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
    }

    private static string WallName(StageData stage, int index)
    {
        int perimeter = stage.Perimeter?.Sides.Distinct().Count() ?? 0;
        if (index < perimeter) return $"Perimeter {Camel(stage.Perimeter!.Sides.Distinct().ElementAt(index))}";
        return $"Wall {index - perimeter}";
    }

    private static Entity Child(Entity parent, string name, Vector3 localPosition, float yaw)
    {
        var e = new Entity(name, parent.Transform);
        e.Transform.LocalPosition = localPosition;
        if (yaw != 0f) e.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        return e;
    }

    private static Vector3? SizeOf(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : null;

    private static string Camel<T>(T value) where T : struct, Enum
    {
        var name = value.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static Mesh BreakableMesh(BreakableKind kind, Action<StageMesh, BreakableKind> build, string state)
    {
        var m = new StageMesh();
        build(m, kind);
        return m.Build($"{kind} {state}")!;
    }

    /// <summary>The leaf in its hinge's space: it reaches from the hinge (x = 0) across the opening.</summary>
    private static Mesh DoorLeafMesh(DoorInfo d)
    {
        var m = new StageMesh();
        var color = ParseColor(d.Color) ?? Palette.Wood;
        float w = d.Width - 0.1f, h = d.Height - 0.05f;
        m.Block(new Vector3(w / 2f + 0.05f, 0.03f, 0f), new Vector3(w, h, 0.16f), color);
        int boards = Math.Max(2, (int)(w / 0.5f));
        for (int k = 1; k < boards; k++)
            m.Block(new Vector3(0.05f + k * w / boards, 0.03f, 0f), new Vector3(0.04f, h, 0.18f), Palette.WoodDark);
        foreach (float y in new[] { 0.35f, h - 0.35f })
            m.Box(new Vector3(w / 2f + 0.05f, y, 0f), new Vector3(w, 0.18f, 0.2f), Palette.WoodDark);
        float diag = MathF.Atan2(h - 0.7f, w) * 180f / MathF.PI;
        m.Box(new Vector3(w / 2f + 0.05f, h / 2f, 0f), new Vector3(MathF.Sqrt(w * w + (h - 0.7f) * (h - 0.7f)), 0.16f, 0.2f),
            Palette.WoodDark, MathUtil.Euler(0f, 0f, diag));
        m.Sphere(new Vector3(w - 0.15f, h * 0.48f, 0.14f), 0.08f, Palette.Machine, 6);
        return m.Build($"Door leaf {d.Width:0.#}x{d.Height:0.#}")!;
    }

    private static Mesh? BuildStaticMesh(StageData stage)
    {
        var m = new StageMesh();
        var random = new Random(StableHash(stage.Name));
        StageGround.Build(m, stage, random);

        foreach (var w in stage.AllWalls()) StageWalls.Build(m, w, random);

        foreach (var d in stage.Doors)
        {
            m.At(Point(d.Position), d.Yaw);
            var frame = Palette.WoodDark;
            for (int s = -1; s <= 1; s += 2)
                m.Block(new Vector3(s * (d.Width / 2f + 0.12f), 0f, 0f), new Vector3(0.26f, d.Height + 0.15f, DOOR_FRAME_DEPTH), frame);
            m.Block(new Vector3(0f, d.Height, 0f), new Vector3(d.Width + 0.5f, 0.3f, DOOR_FRAME_DEPTH), frame);
        }

        foreach (var p in stage.Props)
        {
            m.At(Point(p.Position), p.Yaw, p.Scale);
            StageProps.Build(m, p.Kind!.Value, ParseColor(p.Color), SizeOf(p.Size));
        }

        foreach (var w in stage.Water)
        {
            var c = ParseColor(w.Color) ?? Palette.Water;
            m.At(Point(w.Position), w.Yaw);
            float sx = w.Size![0], sz = w.Size[1];
            // The surface stands just above the floor's painted patterns; a pool on the floor gets a rim.
            m.Block(new Vector3(0f, -0.005f, 0f), new Vector3(sx, 0.04f, sz), c);
            if (Point(w.Position).Y > -0.5f)
                m.Block(new Vector3(0f, -0.005f, 0f), new Vector3(sx + 0.4f, 0.035f, sz + 0.4f), Palette.Foam);
            // A few ripples so the surface reads as water from above.
            int ripples = (int)Math.Clamp(sx * sz / 12f, 2, 60);
            for (int k = 0; k < ripples; k++)
            {
                var at = new Vector3(((float)random.NextDouble() - 0.5f) * (sx - 1.5f), 0.03f, ((float)random.NextDouble() - 0.5f) * (sz - 1f));
                m.Block(at, new Vector3(0.6f + (float)random.NextDouble() * 0.8f, 0.01f, 0.08f), Palette.Foam);
            }
        }
        if (stage.Scenery is { } scenery) Scatter(m, stage, scenery);
        StageSurroundings.Build(m, stage);
        return m.World().Build($"Stage {stage.Name}");
    }

    /// <summary>Scenery in a band around the floor, kept apart from each other and from the listed props and walls.</summary>
    private static void Scatter(StageMesh m, StageData stage, SceneryInfo scenery)
    {
        var random = new Random(StableHash(stage.Name) ^ (scenery.Seed * 7919));
        float near = scenery.Band[0], far = scenery.Band[1];
        float hw = stage.Width / 2f, hd = stage.Depth / 2f;
        var taken = new List<(Vector3 At, float Radius)>();
        foreach (var p in stage.Props)
        {
            var shape = StageProps.Footprint(p.Kind!.Value, p.Scale, SizeOf(p.Size));
            taken.Add((Point(p.Position), MathF.Max(shape.Size.X, shape.Size.Z) / 2f));
        }
        foreach (var w in stage.AllWalls()) taken.Add((w.Base, MathF.Max(w.Size.X, w.Size.Z) / 2f));
        int placed = 0;
        for (int attempt = 0; attempt < scenery.Count * 30 && placed < scenery.Count; attempt++)
        {
            var at = new Vector3(((float)random.NextDouble() * 2f - 1f) * (hw + far), 0f, ((float)random.NextDouble() * 2f - 1f) * (hd + far));
            if (MathF.Abs(at.X) < hw + near && MathF.Abs(at.Z) < hd + near) continue;
            var kind = scenery.Kinds[random.Next(scenery.Kinds.Length)];
            float scale = 0.8f + (float)random.NextDouble() * 0.5f;
            var shape = StageProps.Footprint(kind, scale, null);
            float radius = MathF.Max(shape.Size.X, shape.Size.Z) / 2f + 0.8f;
            if (taken.Any(t => Vector3.Distance(t.At, at) < t.Radius + radius)) continue;
            taken.Add((at, radius));
            m.At(at, (float)random.NextDouble() * 360f, scale);
            StageProps.Build(m, kind, null, null);
            placed++;
        }
    }

    /// <summary>A hash of the id that is the same on every run, so each stage's scatter looks the same every time.</summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }

    internal static float FloorThickness => FLOOR_THICKNESS;
    internal static float SurroundMargin => SURROUND_MARGIN;
}
