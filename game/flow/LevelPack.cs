/// <summary>The stages of one level, in play order.</summary>
public readonly struct LevelPack
{
    private readonly Level[]? _levels;

    public LevelPack(Level[] levels, int scoreTarget = 0)
    {
        _levels = levels;
        ScoreTarget = scoreTarget;
    }

    public Level[] Levels => _levels ?? [];

    /// <summary>The score a stage of this level aims at (the HUD's score bar is full there); 0 when the catalogue names none.</summary>
    public int ScoreTarget { get; }
}
