using System.Numerics;
using Platform.Core;
using Platform.Physics;

/// <summary>
/// A door that swings open while a zombie stands in its opening and closes a moment after the
/// last one has gone. On the frame with the trigger volume; the leaf is the frame's first child.
/// </summary>
public class DoorKiller : Component, ITriggerHandler, ITriggerStayHandler
{
    private float _openAngle = -40f;
    private float _openSpeed = 10f;
    private float _closeAfter = 1f;
    private Transform? _door;
    private float _openTimestamp = -10f;

    /// <summary>Yaw of the open leaf in degrees, relative to the frame.</summary>
    public float OpenAngle { get => _openAngle; set => _openAngle = value; }
    /// <summary>Fraction of the remaining turn made per second.</summary>
    public float OpenSpeed { get => _openSpeed; set => _openSpeed = value; }
    /// <summary>Seconds the door stays open after the last zombie contact.</summary>
    public float CloseAfter { get => _closeAfter; set => _closeAfter = value; }

    public Transform? Door => _door;

    protected override void Awake()
    {
        if (Transform.ChildCount > 0) _door = Transform.GetChild(0);
        else Log.Warning(this, $"Door '{Name}' has no leaf to swing.");
    }

    public void OnTriggerEnter(Collider other) => Notice(other);

    public void OnTriggerStay(Collider other) => Notice(other);

    private void Notice(Collider other)
    {
        if (other.Entity.CompareTag(Zombie.TAG)) _openTimestamp = Time.Now;
    }

    protected override void Update()
    {
        if (_door is null || !_door.Entity) return;
        var target = Time.Now - _openTimestamp <= _closeAfter
            ? MathUtil.Euler(0f, _openAngle, 0f)
            : Quaternion.Identity;
        float t = Math.Clamp(_openSpeed * Time.Delta, 0f, 1f);
        _door.LocalRotation = Quaternion.Slerp(_door.LocalRotation, target, t);
    }
}
