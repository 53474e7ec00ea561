using System.Numerics;
using Platform.Core;

/// <summary>Spins an object at a steady rate about its own axes or the world's.</summary>
public class SimpleRotator : Component
{
    public enum Space { Self, World }

    private Vector3 _rotation;
    private float _speed = 1f;
    private Space _space = Space.Self;

    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 Rotation { get => _rotation; set => _rotation = value; }
    public float Speed { get => _speed; set => _speed = value; }
    public Space RotationSpace { get => _space; set => _space = value; }

    protected override void Update()
    {
        var step = MathUtil.Euler(_rotation * (Time.Delta * _speed));
        Transform.Rotation = _space == Space.Self ? Transform.Rotation * step : step * Transform.Rotation;
    }
}
