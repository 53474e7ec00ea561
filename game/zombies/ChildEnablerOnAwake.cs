using Platform.Core;

/// <summary>Switches the object's first child on when created (a look kept off in the template).</summary>
public class ChildEnablerOnAwake : Component
{
    protected override void Awake()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).Entity.SetActive(true);
    }
}
