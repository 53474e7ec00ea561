using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Render;

/// <summary>
/// Builds a zombie's look and its moving parts under a root:
/// <code>
/// root                   ZombieModel, HumanoidRig, Animator (ProceduralWalk), Ragdoll
///   Visual               scaled by the look's size; what previews show
///     Hips               pivot at the hip joints
///       UpperLeg.L/R     pivot at the hip joint; LowerLeg.L/R at the knee
///       Spine            pivot at the waist
///         Head           pivot at the neck
///         Arm.L/R        pivot at the shoulder (one piece, elbow a little bent)
/// </code>
/// Every bone draws one mesh whose colours are vertex colours under one shared white lit
/// material: nine draw calls and about 450 triangles a zombie, with meshes shared by every zombie
/// whose part looks the same. The animator walks the root forward by itself at "Speed" metres per
/// second; the ragdoll's ten limbs wait switched off on the bones.
/// </summary>
public static class ZombieModelFactory
{
    public const string VISUAL = "Visual";

    /// <summary>The one material of every zombie; colours come from the meshes.</summary>
    public static readonly Material SharedMaterial = new(Color.White, true, "Zombie");

    /// <summary>Arms reaching straight out, a lolling head, a lurching, dragging stride that rocks the body side to side.</summary>
    public static readonly WalkStyle Shamble = new()
    {
        KneeBend = 16f, Limp = 0.7f, ArmRaise = 88f, IdleArmRaise = 0.8f, ArmSwing = 8f, ArmSpread = 4f, ElbowBend = 12f,
        Lean = 15f, Sway = 9f, Twist = 11f, HeadWobble = 10f, HeadTilt = 13f, Variation = 1f,
    };

    private static readonly WalkStyle s_runner = Shamble with
    {
        ArmRaise = 62f, ArmSwing = 22f, Lean = 17f, Limp = 0.15f, StepHeight = 0.18f, StrideAnglePerSpeed = 6.5f, HeadTilt = 5f,
    };

    private static readonly WalkStyle s_brute = Shamble with
    {
        ArmRaise = 70f, Lean = 7f, Sway = 7.5f, Limp = 0.7f, StepHeight = 0.09f, HeadTilt = 4f, ArmSpread = 10f,
    };

    public static WalkStyle StyleOf(StageData.ZombieVariant variant) => variant switch
    {
        StageData.ZombieVariant.Runner => s_runner,
        StageData.ZombieVariant.Brute => s_brute,
        _ => Shamble,
    };

    public static ZombieModel Build(Entity root, ZombieLook look)
    {
        var s = ZombieModelMeshes.Build.Of(look.Variant);
        float size = float.IsFinite(look.Size) && look.Size > 0f ? look.Size : 1f;
        var renderers = new List<MeshRenderer>(9);
        int triangles = 0;

        var visual = new Entity(VISUAL, root.Transform) { Layer = root.Layer };
        visual.Transform.LocalScale = new Vector3(size);
        Transform Bone(string name, Transform parent, Vector3 pivot, ZombieModelMeshes.Piece part)
        {
            var e = new Entity(name, parent) { Layer = root.Layer };
            e.Transform.LocalPosition = pivot;
            var mesh = ZombieModelMeshes.Get(part, look);
            renderers.Add(e.AddComponent<MeshRenderer>().Set(mesh, SharedMaterial));
            triangles += mesh.TriangleCount;
            return e.Transform;
        }

        var hips = Bone("Hips", visual.Transform, s.HipsPivot, ZombieModelMeshes.Piece.Hips);
        var upperLegL = Bone("UpperLeg.L", hips, s.LegPivot(-1f), ZombieModelMeshes.Piece.UpperLeg);
        var lowerLegL = Bone("LowerLeg.L", upperLegL, s.KneePivot, ZombieModelMeshes.Piece.LowerLeg);
        var upperLegR = Bone("UpperLeg.R", hips, s.LegPivot(1f), ZombieModelMeshes.Piece.UpperLeg);
        var lowerLegR = Bone("LowerLeg.R", upperLegR, s.KneePivot, ZombieModelMeshes.Piece.LowerLeg);
        var spine = Bone("Spine", hips, s.SpinePivot, ZombieModelMeshes.Piece.Torso);
        var head = Bone("Head", spine, s.NeckPivot, ZombieModelMeshes.Piece.Head);
        var armL = Bone("Arm.L", spine, s.ShoulderPivot(-1f), ZombieModelMeshes.Piece.Arm);
        var armR = Bone("Arm.R", spine, s.ShoulderPivot(1f), ZombieModelMeshes.Piece.Arm);

        var rig = root.AddComponent<HumanoidRig>();
        rig.SetBone(HumanoidRig.Bone.Hips, hips);
        rig.SetBone(HumanoidRig.Bone.Spine, spine);
        rig.SetBone(HumanoidRig.Bone.Head, head);
        rig.SetBone(HumanoidRig.Bone.UpperArmL, armL);
        rig.SetBone(HumanoidRig.Bone.UpperArmR, armR);
        rig.SetBone(HumanoidRig.Bone.UpperLegL, upperLegL);
        rig.SetBone(HumanoidRig.Bone.LowerLegL, lowerLegL);
        rig.SetBone(HumanoidRig.Bone.UpperLegR, upperLegR);
        rig.SetBone(HumanoidRig.Bone.LowerLegR, lowerLegR);
        rig.LowerLegLength = ZombieModelMeshes.LOWER_LEG;
        rig.ArmLength = ZombieModelMeshes.UPPER_ARM + ZombieModelMeshes.FOREARM;
        rig.HeadHeight = ZombieModelMeshes.HEAD_HEIGHT * s.Head;
        rig.HipWidth = s.HipHalfWidth * 2f;
        rig.ChestWidth = s.ShoulderHalfWidth * 2f;
        rig.BodyDepth = s.HalfDepth * 2f;
        rig.LegThickness = s.LegThickness;
        rig.ArmThickness = s.ArmThickness;

        var walk = new ProceduralWalk(rig, StyleOf(look.Variant), look.Seed);
        var animator = root.AddComponent<Animator>();
        animator.Controller = walk;
        animator.SetFloat(ProceduralWalk.SPEED, 0f);

        var ragdoll = root.AddComponent<Ragdoll>();
        float weighed = size / ZombieLook.DRAWN_SCALE;
        float mass = 45f * weighed * weighed * weighed * (look.Variant == StageData.ZombieVariant.Brute ? 1.6f : 1f);
        ragdoll.BuildHumanoid(rig, mass);

        var model = root.AddComponent<ZombieModel>();
        model.Look = look;
        model.Visual = visual.Transform;
        model.Rig = rig;
        model.Animator = animator;
        model.Walk = walk;
        model.Ragdoll = ragdoll;
        model.Renderers = renderers;
        model.TriangleCount = triangles;
        model.Height = s.TotalHeight * size;
        return model;
    }
}
