/*
 * Stores the world position and rotation of the first two children in Awake, and Restart writes
 * them back. Children are matched by index alone, so their order must not change in between.
 */
using System.Numerics;
using Platform.Core;

/// <summary>Puts its first child (and its second, if any) back where they stood when it was created.</summary>
public class CarRestarter : Component
{
    private Vector3 _carStartPos;
    /// <summary>
    /// A default Quaternion is all zeros, which is not a valid rotation, hence the explicit
    /// identity.
    /// </summary>
    private Quaternion _carStartRot = Quaternion.Identity;
    private Vector3 _miceStartPos;
    private Quaternion _miceStartRot = Quaternion.Identity;

    protected override void Awake()
    {
        if (Transform.ChildCount > 0)
        {
            var car = Transform.GetChild(0);
            (_carStartPos, _carStartRot) = (car.Position, car.Rotation);
        }
        if (Transform.ChildCount > 1)
        {
            var second = Transform.GetChild(1);
            (_miceStartPos, _miceStartRot) = (second.Position, second.Rotation);
        }
    }

    public void Restart()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SetPositionAndRotation(_carStartPos, _carStartRot);
        if (Transform.ChildCount > 1) Transform.GetChild(1).SetPositionAndRotation(_miceStartPos, _miceStartRot);
    }
}
