using System.Numerics;
using Platform.Animation;
using Platform.Core;

namespace Platform.Tests;

/// <summary>A bare humanoid of empty bones (a grown man's proportions), standing at the origin facing +z.</summary>
internal static class AnimationTestRig
{
    public const float THIGH = 0.4f;
    public const float SHIN = 0.42f;

    public static HumanoidRig Build(Entity root, float scale = 1f)
    {
        var model = new Entity("Model", root.Transform);
        model.Transform.LocalScale = new Vector3(scale);
        Transform Bone(string name, Transform parent, float x, float y, float z = 0f)
        {
            var e = new Entity(name, parent);
            e.Transform.LocalPosition = new Vector3(x, y, z);
            return e.Transform;
        }

        var hips = Bone("Hips", model.Transform, 0f, THIGH + SHIN);
        var spine = Bone("Spine", hips, 0f, 0.1f);
        var head = Bone("Head", spine, 0f, 0.48f);
        var armL = Bone("Arm.L", spine, -0.26f, 0.42f);
        var armR = Bone("Arm.R", spine, 0.26f, 0.42f);
        var thighL = Bone("UpperLeg.L", hips, -0.1f, 0f);
        var shinL = Bone("LowerLeg.L", thighL, 0f, -THIGH);
        var thighR = Bone("UpperLeg.R", hips, 0.1f, 0f);
        var shinR = Bone("LowerLeg.R", thighR, 0f, -THIGH);

        var rig = root.AddComponent<HumanoidRig>();
        rig.SetBone(HumanoidRig.Bone.Hips, hips);
        rig.SetBone(HumanoidRig.Bone.Spine, spine);
        rig.SetBone(HumanoidRig.Bone.Head, head);
        rig.SetBone(HumanoidRig.Bone.UpperArmL, armL);
        rig.SetBone(HumanoidRig.Bone.UpperArmR, armR);
        rig.SetBone(HumanoidRig.Bone.UpperLegL, thighL);
        rig.SetBone(HumanoidRig.Bone.LowerLegL, shinL);
        rig.SetBone(HumanoidRig.Bone.UpperLegR, thighR);
        rig.SetBone(HumanoidRig.Bone.LowerLegR, shinR);
        rig.LowerLegLength = SHIN;
        rig.ArmLength = 0.6f;
        rig.HeadHeight = 0.3f;
        return rig;
    }

    /// <summary>Arms held forward, a dragging foot, a lolling head: the walk most of these tests look at.</summary>
    public static readonly WalkStyle Reaching = new()
    {
        KneeBend = 14f, Limp = 0.5f, ArmRaise = 86f, IdleArmRaise = 0.75f, ArmSwing = 9f, ArmSpread = 5f, ElbowBend = 15f,
        Lean = 10f, Sway = 5f, HeadWobble = 7f, HeadTilt = 9f, Variation = 1f,
    };

    /// <summary>A rig with a walking animator on a new root, walking <see cref="Reaching"/> unless given a style.</summary>
    public static (Entity Root, HumanoidRig Rig, Animator Animator, ProceduralWalk Walk) Walker(
        Vector3? at = null, float scale = 1f, int seed = 1, WalkStyle? style = null)
    {
        var root = new Entity("Walker");
        root.Transform.Position = at ?? Vector3.Zero;
        var rig = Build(root, scale);
        var walk = new ProceduralWalk(rig, style ?? Reaching, seed);
        var animator = root.AddComponent<Animator>();
        animator.Controller = walk;
        return (root, rig, animator, walk);
    }

    /// <summary>Forward swing of a bone from its rest pose, in degrees (positive: the limb's end goes forward).</summary>
    public static float Swing(HumanoidRig rig, HumanoidRig.Bone bone)
    {
        var t = rig[bone]!;
        var down = Vector3.Transform(-Vector3.UnitY, Quaternion.Conjugate(rig.RestRotation(bone)) * t.LocalRotation);
        return MathF.Atan2(down.Z, -down.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>The sole of a foot in world space.</summary>
    public static Vector3 Sole(HumanoidRig rig, HumanoidRig.Bone lowerLeg) =>
        rig[lowerLeg]!.TransformPoint(new Vector3(0f, -rig.LowerLegLength, 0f));
}
