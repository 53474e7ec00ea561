using System.Numerics;
using Platform.Core;
using Platform.Injection;
using Platform.Pool;

/// <summary>Gives a pooled object back to the pool once it is too far from the car.</summary>
public class DistanceDestroyer : Component
{
    [Inject] private PlayerHolder _playerHolder = null!;

    private float _distance = 50f;
    private int _framesForCheck = 1;
    private int _frameCounter;

    /// <summary>After the object went back to the pool.</summary>
    public event Action? ObjectDestroyed;

    /// <summary>Allowed distance from the car in metres.</summary>
    public float Distance { get => _distance; set => _distance = value; }
    /// <summary>A check every this many frames.</summary>
    public int FramesForCheck { get => _framesForCheck; set => _framesForCheck = value; }

    protected override void Update()
    {
        _frameCounter++;
        if (_frameCounter < _framesForCheck) return;
        _frameCounter = 0;
        if (_playerHolder?.Player is not { } player || !player.Entity) return;
        if (Vector3.DistanceSquared(player.Position, Transform.Position) > _distance * _distance) DestroyObject();
    }

    /// <summary>Back to the pool at once.</summary>
    public void DestroyObject()
    {
        ObjectPool.Despawn(Entity);
        ObjectDestroyed?.Invoke();
    }
}
