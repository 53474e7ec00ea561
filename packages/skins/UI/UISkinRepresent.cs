using Platform.Core;

namespace Brimlo.SkinSystem.UI;

/// <summary>A store cell showing one skin; the look of each state is the subclass's.</summary>
public abstract class UISkinRepresent : Component
{
    /// <summary>The skin shown.</summary>
    public Skin? Skin { get; private set; }

    public void SetSkin(Skin skin)
    {
        Skin = skin;
        SkinSet(skin);
    }

    protected abstract void SkinSet(Skin skin);

    /// <summary>Shows the highlight.</summary>
    public abstract void Select();

    /// <summary>Hides the highlight.</summary>
    public abstract void Deselect();
}

/// <summary>Where a page shows the skin last tapped, darkened while it is locked.</summary>
public interface ISkinPreviewer
{
    void Preview(Skin skin, bool isBlocked);
}
