using System.Numerics;
using Engine.Characters;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

public static partial class MonsterKit
{
    /// <summary>The number of capsules of the worm's body.</summary>
    public const int WormSegments = 6;

    /// <summary>How far below its feet a monster's ground probe reaches, so a lifted body finds its floor.</summary>
    public const float GroundProbeDistance = 4f;

    /// <summary>
    /// Dresses an object as a monster of the kind, before its prop shell is added: the body (a capsule figure, or
    /// for the worm a chain of capsules under an animated "Character" root with a muscle-less ragdoll), the input
    /// source, the motion controller with the kind's motions (its character transform the animated root), the
    /// phase-to-speed table, the skinned animator, and on the animated root the animation-event handler (for the
    /// worm also the relay of its spit's shot event), the character controller and (but for the worm) the path agent; with <paramref name="vitals"/> the severable
    /// limbs, the dismember manager, the health component and the set-up (<see cref="SetupMonster"/>). Answers the
    /// animated root. Main thread.
    /// </summary>
    public static Transform Dress(SceneObject root, MonsterKind kind, Color tint, bool vitals = true)
    {
        ArgumentNullException.ThrowIfNull(root);

        // Parts are added with the object asleep, so each wakes with its neighbours in place.
        bool active = root.ActiveSelf;
        root.SetActive(false);
        var character = kind == MonsterKind.Worm ? BuildWorm(root, tint) : BuildFigure(root, kind, tint);
        if (kind == MonsterKind.Worm)
        {
            root.AddComponent<WormAIInputSource>();
        }
        else
        {
            root.AddComponent<AIInputSource>();
        }

        var controller = root.AddComponent<MotionController>();
        controller.characterTransform = character;
        AddMotions(controller, kind);
        root.AddComponent<MotionToSpeedMapper>().speedData = Speeds(kind);
        root.AddComponent<SkinnedAnimator>();
        character.SceneObject.AddComponent<AnimationEventHandler>();
        if (kind == MonsterKind.Worm)
        {
            // The spit's clips raise the shot here; the worm's shooter sits on the prop's object.
            character.SceneObject.AddComponent<ShotEventRelay>();
        }

        // The agent and the character controller sit on the animated root, which is the prop's position: the agent
        // moves what the prop reports, and a warp to the prop puts it where it already is.
        var ground = character.SceneObject.AddComponent<ActorController>();
        ground.groundProbeDistance = GroundProbeDistance;
        if (kind != MonsterKind.Worm)
        {
            var agent = character.SceneObject.AddComponent<NavAgent>();
            agent.speed = 0f;
            agent.radius = kind == MonsterKind.Tank ? 0.7f : 0.4f;
        }

        if (vitals)
        {
            AddVitals(root, kind);
        }

        root.SetActive(active);
        return character;
    }

    /// <summary>
    /// Makes every collider below the object (the body's parts) the surface for hits: each gets an identifier of the
    /// type, or has its own identifier's type replaced. Main thread.
    /// </summary>
    public static void SetSurface(SceneObject root, SurfaceType surface)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(surface);
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            var identifier = collider.SceneObject.GetComponent<SurfaceIdentifier>() ?? collider.SceneObject.AddComponent<SurfaceIdentifier>();
            identifier.SurfaceType = surface;
        }
    }

    // The figure's severable limbs, the dismember manager and the health component, and the set-up last, which wakes
    // after the limbs exist and before the health component takes its maximum from the hit points it writes.
    private static void AddVitals(SceneObject root, MonsterKind kind)
    {
        if (kind != MonsterKind.Worm)
        {
            root.AddComponent<CapsuleFigureLimbs>();
        }

        var setup = root.AddComponent<SetupMonster>();
        setup.visualRoot = root;
        setup.ppm = root.GetComponent<RagdollPuppet>();
        setup.limbSpawnResourceId = 0;
        if (kind == MonsterKind.Tank)
        {
            setup.MainHealth = 900;
        }

        if (kind != MonsterKind.Worm)
        {
            root.AddComponent<DismemberManager>();
        }

        root.AddComponent<HealthManager>();
    }

    private static Transform BuildFigure(SceneObject root, MonsterKind kind, Color tint)
    {
        var figure = root.AddComponent<CapsuleFigure>();
        figure.tint = tint;
        figure.graph = Graph(kind);
        figure.Build();
        if (kind == MonsterKind.Tank)
        {
            figure.Character!.LocalScale = new Vector3(1.35f, 1.25f, 1.35f);
        }

        return figure.Character!;
    }

    private static Transform BuildWorm(SceneObject root, Color tint)
    {
        var character = new SceneObject("Character");
        character.Transform.SetParent(root.Transform, false);
        character.AddComponent<Animator>().graph = Graph(MonsterKind.Worm);
        var parent = character.Transform;
        for (var i = 0; i < WormSegments; i++)
        {
            var segment = new SceneObject("Segment" + i);
            segment.Transform.SetParent(parent, false);
            segment.Transform.LocalPosition = new Vector3(0f, i == 0 ? 0.3f : 0.45f, 0f);
            var mesh = new SceneObject("Segment" + i + "_Mesh");
            mesh.Transform.SetParent(segment.Transform, false);
            mesh.Transform.LocalScale = new Vector3(0.5f - (i * 0.04f), 0.3f, 0.5f - (i * 0.04f));
            var renderer = mesh.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Capsule;
            renderer.Color = tint;
            parent = segment.Transform;
        }

        var ragdoll = root.AddComponent<RagdollPuppet>();
        ragdoll.targetRoot = character.Transform;
        return character.Transform;
    }
}
