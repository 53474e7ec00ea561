namespace Platform.Assets;

/// <summary>
/// A content file's data (a stage, a skin, the level catalogue). Loaded once by the store; game
/// code changes only run-time copies made with <see cref="AssetStore.Instantiate{T}"/>.
/// </summary>
public abstract class Asset
{
    /// <summary>The file name without its extension.</summary>
    public string Name { get; set; } = "";

    /// <summary>A run-time copy. Shallow by default: assets holding lists they change should copy them here.</summary>
    public virtual Asset Clone() => (Asset)MemberwiseClone();

    /// <summary>A description of the first value out of range (naming the field), or null when the asset is sound.</summary>
    public virtual string? Validate() => null;
}
