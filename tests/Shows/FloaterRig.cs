using System.Numerics;
using Engine.Animation;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;
using Quillfrost.Simulation;
using FloatAroundPlayerAuthoring = Quillfrost.Simulation.Authoring.FloatAroundPlayer;
using SenseAuthoring = Quillfrost.Simulation.Authoring.SC_SenseByDistance;

namespace Quillfrost.Shows;

/// <summary>
/// The test scene: a grey floor, a camera in front of a standing avatar (a blue capsule whose entity is a player
/// target) and five orange spheres around it, each a weightless body with the floating, sensing and membership
/// authoring components and the two request applicators. Main thread.
/// </summary>
internal sealed class FloaterRig
{
    /// <summary>The floaters' orbit distance around their goal, in metres.</summary>
    public const float OrbitDistance = 2.5f;

    /// <summary>The goal's height above the avatar's root: above its head, which is 2 m high.</summary>
    public static readonly Vector3 GoalOffset = new(0, 2.7f, 0);

    public static readonly Color FloaterColor = new(1f, 0.45f, 0.05f);

    private FloaterRig(Camera camera, Transform avatar, IReadOnlyList<Transform> floaters)
    {
        Camera = camera;
        Avatar = avatar;
        Floaters = floaters;
    }

    public Camera Camera { get; }

    public Transform Avatar { get; }

    public IReadOnlyList<Transform> Floaters { get; }

    /// <summary>Where the floaters float around: above the avatar's root.</summary>
    public Vector3 Goal => Avatar.Position + GoalOffset;

    public static FloaterRig Build()
    {
        SceneManager.CreateScene("floaters");
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0, 3.1f, -5.5f), Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.08f, 0.09f, 0.12f);
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f);
        sun.AddComponent<Light>();

        var floor = new SceneObject("floor");
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        floor.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Plane;
        floor.GetComponent<MeshRenderer>()!.Color = new Color(0.35f, 0.36f, 0.38f);
        var ground = floor.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0, -0.5f, 0);
        ground.Size = new Vector3(10, 1, 10);

        var avatar = new SceneObject("avatar");
        var body = new SceneObject("avatar body");
        body.Transform.SetParent(avatar.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var capsule = body.AddComponent<MeshRenderer>();
        capsule.Mesh = PrimitiveMesh.Capsule;
        capsule.Color = new Color(0.15f, 0.35f, 0.95f);

        // The floaters bounce off the avatar rather than pass through it.
        body.AddComponent<CapsuleCollider>();
        var manager = World.DefaultWorld!.EntityManager;
        var player = manager.CreateLinkedEntity(avatar.Transform);
        manager.AddComponent(player, new ManualWorldPosition { Position = avatar.Transform.Position, Rotation = Quaternion.Identity });
        manager.AddComponent(player, new ECSPropShell { propId = 1 });
        manager.AddComponent<TeamPlayer>(player);

        var floaters = new List<Transform>();
        for (int i = 0; i < 5; i++)
        {
            float angle = i * 2f * MathF.PI / 5f;
            floaters.Add(Floater(i, GoalOffset + (new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 1.5f)));
        }

        return new FloaterRig(camera, avatar.Transform, floaters);
    }

    private static Transform Floater(int index, Vector3 at)
    {
        var obj = new SceneObject($"floater {index}");
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(0.5f);
        var sphere = obj.AddComponent<MeshRenderer>();
        sphere.Mesh = PrimitiveMesh.Sphere;
        sphere.Color = FloaterColor;
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 1f;

        // The requests are given in the body's own axes; a floater that keeps its rotation takes them in world axes.
        body.FreezeRotation = true;
        obj.AddComponent<SphereCollider>();

        obj.AddComponent<HostedFloater>().propId = (uint)(100 + index);
        var memberships = obj.AddComponent<LC_TargetDistance>();
        memberships.close = Curve((0, 1), (10, 0));
        memberships.near = Curve((0, 0), (10, 1), (30, 0));
        memberships.far = Curve((10, 0), (40, 1));
        obj.AddComponent<SenseAuthoring>().senseDistance = 30f;
        var floating = obj.AddComponent<FloatAroundPlayerAuthoring>();
        floating.orbitDistance = OrbitDistance;
        floating.attractForce = 0.15f;
        floating.delay = 0.4f + (0.1f * index);
        floating.orbitForceMin = 2f;
        floating.orbitForceMax = 3f;
        floating.targetOffset = GoalOffset;
        obj.AddComponent<RigidbodyForceApplicator>();
        obj.AddComponent<RigidbodyTorqueApplicator>();

        // Last: its enabling converts every authoring component above onto the object's entity.
        obj.AddComponent<QFTOfflineEntity>();
        return obj.Transform;
    }

    private static AnimationCurve Curve(params (float Time, float Value)[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var (time, value) in keys)
        {
            curve.keys.Add(new AnimationCurve.Keyframe { time = time, value = value });
        }

        return curve;
    }
}
