/*
 * Builds one of three small scenes entirely in code, lets it play for a number of frames, checks
 * numbers read from its live components and then takes a picture. Run opens a scene named after
 * the stage and passes control to Panel, Swords or Orbs, which return how many of their checks
 * failed; that count decides the result once the screenshot is written. The stages share the
 * helpers at the end for camera, light, floor, blocks, props and fighters. Objects with components
 * that refer to each other are mostly built inactive and switched on when their fields are set,
 * and that order matters when adding parts.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Mathematics;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Shows;

/// <summary>
/// One stage per run in a window, then a screenshot: "panel" (a test boss announced by its spawn, the heads-up boss
/// panel with its name, the health bar at 60 % after the local player's hits and the weakness bar at 40 %),
/// "swords" (two capsule fighters, one striking with <see cref="MeleeAttackAI"/>, the other blocking with
/// <see cref="MeleeBlockAI"/>, their blades held through springy wrists and throwing pooled sparks where they
/// scrape) or "orbs" (heal orbs streaming from a power-up to an avatar's heal points with
/// <see cref="particleHomingMultiTarget"/>). Each stage prints its checks ("ok"/"FAIL" lines). tests/EndToEnd checks
/// the pictures by colour.
/// </summary>
internal sealed class BossShow() : Show("boss", "panel|swords|orbs <screenshot file>", 2, "Quillfrost - boss")
{
    /// <summary>The health bar's colour.</summary>
    public static readonly Color HealthColor = new(0.9f, 0.1f, 0.1f);

    /// <summary>The weakness bar's colour.</summary>
    public static readonly Color WeaknessColor = new(1f, 0.8f, 0f);

    /// <summary>The sparks' colour.</summary>
    public static readonly Color SparkColor = new(1f, 0.6f, 0f);

    /// <summary>The heal orbs' colour.</summary>
    public static readonly Color OrbColor = new(0.2f, 1f, 0.4f);

    /// <summary>
    /// Registry ids of the two props. BossId is also what the player's body names as its last
    /// victim, which is how the panel's bars are tied to this boss.
    /// </summary>
    private const uint BossId = 20;
    private const uint BodyId = 30;

    public override bool OwnsStorage => true;

    /// <summary>
    /// The "or" pattern belongs to arguments[0] alone, so the base check runs first and applies to
    /// all three names.
    /// </summary>
    public override bool Accepts(IReadOnlyList<string> arguments) => base.Accepts(arguments) && arguments[0] is "panel" or "swords" or "orbs";

    public override string TitleFor(IReadOnlyList<string> arguments) => "Quillfrost - " + arguments[0];

    /// <summary>
    /// Expects arguments that passed Accepts: the stage name, then the screenshot path. A
    /// screenshot that can't be written returns 1 at once, whatever the checks said.
    /// </summary>
    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var stage = arguments[0];
        Log.Console.MinimumLevel = LogLevel.Warning;
        SceneManager.CreateScene(stage);
        window.Run();
        // The last arm takes any other name as "orbs", so a new stage needs an arm here as well as
        // its name in Accepts.
        int failures = stage switch
        {
            "panel" => Panel(window),
            "swords" => Swords(window),
            _ => Orbs(window),
        };

        // One more frame after the stage's last step, so the picture shows the state the checks
        // have just read.
        window.Run();
        var shot = Path.GetFullPath(arguments[1]);
        if (!window.Shoot(shot))
        {
            return 1;
        }

        return ShowChecks.Finish(failures, stage, $"{stage}: passed, screenshot {shot}");
    }

    /// <summary>The boss panel at the top of the view over a dark violet test boss.</summary>
    private static int Panel(ShowWindow window)
    {
        Stage(new Vector3(0f, 2f, -6f), new Vector3(0f, 1.5f, 0f));
        var hud = new SceneObject("Boss Panel");
        // Kept inactive until EnemyStatus has its bars, name and sound, so the panel goes live
        // with its references in place.
        hud.SetActive(false);
        var name = Child(hud, "Name").AddComponent<OverlayText>();
        (name.Anchor, name.Position, name.FontSize, name.Color) = (OverlayAnchor.Top, new Vector2(0f, 20f), 40, Color.White);
        // Sits on the same object as the overlay text: the status component is given this one,
        // while the check below reads the overlay's text, so it covers the whole way from boss
        // name to screen.
        var localized = name.SceneObject.AddComponent<LocalizedText>();
        // Both bars are 30 high, so offsets 80 and 122 leave a gap of 12 between them.
        var health = Bar(hud, "Health", 80f, HealthColor);
        var weakness = Bar(hud, "Weakness", 122f, WeaknessColor);
        hud.AddComponent<UIAnimation>().Duration = 0.1f;
        var status = hud.AddComponent<EnemyStatus>();
        (status.mainHpSlider, status.weaknessHpSlider, status.localizedName, status.bossAppearWarningSound) = (health, weakness, localized, string.Empty);
        // The panel must be live before the boss is made, because it is the boss's spawn that
        // announces the name.
        hud.SetActive(true);
        window.Run(2);

        // The local player's body and the boss, as the registry keeps props hosted here.
        var sync = new EntityClientSync();
        // The same number goes into Facade.myShell below; that match makes this player the local
        // one.
        sync.state.eid = 500;
        sync.state.avatarID = 1500;
        var player = NetObjManager.BuildPlayerShell(sync)!;
        Facade.myShell = 500;
        var body = Prop(BodyId, PROP_TYPE.PROP_AVATAR, 100, null);
        // Ties the prop to the local player, so the victim written to the body further down counts
        // as the local player's hit.
        player.AttachPropPlayer(body);
        // Full health is 500 and the single weakness holds 100. The later values of 300 and 40
        // therefore give 300 / 500 = 0.6 and 40 / 100 = 0.4, which the two bar checks expect.
        var boss = Prop(BossId, PROP_TYPE.PROP_NPC, 500, o =>
        {
            o.AddComponent<BossComponent>().localizedName = "Frost Wyrm";
            o.AddComponent<Weakness>().weaknesses.Add(new WeaknessSetting { tag = DRCTAG.DRCTAG_DEFAULT, weaknessHealth = 100 });
            Block(o.Transform, "Boss body", new Vector3(0f, 1.5f, 0f), new Vector3(1.6f, 3f, 1.6f), PrimitiveMesh.Capsule, new Color(0.35f, 0.2f, 0.5f));
        });
        window.Run(30);
        int failures = ShowChecks.Report(status.Bosses.Count == 1 && name.Text == "Frost Wyrm", $"the boss's spawn shows its name: \"{name.Text}\"");

        var manager = (HealthManager)boss.healthM!;
        manager.CurHealth = 300;
        // Index 0 is the one weakness added in the build step above; the body's last attacked
        // weakness index must name the same one.
        manager.GetWeaknessByIndex(0)!.currentHealth = 40;
        (body.lastVictim, body.lastAttackedWeaknessIndex) = (BossId, 0);
        window.Run(20);
        failures += ShowChecks.Report(MathF.Abs(health.Value - 0.6f) < 1e-4f, $"the health bar shows {health.Value:0.00} of the boss's health");
        failures += ShowChecks.Report(MathF.Abs(weakness.Value - 0.4f) < 1e-4f, $"the weakness bar shows {weakness.Value:0.00} of its weakness");
        return failures;
    }

    /// <summary>Two capsule fighters face to face; the attacker strikes series, the blocker crosses its blade, sparks fly.</summary>
    private static int Swords(ShowWindow window)
    {
        Stage(new Vector3(2.6f, 2.1f, 0.6f), new Vector3(0f, 1.25f, 0.6f));
        var spark = LoadSparkTemplate(window);
        var attacker = Fighter("Attacker", Vector3.Zero, Quaternion.Identity, new Color(0.2f, 0.35f, 0.9f), spark);
        // Stands 1.2 along Z from the attacker and is turned half round, so its forward axis
        // points back at the attacker.
        var blocker = Fighter("Blocker", new Vector3(0f, 0f, 1.2f), VectorMath.RotateY(MathF.PI), new Color(0.25f, 0.6f, 0.3f), spark);
        var attack = attacker.Root.AddComponent<MeleeAttackAI>();
        (attack.ownSword, attack.heart, attack.restPosition, attack.restTime) = (attacker.Sword, attacker.Heart, attacker.RestPoint, 0.3f);
        var block = blocker.Root.AddComponent<MeleeBlockAI>();
        (block.ownSword, block.heart, block.restPosition) = (blocker.Sword, blocker.Heart, blocker.RestPoint);

        // Strike until sparks are in the air, for at most ten seconds of game time.
        int live = 0;
        // Stops at the first frame with three live bursts, because the sparks last just half a
        // second and the picture must catch them. The count is taken afresh after each frame, not
        // added up.
        for (var frame = 0; frame < 600 && live < 3; frame++)
        {
            window.Run();
            live = LiveSparks();
        }

        int failures = ShowChecks.Report(live >= 3, $"{live} sparks are flying where the blades meet");
        // The attacker may be resting between two series when the loop ends, so an attack already
        // counted passes too.
        failures += ShowChecks.Report(attack.state != SwingState.Rest || attack.nAttacks > 0, $"the attacker strikes (state {attack.state})");
        return failures;
    }

    /// <summary>A power-up's heal orbs stream to an avatar's three heal points.</summary>
    private static int Orbs(ShowWindow window)
    {
        Stage(new Vector3(5f, 3f, -3f), new Vector3(0f, 1f, 2f));
        var avatar = new SceneObject("Avatar");
        avatar.Transform.Position = new Vector3(0f, 0f, 0f);
        Block(avatar.Transform, "Avatar body", new Vector3(0f, 0.9f, 0f), new Vector3(0.6f, 1.8f, 0.6f), PrimitiveMesh.Capsule, new Color(0.2f, 0.35f, 0.9f));
        // The loop spreads the points over the chest: (-0.25, 1.1), (0, 1.3) and (0.25, 1.5) in
        // the avatar's X and Y.
        var points = new Transform?[3];
        for (var i = 0; i < points.Length; i++)
        {
            var point = new SceneObject("Heal point " + i).Transform;
            point.SetParent(avatar.Transform, false);
            point.LocalPosition = new Vector3((i - 1) * 0.25f, 1.1f + (0.2f * i), 0f);
            points[i] = point;
        }

        var pickup = new SceneObject("Power-up effect");
        pickup.Transform.Position = new Vector3(0f, 0.6f, 4f);
        Block(pickup.Transform, "Power-up", Vector3.Zero, new Vector3(0.3f), PrimitiveMesh.Cube, new Color(0.8f, 0.8f, 0.85f));
        pickup.SetActive(false);
        var system = pickup.AddComponent<ParticleSystem>();
        system.main.maxParticles = 200;
        system.main.startColor = OrbColor;
        system.main.startSize = 0.12f;
        system.main.startSpeed = 1.5f;
        system.main.startLifetime = 3f;
        // At 60 orbs a second, the 60 frames run below emit about 60, well under the cap of 200,
        // and with a lifetime of 3 s none is old enough to expire.
        system.emission.rateOverTime = 60f;
        system.shape.enabled = true;
        system.shape.shapeType = ParticleSystemShapeType.Sphere;
        system.shape.radius = 0.2f;
        var homing = pickup.AddComponent<particleHomingMultiTarget>();
        (homing.homingDelay, homing.speed, homing.maxSpeed) = (2f, 10f, 5f);
        pickup.SetActive(true);
        // The targets are handed over before Play and before the first frame, so the orbs have
        // somewhere to go from the start.
        homing.SetupTarget(points, null, 1);
        system.Play();
        window.Run(60);

        // Half of the orbs are on their way by now: nearer the avatar than the power-up.
        var buffer = new Particle[system.main.maxParticles];
        // The buffer is as long as the particle cap; entries from count onwards hold no particle,
        // hence the loop's limit.
        int count = system.GetParticles(buffer);
        int near = 0;
        for (var i = 0; i < count; i++)
        {
            // The power-up is about 4.04 m from this chest point. An orb that merely drifted for a
            // second gets at most 0.2 + 1.5 = 1.7 m away from it, still over 2.3 m from the chest,
            // so an orb counted here was pulled by the homing.
            near += Vector3.Distance(buffer[i].Position, avatar.Transform.Position + new Vector3(0f, 1.2f, 0f)) < 2f ? 1 : 0;
        }

        return ShowChecks.Report(count > 30 && near > 10, $"{count} orbs, {near} of them within 2 m of the avatar's chest");
    }

    /// <summary>
    /// Builds the body, heart and rest point under the root, but leaves the sword and wrist outside
    /// it, so moving the root later does not carry them along. The root must be placed first, since
    /// both copy the rest point's world pose.
    /// </summary>
    private static (SceneObject Root, Transform Heart, Transform RestPoint, SceneObject Sword) Fighter(string name, Vector3 at, Quaternion facing, Color color, Template spark)
    {
        var root = new SceneObject(name);
        root.Transform.SetPositionAndRotation(at, facing);
        Block(root.Transform, name + " body", new Vector3(0f, 0.85f, -0.2f), new Vector3(0.5f, 1.7f, 0.5f), PrimitiveMesh.Capsule, color);
        var heart = new SceneObject(name + " heart").Transform;
        heart.SetParent(root.Transform, false);
        heart.LocalPosition = new Vector3(0f, 1.25f, 0f);
        var rest = new SceneObject(name + " rest").Transform;
        rest.SetParent(root.Transform, false);
        rest.LocalPosition = new Vector3(0.25f, 1.1f, 0.3f);
        // Tips the forward axis, along which the blade lies, up by 0.6 radians, about 34 degrees.
        rest.LocalRotation = VectorMath.RotateX(-0.6f);

        // The sword: a blade along its forward axis, a rigid body without gravity, held by a firm wrist.
        var sword = new SceneObject(name + " sword") { Tag = MeleeBlockAI.SwordTag };
        sword.SetActive(false);
        sword.Transform.SetPositionAndRotation(rest.Position, rest.Rotation);
        var blade = new SceneObject(name + " blade");
        blade.Transform.SetParent(sword.Transform, false);
        // Half of the 0.8 length either side of 0.45 puts the blade from 0.05 to 0.85 in front of
        // the grip.
        blade.Transform.LocalPosition = new Vector3(0f, 0f, 0.45f);
        // The same size as the visible steel on the next line; change both together, or contacts
        // will no longer match what the picture shows.
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.02f, 0.8f);
        Block(blade.Transform, name + " steel", Vector3.Zero, new Vector3(0.04f, 0.02f, 0.8f), PrimitiveMesh.Cube, new Color(0.85f, 0.85f, 0.9f));
        var body = sword.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var holdable = sword.AddComponent<VRWristHoldable>();
        holdable.impactSparkTemplate = spark;
        sword.SetActive(true);

        var wrist = new SceneObject(name + " wrist");
        wrist.SetActive(false);
        // The same pose as the sword, so the locked joint starts with no offset between the two
        // bodies.
        wrist.Transform.SetPositionAndRotation(rest.Position, rest.Rotation);
        // Kinematic, so the joint's forces move the sword and never push the wrist back.
        wrist.AddComponent<Rigidbody>().IsKinematic = true;
        var joint = wrist.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = body;
        joint.SetLinearMotion(ConfigurableJointMotion.Locked);
        joint.SetAngularMotion(ConfigurableJointMotion.Locked);
        wrist.AddComponent<VRWrist>().sword = sword;
        wrist.SetActive(true);
        // Sword and wrist refer to each other; this half has to wait until the wrist exists.
        holdable.wristSpring = wrist;
        return (root, heart, rest, sword);
    }

    /// <summary>
    /// Puts a one-entry catalog in use and loads the template from it. An instance throws a single
    /// burst of 20 sparks that live 0.5 s, without looping. In the text, double braces insert a
    /// value and single ones are plain JSON.
    /// </summary>
    private static Template LoadSparkTemplate(ShowWindow window)
    {
        var catalog = new ContentCatalog();
        catalog.AddText("show/spark", ContentKind.Template, $$"""
            { "name": "Spark", "components": [ { "$type": "ParticleSystem",
              "main": { "duration": 0.2, "loop": false, "startLifetime": { "constant": 0.5 }, "startSpeed": { "constant": 2.5 },
                        "startSize": { "constant": 0.05 }, "startColor": [{{SparkColor.R}}, {{SparkColor.G}}, {{SparkColor.B}}, 1],
                        "gravityModifier": 0.5, "playOnAwake": true, "maxParticles": 40 },
              "emission": { "rateOverTime": { "constant": 0 }, "bursts": [ { "time": 0, "count": { "constant": 20 } } ] },
              "shape": { "enabled": true, "shapeType": 0, "angle": 35, "radius": 0.01 } } ] }
            """);
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        var handle = Assets.LoadAsync<Template>("show/spark");
        // Loading completes over frames, so frames are run while waiting. Without a result the
        // stage ends in the exception below, which carries the load's error.
        window.RunUntil(() => handle.Status == LoadStatus.Succeeded, 120);

        return handle.Result ?? throw new InvalidOperationException("the spark template did not load: " + handle.Error);
    }

    /// <summary>
    /// Counts particle systems, not single sparks: one burst of 20 counts as one. The name is
    /// matched by its start, so it must keep in step with the template's "Spark"; systems whose
    /// sparks have died are left out.
    /// </summary>
    private static int LiveSparks()
    {
        var systems = new List<ParticleSystem>();
        SceneObject.FindObjectsOfType(systems);
        return systems.Count(s => s.SceneObject.Name.StartsWith("Spark", StringComparison.Ordinal) && s.ParticleCount > 0);
    }

    /// <summary>
    /// The build step and the health come before activation, and the shell is registered under its
    /// id before it is told of its spawn, so whoever hears of the spawn can look the prop up. A
    /// null build leaves a bare prop with health.
    /// </summary>
    private static PropShell Prop(uint id, PROP_TYPE type, int health, Action<SceneObject>? build)
    {
        var obj = new SceneObject("prop " + id);
        obj.SetActive(false);
        build?.Invoke(obj);
        obj.AddComponent<HealthManager>().genericHealth = health;
        obj.SetActive(true);
        var shell = obj.AddComponent<PropShell>();
        shell.CleanUp();
        ShowProps.Register(shell, id, type);
        shell.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        return shell;
    }

    private static OverlayProgressBar Bar(SceneObject hud, string name, float top, Color color)
    {
        var bar = Child(hud, name).AddComponent<OverlayProgressBar>();
        (bar.Anchor, bar.Position, bar.Size, bar.Color) = (OverlayAnchor.Top, new Vector2(0f, top), new Vector2(600f, 30f), color);
        return bar;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>The camera looking from <paramref name="eye"/> at <paramref name="at"/>, a sun and a grey floor.</summary>
    private static void Stage(Vector3 eye, Vector3 at)
    {
        // The eye and the target must differ and not lie straight above one another, or the look
        // direction has no usable up axis.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = eye;
        camera.Transform.Rotation = VectorMath.LookRotation(at - eye, Vector3.UnitY);
        camera.AddComponent<Camera>().ClearColor = new Color(0.06f, 0.07f, 0.12f);
        var sun = new SceneObject("Sun");
        // The pitch of 0.9 radians turns the forward axis about 52 degrees below the horizon.
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);
        sun.AddComponent<Light>().Intensity = 0.9f;
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        var mesh = floor.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Plane;
        mesh.Color = new Color(0.3f, 0.3f, 0.32f);
    }

    /// <summary>
    /// Adds a renderer and no collider, so these shapes are for the eye alone: a sword can pass
    /// through a fighter's body, and the blades' own box colliders are what meet.
    /// </summary>
    private static void Block(Transform parent, string name, Vector3 at, Vector3 size, PrimitiveMesh shape, Color color)
    {
        var block = new SceneObject(name);
        block.Transform.SetParent(parent, false);
        block.Transform.LocalPosition = at;
        block.Transform.LocalScale = size;
        var mesh = block.AddComponent<MeshRenderer>();
        mesh.Mesh = shape;
        mesh.Color = color;
    }
}
