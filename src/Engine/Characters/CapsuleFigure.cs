using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// A humanoid body of 16 capsule parts, the stand-in for imported character models. When it wakes it builds,
/// under its object (standing on it, facing +z, about 1.8 m tall):
/// <list type="bullet">
/// <item>"Character", the animated root: an <see cref="Animator"/> whose rig holds the bones by their humanoid ids
/// (hips 0; chest 8; neck 9; head 10; upper arms 13/14, lower arms 15/16, hands 17/18; upper legs 1/2, lower legs 3/4,
/// feet 5/6; odd ids left), a <see cref="HitReaction"/> with a hit point for each part's collider, and
/// <see cref="MountPoints"/> with "ThrowGrab" at the right hand. Each bone carries a "…_Mesh" child: a
/// <see cref="MeshRenderer"/> in <see cref="tint"/> (head and hands in <see cref="skinTint"/>).</item>
/// <item>"Ragdoll": a <see cref="RagdollPuppet"/> muscle for each part, an object named after the part (so limb hits,
/// which hash the struck collider's object name, find the bone of the same name) with a <see cref="Rigidbody"/>, a
/// collider, a <see cref="MuscleHitReceiver"/> and, but for the hips, a cone-limited <see cref="ConfigurableJoint"/>
/// to its parent part.</item>
/// </list>
/// The figure's own object carries the <see cref="RagdollPuppet"/> and its <see cref="PuppetBehaviour"/>. Motion
/// controllers, state graphs and game components are added by whoever uses the figure. Content type; the tints
/// and <see cref="graph"/> are read when it builds. Main thread.
/// </summary>
[ContentType]
public sealed class CapsuleFigure : Component
{
    private static readonly Part[] Parts =
    [
        new(HumanBodyBones.Hips, "Hips", null, new(0f, 0.95f, 0f), Shape.Capsule, new(0f, 0.08f, 0f), 0.15f, 0.34f, 12f, MuscleGroup.Hips, Vector3.UnitY),
        new(HumanBodyBones.Chest, "Chest", HumanBodyBones.Hips, new(0f, 0.25f, 0f), Shape.Capsule, new(0f, 0.14f, 0f), 0.18f, 0.4f, 14f, MuscleGroup.Spine, Vector3.UnitY),
        new(HumanBodyBones.Neck, "Neck", HumanBodyBones.Chest, new(0f, 0.28f, 0f), Shape.Capsule, new(0f, 0.04f, 0f), 0.05f, 0.14f, 2f, MuscleGroup.Spine, Vector3.UnitY),
        new(HumanBodyBones.Head, "Head", HumanBodyBones.Neck, new(0f, 0.08f, 0f), Shape.Sphere, new(0f, 0.12f, 0f), 0.12f, 0f, 5f, MuscleGroup.Head, Vector3.UnitY),
        new(HumanBodyBones.LeftUpperArm, "UpperArm_L", HumanBodyBones.Chest, new(-0.21f, 0.22f, 0f), Shape.Capsule, new(0f, -0.14f, 0f), 0.05f, 0.32f, 2.5f, MuscleGroup.Arm, -Vector3.UnitY),
        new(HumanBodyBones.LeftLowerArm, "LowerArm_L", HumanBodyBones.LeftUpperArm, new(0f, -0.28f, 0f), Shape.Capsule, new(0f, -0.13f, 0f), 0.045f, 0.29f, 1.5f, MuscleGroup.Arm, -Vector3.UnitY),
        new(HumanBodyBones.LeftHand, "Hand_L", HumanBodyBones.LeftLowerArm, new(0f, -0.25f, 0f), Shape.Sphere, new(0f, -0.06f, 0f), 0.05f, 0f, 0.5f, MuscleGroup.Hand, -Vector3.UnitY),
        new(HumanBodyBones.RightUpperArm, "UpperArm_R", HumanBodyBones.Chest, new(0.21f, 0.22f, 0f), Shape.Capsule, new(0f, -0.14f, 0f), 0.05f, 0.32f, 2.5f, MuscleGroup.Arm, -Vector3.UnitY),
        new(HumanBodyBones.RightLowerArm, "LowerArm_R", HumanBodyBones.RightUpperArm, new(0f, -0.28f, 0f), Shape.Capsule, new(0f, -0.13f, 0f), 0.045f, 0.29f, 1.5f, MuscleGroup.Arm, -Vector3.UnitY),
        new(HumanBodyBones.RightHand, "Hand_R", HumanBodyBones.RightLowerArm, new(0f, -0.25f, 0f), Shape.Sphere, new(0f, -0.06f, 0f), 0.05f, 0f, 0.5f, MuscleGroup.Hand, -Vector3.UnitY),
        new(HumanBodyBones.LeftUpperLeg, "UpperLeg_L", HumanBodyBones.Hips, new(-0.1f, -0.03f, 0f), Shape.Capsule, new(0f, -0.21f, 0f), 0.075f, 0.46f, 8f, MuscleGroup.Leg, -Vector3.UnitY),
        new(HumanBodyBones.LeftLowerLeg, "LowerLeg_L", HumanBodyBones.LeftUpperLeg, new(0f, -0.43f, 0f), Shape.Capsule, new(0f, -0.2f, 0f), 0.06f, 0.44f, 4f, MuscleGroup.Leg, -Vector3.UnitY),
        new(HumanBodyBones.LeftFoot, "Foot_L", HumanBodyBones.LeftLowerLeg, new(0f, -0.42f, 0f), Shape.Box, new(0f, -0.04f, 0.06f), 0.05f, 0.24f, 1f, MuscleGroup.Foot, -Vector3.UnitY),
        new(HumanBodyBones.RightUpperLeg, "UpperLeg_R", HumanBodyBones.Hips, new(0.1f, -0.03f, 0f), Shape.Capsule, new(0f, -0.21f, 0f), 0.075f, 0.46f, 8f, MuscleGroup.Leg, -Vector3.UnitY),
        new(HumanBodyBones.RightLowerLeg, "LowerLeg_R", HumanBodyBones.RightUpperLeg, new(0f, -0.43f, 0f), Shape.Capsule, new(0f, -0.2f, 0f), 0.06f, 0.44f, 4f, MuscleGroup.Leg, -Vector3.UnitY),
        new(HumanBodyBones.RightFoot, "Foot_R", HumanBodyBones.RightLowerLeg, new(0f, -0.42f, 0f), Shape.Box, new(0f, -0.04f, 0.06f), 0.05f, 0.24f, 1f, MuscleGroup.Foot, -Vector3.UnitY),
    ];

