/// <summary>The stages of one level, in play order.</summary>
public readonly struct LevelPack
{
    private readonly Level[]? _levels;

    public LevelPack(Level[] levels) => _levels = levels;

    public Level[] Levels => _levels ?? [];
}
