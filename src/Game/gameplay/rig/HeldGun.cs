using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The least gun a player holds: a cube body with a cylinder barrel in a hand of the headset stand-in, made by the
/// camera rig in a mission from the run time's forced weapon (the carousel's choice) or the default gun. Each pull
/// of the hand's trigger is one shot while the magazine (<see cref="IGunMagazine"/>, 12 rounds) has one: a hit of
/// <see cref="damage"/> from the main camera through the view's centre, where the crosshair is, by the shared hit
/// routine as any hit (limbs, weaknesses, dismemberment), counted in the player's shot statistic. An empty gun
/// clicks and fires nothing; R reloads in 1.5 s. Where the scene holds the developer hit tool, the shot is the
/// tool's (which then no longer fires on the trigger itself), so one pull is one hit and logged as the tool logs.
/// No projectiles, recoil or accessories. Main thread.
/// </summary>
public sealed class HeldGun : Component
{
    /// <summary>The gun given when the run time names none.</summary>
    public const int DefaultWeaponResId = 50001;

    private readonly RaycastHit[] hits = new RaycastHit[16];
    private DeveloperHitTool? tool;

    /// <summary>Which hand holds the gun.</summary>
    public bool leftHand;

    /// <summary>Damage of a shot.</summary>
    public int damage = 25;

    /// <summary>Push of a shot.</summary>
    public float force = 5f;

    /// <summary>How far a shot reaches, in metres.</summary>
    public float range = 100f;

    /// <summary>The weapon's resource id.</summary>
    public int weaponResId = DefaultWeaponResId;

    /// <summary>The rounds.</summary>
    public IGunMagazine Magazine { get; set; } = new Magazine();

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    /// <summary>Pulls of the trigger that found no round.</summary>
    public int Clicks { get; private set; }

    /// <summary>
    /// Makes a gun of the weapon in a hand, in the scene of <paramref name="owner"/> (the rig), drawn as a body and a
    /// barrel. It stands at the scene's top rather than under the rig, whose scale (the arena's) is not the hand's.
    /// </summary>
    public static HeldGun Make(SceneObject owner, int weaponResId, bool leftHand)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var gun = new SceneObject(leftHand ? "Left Gun" : "Right Gun", owner.Scene);
        var held = gun.AddComponent<HeldGun>();
        held.leftHand = leftHand;
        held.weaponResId = weaponResId;

        // Rays pass through the gun: it is drawn only (no collider), so a shot never strikes the hand holding it.
        Part(gun.Transform, "Body", PrimitiveMesh.Cube, new Vector3(0f, -0.015f, 0f), Quaternion.Identity, new Vector3(0.035f, 0.07f, 0.13f), new Color(0.22f, 0.24f, 0.28f));
        Part(gun.Transform, "Barrel", PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.02f, 0.06f, 0.02f), Tint(weaponResId));
        return held;
    }

    /// <summary>One pull of the trigger: a shot when a round is there, else a click. Answers whether it shot.</summary>
    public bool Pull()
    {
        if (!Magazine.TryTakeRound())
        {
            Clicks++;
            Log.Info("The gun clicks: no round");
            return false;
        }

        Shots++;
        if (NetObjManager.GetShell(Facade.myShell) is { } local)
        {
            local.UpdateScoreStatByType(1, PlayerStatType.PST_ShotFired);
        }

        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        if (tool is { IsDestroyed: false })
        {
            tool.Fire(centre);
        }
        else
        {
            DeveloperHitTool.Shoot(centre, damage, force, range, null, hits);
        }

        return true;
    }

    protected override void Start()
    {
        // A scene with the developer hit tool: the gun fires through it, and it leaves the trigger to the gun.
        tool = SceneObject.FindObjectOfType<DeveloperHitTool>();
        if (tool is not null)
        {
            tool.FiresOnTrigger = false;
        }
    }

    protected override void OnDestroy()
    {
        if (tool is { IsDestroyed: false })
        {
            tool.FiresOnTrigger = true;
        }
    }

    protected override void Update()
    {
        var rig = Input.Rig;
        var hand = rig.Hand(leftHand);
        var now = Time.UnscaledTime;
        Magazine.Update(now);
        if (rig.Reload.WasPressedThisFrame)
        {
            Magazine.Reload(now);
        }

        if (hand.Trigger.WasPressedThisFrame)
        {
            Pull();
        }
    }

    protected override void LateUpdate()
    {
        var hand = Input.Rig.Hand(leftHand);
        Transform.SetPositionAndRotation(hand.Position, hand.Rotation);
    }

    private static void Part(Transform gun, string name, PrimitiveMesh mesh, Vector3 at, Quaternion turn, Vector3 size, Color color)
    {
        var part = new SceneObject(name, gun.SceneObject.Scene);
        part.Transform.SetParent(gun, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalRotation = turn;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
    }

    /// <summary>A weapon's barrel colour, from its resource id: the carousel's choice shows in the hand.</summary>
    private static Color Tint(int weaponResId) => (weaponResId & 3) switch
    {
        1 => new Color(0.35f, 0.55f, 0.75f),
        2 => new Color(0.45f, 0.7f, 0.4f),
        3 => new Color(0.75f, 0.7f, 0.3f),
        _ => new Color(0.55f, 0.55f, 0.6f),
    };
}
