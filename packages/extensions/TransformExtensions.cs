using Platform.Core;

namespace Brimlo.Extensions;

public static class TransformExtensions
{
    /// <summary>
    /// Destroys the whole object of every direct child, at the end of the frame (until then they are
    /// still counted). Does nothing when the game is not running.
    /// </summary>
    public static void DestroyAllChildren(this Transform transform)
    {
        if (!App.IsPlaying) return;
        foreach (var child in transform.Children.ToArray()) EngineObject.Destroy(child.Entity);
    }
}
