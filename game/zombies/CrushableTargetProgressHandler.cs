using Platform.Core;

/// <summary>The stage's intact breakable props, in the order they registered. Nothing reads it yet.</summary>
public class CrushableTargetProgressHandler : Component
{
    private readonly List<Crushable> _crushables = new();

    public IReadOnlyList<Crushable> Crushables => _crushables;

    public void Register(Crushable crushable) => _crushables.Add(crushable);

    public void Unregister(Crushable crushable) => _crushables.Remove(crushable);
}
