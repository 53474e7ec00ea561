using Platform.Core;
using Platform.Render;

/// <summary>Names the part of a template that previews show, without the template's gameplay parts.</summary>
public class VisualContainer : Component
{
    private Entity? _visual;

    public Entity? Visual
    {
        get => _visual;
        set => _visual = value;
    }
}

/// <summary>Shows a locked skin as a dark silhouette.</summary>
public class VisualBlocker : Component
{
    public void SetBlocked()
    {
        foreach (var r in Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Material.SetColor(Material.BASE_COLOR, Color.Black);
    }
}
