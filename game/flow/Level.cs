using Platform.Assets;
using Platform.Core;

/// <summary>
/// One stage of the catalogue: its id, the reference of its stage file, and the template once it
/// has been loaded. The level system plays run-time copies, so recording a loaded template never
/// touches the catalogue's own entry. A stage that cannot be loaded is left out of play.
/// </summary>
public sealed class Level : Asset
{
    private string _id = "empty";
    private AssetReference _reference = new("");
    private Prefab? _levelObject;
    private bool _isLeftOut;

    public Level() { }

    public Level(string id, string reference, Prefab? levelObject = null)
    {
        _id = id;
        _reference = new AssetReference(reference);
        _levelObject = levelObject;
        Name = id;
    }

    public string Id => _id;

    /// <summary>The stage file under the assets folder, e.g. "stages/yard.json".</summary>
    public AssetReference LevelReference => _reference;

    public Prefab? LevelObject => _levelObject;

    public void SetLevelObject(Prefab? obj) => _levelObject = obj;

    /// <summary>True once the stage is known not to load; it has been reported and is skipped from then on.</summary>
    public bool IsLeftOut => _isLeftOut;

    public void LeaveOut() => _isLeftOut = true;

    public override string ToString() => $"Level {_id} ({_reference.Path})";
}