    private readonly Transform?[] boneTransforms = new Transform?[(int)HumanBodyBones.LastBone];
    private readonly Transform?[] muscleTransforms = new Transform?[(int)HumanBodyBones.LastBone];

    /// <summary>The colour of the body's parts.</summary>
    public Color tint = new(0.55f, 0.6f, 0.65f);

    /// <summary>The colour of the head and hands.</summary>
    public Color skinTint = new(0.93f, 0.8f, 0.68f);

    /// <summary>The state graph the figure's animator plays; none plays nothing until one is set.</summary>
    public AnimatorGraph? graph;

    /// <summary>The bone ids of the 16 parts, parents before children.</summary>
    public static IReadOnlyList<HumanBodyBones> PartBones { get; } = Array.ConvertAll(Parts, p => p.Bone);

    /// <summary>The animated root the bones hang from (the ragdoll's target root).</summary>
    public Transform? Character { get; private set; }

    /// <summary>The object holding the muscles.</summary>
    public Transform? Ragdoll { get; private set; }

    public Animator? Animator { get; private set; }

    public RagdollPuppet? Puppet { get; private set; }

    public PuppetBehaviour? Behaviour { get; private set; }

    public HitReaction? HitReaction { get; private set; }

    public MountPoints? MountPoints { get; private set; }

    public bool IsBuilt => Character is not null;


