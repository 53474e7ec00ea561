namespace Platform.UI;

/// <summary>
/// Fades and switches a whole subtree: its alpha multiplies every graphic below, a
/// non-interactable group disables the widgets below, and a group that does not block raycasts
/// lets the pointer through to what lies behind.
/// </summary>
public sealed class CanvasGroup : Core.Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False when any enabled group on this entity or above is not interactable.</summary>
    public static bool AllowsInteraction(Core.Entity entity)
    {
        for (var t = entity.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && !g.Interactable) return false;
        }
        return true;
    }
}
