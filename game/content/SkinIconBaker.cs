using Brimlo.SkinSystem;
using Platform.Core;

/// <summary>Renders the icons of its catalogues' skins at the first frame, when the scene's light is in place.</summary>
public sealed class SkinIconBaker : Component
{
    public SkinSystem[] Catalogues { get; set; } = [];

    public int Rendered { get; private set; }

    protected override void Start()
    {
        foreach (var catalogue in Catalogues)
            Rendered += SkinIcons.RenderAll(catalogue.GetSkins().OfType<ObjectSkin>());
        if (Rendered > 0) Log.Info(this, $"Rendered {Rendered} skin icons.");
    }
}
