using Platform.Core;

/// <summary>Marks a wall of the stage; it has no behaviour of its own.</summary>
public class WallController : Component
{
}