    /// <summary>Makes a figure standing at the position, facing along the rotation, tinted; built at once. Main thread.</summary>
    public static CapsuleFigure Create(string name, Vector3 position, Quaternion rotation, Color tint, AnimatorGraph? graph = null)
    {
        var root = new SceneObject(name);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.SetActive(false);
        var figure = root.AddComponent<CapsuleFigure>();
        figure.tint = tint;
        figure.graph = graph;
        root.SetActive(true);
        return figure;
    }

    /// <summary>The bone of the part with that id; none for ids the figure has no part for.</summary>
    public Transform? GetBone(HumanBodyBones bone) => (uint)bone < (uint)boneTransforms.Length ? boneTransforms[(int)bone] : null;

    /// <summary>The muscle object of the part with that id; none for ids the figure has no part for.</summary>
    public Transform? GetMuscle(HumanBodyBones bone) => (uint)bone < (uint)muscleTransforms.Length ? muscleTransforms[(int)bone] : null;

    /// <summary>Builds the figure's parts now, unless it has them. Main thread.</summary>
    public void Build()
    {
        if (IsBuilt)
        {
            return;
        }

        Character = Child(Transform, "Character", Vector3.Zero).Transform;
        Ragdoll = Child(Transform, "Ragdoll", Vector3.Zero).Transform;
        foreach (var part in Parts)
        {
            var parent = part.Parent is { } p ? boneTransforms[(int)p]! : Character;
            var bone = Child(parent, part.Name, part.Offset);
            boneTransforms[(int)part.Bone] = bone.Transform;
            Dress(bone, part);
        }

        BuildAnimation();
        BuildRagdoll();
        BuildHitReaction();
        BuildMountPoints();
    }

    protected override void Awake() => Build();

    private void BuildAnimation()
    {
        Animator = Character!.SceneObject.AddComponent<Animator>();
        foreach (var part in Parts)
        {
            Animator.SetBone(part.Bone, boneTransforms[(int)part.Bone]);
        }

        Animator.graph = graph;
    }

    private void BuildRagdoll()
    {
        Puppet = SceneObject.AddComponent<RagdollPuppet>();
        Puppet.targetRoot = Character;
        Behaviour = SceneObject.AddComponent<PuppetBehaviour>();
        foreach (var part in Parts)
        {
            var bone = boneTransforms[(int)part.Bone]!;
            var muscle = Child(Ragdoll!, part.Name, Vector3.Zero);
            muscle.Transform.SetPositionAndRotation(bone.Position, bone.Rotation);
            muscleTransforms[(int)part.Bone] = muscle.Transform;
            AddCollider(muscle, part);
            var body = muscle.AddComponent<Rigidbody>();
            body.Mass = part.Mass;
            body.IsKinematic = true;
            body.AngularDrag = 0.5f;
            muscle.AddComponent<MuscleHitReceiver>();
            if (part.Parent is { } parent)
            {
                var joint = muscle.AddComponent<ConfigurableJoint>();
                joint.ConnectedBody = muscleTransforms[(int)parent]!.SceneObject.GetComponent<Rigidbody>();
                joint.Axis = part.Along;
                joint.SecondaryAxis = Vector3.UnitX;
                joint.SetLinearMotion(ConfigurableJointMotion.Locked);
                joint.SetAngularMotion(ConfigurableJointMotion.Limited);
                var (twist, swing) = Limits(part.Group);
                joint.LowAngularXLimit = -twist;
                joint.HighAngularXLimit = twist;
                joint.AngularYLimit = swing;
                joint.AngularZLimit = swing;
            }

            Puppet.muscles.Add(new RagdollMuscle
            {
                group = part.Group,
                transform = muscle.Transform,
                target = bone,
                mapPosition = part.Group == MuscleGroup.Hips,
            });
        }

        Puppet.RefreshMuscles();
    }

