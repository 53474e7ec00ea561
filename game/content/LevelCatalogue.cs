/// <summary>The levels in play order and the rules for what follows the last one, as read from the catalogue file.</summary>
public sealed record LevelCatalogue(
    LevelPack[] Packs,
    LevelSystem.LevelRepeatingType LevelRepeating = LevelSystem.LevelRepeatingType.Restart,
    LevelSystem.LevelNumRepeatingType LevelNumRepeating = LevelSystem.LevelNumRepeatingType.Count)
{
    /// <summary>The catalogue file, under the assets folder.</summary>
    public const string PATH = "levels/catalogue.json";

    /// <summary>A stand-in the game plays when its content is unusable; playing it never overwrites the saved progress.</summary>
    public bool IsBuiltIn { get; init; }

    /// <summary>What the game plays when the catalogue file is unusable: the first stage alone.</summary>
    public static LevelCatalogue BuiltIn => new([new LevelPack([new Level("yard", "stages/yard.json")])]) { IsBuiltIn = true };

    /// <summary>What the game plays when no stage file of its catalogue loads: the arena built into the game.</summary>
    public static LevelCatalogue BuiltInArena => new([new LevelPack([new Level(StageBuiltIn.ID, StageBuiltIn.REFERENCE)])]) { IsBuiltIn = true };
}
