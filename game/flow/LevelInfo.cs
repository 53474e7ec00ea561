using System.Numerics;
using Platform.Core;

/// <summary>
/// Sits at the root of every stage and tells where the car and trailer start. A stage without a
/// spawn point starts the vehicle at the origin, facing forward.
/// </summary>
public sealed class LevelInfo : Component
{
    private Transform? _spawnPoint;

    /// <summary>The transform the vehicle is placed at; set by the stage's builder.</summary>
    public Transform? SpawnPoint
    {
        get => _spawnPoint;
        set => _spawnPoint = value;
    }

    public Vector3 SpawnPos => HasSpawnPoint ? _spawnPoint!.Position : Vector3.Zero;

    public Quaternion SpawnRot => HasSpawnPoint ? _spawnPoint!.Rotation : Quaternion.Identity;

    // A spawn point destroyed with its entity counts as unset.
    private bool HasSpawnPoint => _spawnPoint is not null && _spawnPoint.Entity;
}
