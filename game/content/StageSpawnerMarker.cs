using Platform.Core;

/// <summary>A stage's zombie spawner as its file gives it; on the entity "Spawner" under the stage's root.</summary>
public sealed class StageSpawnerMarker : Component
{
    public StageData.SpawnerInfo Info { get; set; } = new();
}