    private void BuildHitReaction()
    {
        HitReaction = Character!.SceneObject.AddComponent<HitReaction>();
        foreach (var part in Parts)
        {
            var collider = muscleTransforms[(int)part.Bone]!.SceneObject.GetComponent<Collider>();
            var hitPoint = new HitPointBone { name = part.Name, collider = collider };
            hitPoint.boneLinks.Add(new HitBoneLink { bone = boneTransforms[(int)part.Bone], weight = 1f });
            if (part.Parent is { } parent && part.Group is not MuscleGroup.Head)
            {
                hitPoint.boneLinks.Add(new HitBoneLink { bone = boneTransforms[(int)parent], weight = 0.4f });
            }

            HitReaction.boneHitPoints.Add(hitPoint);
            if (part.Group is MuscleGroup.Hips or MuscleGroup.Spine)
            {
                var push = new HitPointEffector { name = part.Name, collider = collider };
                push.effectorLinks.Add(new HitEffectorLink { bone = boneTransforms[(int)HumanBodyBones.Hips], weight = 1f });
                HitReaction.effectorHitPoints.Add(push);
            }
        }
    }

    private void BuildMountPoints()
    {
        var hand = boneTransforms[(int)HumanBodyBones.RightHand]!;
        var grab = Child(hand, "ThrowGrab", new Vector3(0f, -0.1f, 0.04f));
        MountPoints = Character!.SceneObject.AddComponent<MountPoints>();
        MountPoints.items.Add(new MountPoint { name = "ThrowGrab", anchor = grab.Transform, owner = Character.SceneObject });
    }

    private void Dress(SceneObject bone, Part part)
    {
        var mesh = Child(bone.Transform, part.Name + "_Mesh", part.Center);
        var renderer = mesh.AddComponent<MeshRenderer>();
        var skin = part.Group is MuscleGroup.Head or MuscleGroup.Hand;
        renderer.Color = skin ? skinTint : tint;
        var diameter = part.Radius * 2f;
        switch (part.Shape)
        {
            case Shape.Sphere:
                renderer.Mesh = PrimitiveMesh.Sphere;
                mesh.Transform.LocalScale = new Vector3(diameter);
                break;
            case Shape.Box:
                renderer.Mesh = PrimitiveMesh.Cube;
                mesh.Transform.LocalScale = new Vector3(diameter * 2f, diameter * 0.8f, part.Length);
                break;
            default:
                renderer.Mesh = PrimitiveMesh.Capsule;
                mesh.Transform.LocalScale = new Vector3(diameter, part.Length * 0.5f, diameter * 0.8f);
                break;
        }
    }

    private static void AddCollider(SceneObject muscle, Part part)
    {
        switch (part.Shape)
        {
            case Shape.Sphere:
                var sphere = muscle.AddComponent<SphereCollider>();
                sphere.Center = part.Center;
                sphere.Radius = part.Radius;
                break;
            case Shape.Box:
                var box = muscle.AddComponent<BoxCollider>();
                box.Center = part.Center;
                box.Size = new Vector3(part.Radius * 4f, part.Radius * 1.6f, part.Length);
                break;
            default:
                var capsule = muscle.AddComponent<CapsuleCollider>();
                capsule.Center = part.Center;
                capsule.Radius = part.Radius;
                capsule.Height = part.Length;
                capsule.Direction = 1;
                break;
        }
    }

    /// <summary>Twist and swing limits, degrees, by body part.</summary>
    private static (float Twist, float Swing) Limits(MuscleGroup group) => group switch
    {
        MuscleGroup.Spine => (20f, 25f),
        MuscleGroup.Head => (35f, 35f),
        MuscleGroup.Arm => (40f, 80f),
        MuscleGroup.Hand => (15f, 40f),
        MuscleGroup.Leg => (15f, 60f),
        _ => (10f, 30f),
    };

    private static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private enum Shape
    {
        Capsule,
        Sphere,
        Box,
    }

    private sealed record Part(HumanBodyBones Bone, string Name, HumanBodyBones? Parent, Vector3 Offset, Shape Shape, Vector3 Center, float Radius, float Length, float Mass, MuscleGroup Group, Vector3 Along);
}
