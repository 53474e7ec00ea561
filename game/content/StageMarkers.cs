using System.Numerics;
using Platform.Core;

/// <summary>
/// The arena's extent, on the stage's root next to <see cref="LevelInfo"/>: the floor rectangle
/// around the root and the height below which a body has fallen off.
/// </summary>
public sealed class StageBounds : Component
{
    /// <summary>The stage's id (its file name).</summary>
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    /// <summary>Floor width (x) and depth (z) in metres.</summary>
    public Vector2 Size { get; set; }
    public float FallHeight { get; set; } = -2f;

    /// <summary>Whether a world point lies above the floor rectangle.</summary>
    public bool IsOverFloor(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Z) <= Size.Y / 2f;
    }

    public bool HasFallen(Vector3 world) => world.Y < Transform.Position.Y + FallHeight;
}

/// <summary>Where a zombie of the stage stands before play, and how it looks; on an empty entity under the stage's "Zombies".</summary>
public sealed class StageZombieMarker : Component
{
    public StageData.ZombieVariant Variant { get; set; }
    /// <summary>Scale of the body, 1 for a grown man.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>Skin colour, or null for the variant's own.</summary>
    public Color? Color { get; set; }
}

/// <summary>
/// A door frame under the stage's "Doors": the opening is <see cref="Width"/> wide along the
/// entity's x axis, its first child is the leaf (hinged at the left post), and a trigger volume
/// spans the opening so zombies standing in it can be noticed.
/// </summary>
public sealed class StageDoorMarker : Component
{
    public float Width { get; set; }
    public float Height { get; set; }
}

/// <summary>A breakable prop under the stage's "Breakables": children "Visual" (intact) and "Broken" (hidden until it breaks).</summary>
public sealed class StageBreakableMarker : Component
{
    public StageData.BreakableKind Kind { get; set; }
    public Entity? Visual { get; set; }
    public Entity? Broken { get; set; }
}

/// <summary>A rectangle of water under the stage's "Water", with a trigger volume reaching a little below and above its surface.</summary>
public sealed class StageWaterMarker : Component
{
    /// <summary>Width (x) and depth (z) in metres.</summary>
    public Vector2 Size { get; set; }
}
