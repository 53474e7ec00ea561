namespace Brimlo.SkinSystem;

/// <summary>A catalogue query: ownership, then groups (null or empty means any group).</summary>
public readonly record struct Filter(Availability Availability = Availability.NoMatter, string[]? Groups = null);
