using Platform.Core;

/// <summary>
/// One stage of the catalogue: its id, the path of its stage file under the assets folder, and the
/// template once it has been loaded. The level system plays run-time copies, so recording a loaded
/// template never touches the catalogue's own entry.
/// </summary>
public sealed class Level
{
    private string _id = "empty";
    private string _reference = "";
    private Prefab? _levelObject;

    public Level() { }

    public Level(string id, string reference, Prefab? levelObject = null)
    {
        _id = id;
        _reference = reference;
        _levelObject = levelObject;
    }

    public string Id => _id;

    /// <summary>Path of the stage file under the assets folder, e.g. "stages/yard.json".</summary>
    public string LevelReference => _reference;

    public Prefab? LevelObject => _levelObject;

    public void SetLevelObject(Prefab? obj) => _levelObject = obj;

    /// <summary>A run-time copy of this entry.</summary>
    public Level Clone() => (Level)MemberwiseClone();

    public override string ToString() => $"Level {_id} ({_reference})";
}
