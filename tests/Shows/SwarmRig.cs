/*
 * Builds the whole swarm range in one call and returns a rig through which a show drives and
 * inspects it. Build places the camera, light, floor, wall and avatar first, because the crawlers
 * copy the avatar's position as their target, then adds the monsters, the turret and the worm.
 * Block makes the coloured meshes and Prop the registered networked objects that the rest is put
 * together from. The default entity world must exist before Build is called. Afterwards the caller
 * runs the frames, triggers the worm's shots and reads the crawlers' transforms.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Mathematics;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Quillfrost.Shows;

/// <summary>
/// The swarm range: a grey floor and a light wall, a blue avatar standing on the wall's top, 200 small dark crawlers
/// at the wall's foot heading for the avatar (hosted swarm members driven by the real wall swarm, without rigid
/// bodies), a turret (cylinder base, box barrel, two sockets) that fires yellow spheres at three red monsters, and a
/// worm whose range attack spits green spheres at the avatar. The worm's shots are raised by the program in place of
/// its attack animation's event. Main thread.
/// </summary>
internal sealed class SwarmRig
{
    /// <summary>
    /// The checks want at least ten crawlers dark on the wall and at least one still on the floor
    /// in the same picture, so lowering this can fail them.
    /// </summary>
    public const int CrawlerCount = 200;

    /// <summary>
    /// Ties together the avatar's registration, the target of each crawler and the worm's
    /// DoRangeAttack call; the monsters take 10 to 12, so the ids do not collide.
    /// </summary>
    public const uint AvatarId = 1;

    /// <summary>The wall's near face (z) and its height.</summary>
    public const float WallFace = 3f;

    public const float WallHeight = 3f;

    /// <summary>
    /// About (26, 20, 20) in bytes before lighting; the picture check calls a pixel dark when each
    /// channel is under 80, so a lighter tint can fail it.
    /// </summary>
    public static readonly Color CrawlerColor = new(0.1f, 0.08f, 0.08f);

    private SwarmRig(Camera camera, List<Transform> crawlers, ShootAtTargetECS turret, ECSRangeAttackHandler worm)
    {
        Camera = camera;
        Crawlers = crawlers;
        Turret = turret;
        Worm = worm;
    }

    public Camera Camera { get; }

    /// <summary>
    /// The root transforms, not the body meshes: the checks sort crawlers into floor and wall by
    /// these positions.
    /// </summary>
    public List<Transform> Crawlers { get; }

    public ShootAtTargetECS Turret { get; }

    /// <summary>
    /// Build only sets it up; a shot needs DoRangeAttack with the target's id, then AE_DoShoot,
    /// both called by the show.
    /// </summary>
    public ECSRangeAttackHandler Worm { get; }

    public static SwarmRig Build(Template ball, Template spit, Template flash)
    {
        SceneManager.CreateScene("swarm range");
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        // A pitch of 0.3 rad looks down: from y = 5, the centre ray drops 12 * tan(0.3), about
        // 3.7, on its way to the wall's face and meets it near y = 1.3.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0, 5f, -9f), Quaternion.CreateFromYawPitchRoll(0f, 0.3f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.7f, 0.85f);
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0f);
        sun.AddComponent<Light>();

        var floor = Block("floor", PrimitiveMesh.Cube, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), new Color(0.45f, 0.46f, 0.48f));
        floor.AddComponent<BoxCollider>();
        // The centre lies half a unit behind WallFace because the wall is 1 thick, so its near
        // face falls at z = 3 and its top at y = 3.
        var wall = Block("wall", PrimitiveMesh.Cube, new Vector3(0, WallHeight / 2f, WallFace + 0.5f), new Vector3(14, WallHeight, 1), new Color(0.85f, 0.85f, 0.8f));
        wall.AddComponent<BoxCollider>();

        var avatar = Prop("avatar", PROP_TYPE.PROP_AVATAR, AvatarId, new Vector3(0, WallHeight, WallFace + 0.5f));
        Block("avatar body", PrimitiveMesh.Capsule, new Vector3(0, 1, 0), Vector3.One, new Color(0.15f, 0.35f, 0.95f)).Transform.SetParent(avatar.Transform, false);

        var manager = World.DefaultWorld!.EntityManager;
        // The fixed seed gives the same starting places in each run; an extra draw, or a changed
        // order of draws, moves the crawlers that follow.
        var random = new Random(5);
        var crawlers = new List<Transform>();
        var target = avatar.Transform.Position;
        for (int i = 0; i < CrawlerCount; i++)
        {
            // x falls in -5 to 5, inside the wall's -7 to 7, and z in 0.6 to 2.6, so each one
            // starts on the floor at least 0.4 short of the wall's face.
            var at = new Vector3((float)((random.NextDouble() - 0.5) * 10), 0.02f, 0.6f + (float)(random.NextDouble() * 2.0));
            crawlers.Add(Crawler(manager, i, at, target));
        }

        for (int i = 0; i < 3; i++)
        {
            var monster = Prop("monster " + i, PROP_TYPE.PROP_NPC, (uint)(10 + i), new Vector3(-7f + (1.2f * i), 0, -0.5f + (0.8f * i)));
            Block("monster body", PrimitiveMesh.Capsule, new Vector3(0, 1, 0), new Vector3(0.8f), new Color(0.8f, 0.12f, 0.1f)).Transform.SetParent(monster.Transform, false);
        }

        return new SwarmRig(camera, crawlers, BuildTurret(ball, flash), BuildWorm(spit, flash));
    }

    /// <summary>
    /// Pairs a scene object with a linked entity that carries the swarm's data, and returns the
    /// object's transform so that the show can follow it.
    /// </summary>
    private static Transform Crawler(EntityManager manager, int index, Vector3 at, Vector3 target)
    {
        var obj = new SceneObject($"crawler {index}");
        obj.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        var body = Block("crawler body", PrimitiveMesh.Capsule, new Vector3(0, 0.08f, 0), new Vector3(0.16f, 0.16f, 0.16f), CrawlerColor);
        body.Transform.SetParent(obj.Transform, false);
        // Tips the upright capsule by 90 degrees so that its long axis lies along the crawler's z,
        // its forward direction.
        body.Transform.LocalRotation = VectorMath.RotateX(MathF.PI / 2f);
        var e = manager.CreateLinkedEntity(obj.Transform);
        // Repeats the transform's starting pose, so entity and scene object begin at the same
        // place.
        manager.AddComponent(e, new ManualWorldPosition { Position = at, Rotation = Quaternion.Identity });
        manager.AddComponent(e, new WallSwarm { CellRadius = 2f, SeparationWeight = 1f, SeparationWeightByIndivisual = 1f, TargetWeight = 5f, rayCenterOffsetUP = 0.12f });
        manager.AddComponent(e, default(SwarmInitialMarchingParams));
        manager.AddComponent(e, default(SurfaceOrientation));
        manager.AddComponent(e, default(SteeringResult));
        manager.AddComponent(e, new MovementSetting
        {
            MoveSpeed = 1.2f,
            TurnSpeed = 3f,
            UnitSizeRadius = 0.25f,
            flipOverHeight = 0.5f,
            flipOverUpDistance = 0.02f,
            InnerStopRadius = 0.8f,
            OutterStopRadius = 1.6f,
            walkableSurfaceLayerMask = Engine.Physics.Physics.AllLayers,
        });
        manager.AddComponent<ApplyToObjectTransform>(e);
        manager.AddComponent<IsHost>(e);
        // The position is a copy taken at build time; if the avatar were moved later, this entry
        // would still hold the old place.
        manager.AddBuffer<HasTarget>(e).Add(new HasTarget { targetPropId = AvatarId, targetPos = target });
        return obj.Transform;
    }

    /// <summary>
    /// The object stays inactive until the sockets, aim, target area and templates are assigned, so
    /// the component is never active half set up.
    /// </summary>
    private static ShootAtTargetECS BuildTurret(Template ball, Template flash)
    {
        var obj = new SceneObject("turret");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(-4.5f, 0, -4f);
        Block("turret base", PrimitiveMesh.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.9f, 0.5f, 0.9f), new Color(0.3f, 0.32f, 0.35f)).Transform.SetParent(obj.Transform, false);
        var barrel = new SceneObject("turret barrel");
        barrel.Transform.SetParent(obj.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        Block("barrel box", PrimitiveMesh.Cube, new Vector3(0, 0, 0.3f), new Vector3(0.4f, 0.3f, 1f), new Color(0.2f, 0.22f, 0.25f)).Transform.SetParent(barrel.Transform, false);
        var sockets = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var socket = new SceneObject("socket " + i);
            socket.Transform.SetParent(barrel.Transform, false);
            // The barrel box reaches from z = -0.2 to 0.8, so the sockets sit just past its front
            // end; as children of the barrel they turn with it when it aims.
            socket.Transform.LocalPosition = new Vector3(i == 0 ? -0.12f : 0.12f, 0, 0.85f);
            sockets[i] = socket.Transform;
        }

        var area = new SceneObject("turret target area");
        // This is the middle monster's place: for i = 1, x = -7 + 1.2 and z = -0.5 + 0.8. Move the
        // two together.
        area.Transform.Position = new Vector3(-5.8f, 0, 0.3f);
        var turret = obj.AddComponent<ShootAtTargetECS>();
        turret.atkSetting = new RangeAttackSettings { type = AttackSetting_TYPE.Range, travelDistance = 14f, travelTime = 1.2f, chanceOfAccurate = 0.3f, randomRecoilAmount = 0.4f };
        turret.fireRate = 0.25f;
        turret.sockets = sockets;
        turret.aimingTransform = barrel.Transform;
        turret.targetArea = area.Transform;
        turret.muzzleFXGO = flash;
        turret.projectileFxGO = ball;
        obj.SetActive(true);
        return turret;
    }

    /// <summary>
    /// Uses the same inactive-then-active order as the turret, so the attack handler has its socket
    /// and templates before it goes live.
    /// </summary>
    private static ECSRangeAttackHandler BuildWorm(Template spit, Template flash)
    {
        var obj = new SceneObject("worm");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(5f, 0.35f, -3f);
        var body = Block("worm body", PrimitiveMesh.Capsule, Vector3.Zero, new Vector3(0.5f, 1.2f, 0.5f), new Color(0.55f, 0.45f, 0.3f));
        body.Transform.SetParent(obj.Transform, false);
        body.Transform.LocalRotation = VectorMath.RotateX(MathF.PI / 2f);
        var mouth = new SceneObject("worm mouth");
        mouth.Transform.SetParent(obj.Transform, false);
        // In the world the mouth is at (5, 0.55, -1.7), about 7.6 from the avatar's position and
        // so within the travel distance of 12.
        mouth.Transform.LocalPosition = new Vector3(0, 0.2f, 1.3f);
        var worm = obj.AddComponent<ECSRangeAttackHandler>();
        worm.atkSetting = new RangeAttackSettings { type = AttackSetting_TYPE.Range, travelDistance = 12f, travelTime = 1.5f, chanceOfAccurate = 0f, randomRecoilAmount = 0f };
        worm.sockets = [mouth.Transform];
        worm.muzzleFXGO = flash;
        worm.projectileFxGO = spit;
        obj.SetActive(true);
        return worm;
    }

    /// <summary>A networked prop set up and hosted here as the registry does it, registered under its id.</summary>
    private static PropShell Prop(string name, PROP_TYPE type, uint id, Vector3 at)
    {
        // The object is put in place before the shell is added and registered, so the prop is
        // registered where it stands.
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        return ShowProps.Register(obj.AddComponent<PropShell>(), id, type);
    }

    /// <summary>
    /// The position is local, so it is a world position until the caller sets a parent; SetParent
    /// with false then reads it as an offset from that parent. No collider is added here, which is
    /// why Build gives the floor and wall theirs.
    /// </summary>
    private static SceneObject Block(string name, PrimitiveMesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        return obj;
    }
}
