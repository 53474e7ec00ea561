using Platform.Core;

/// <summary>Shows one of several looks, drawn again each time the object is enabled.</summary>
public class RandomSkinSetter : Component
{
    private Entity[] _skins = Array.Empty<Entity>();

    public Entity[] Skins { get => _skins; set => _skins = value ?? Array.Empty<Entity>(); }

    protected override void OnEnable()
    {
        if (_skins.Length == 0) return;
        int k = Rng.Range(0, _skins.Length);
        for (int i = 0; i < _skins.Length; i++) _skins[i]?.SetActive(i == k);
    }
}
