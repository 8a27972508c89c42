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
/// Its ammunition panel (<see cref="AmmoDisplay"/>) stands by the hand: told the count at each shot and finished
/// reload, warned when a reload is refused, hidden while the holder's body is dead and shown again when it lives.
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

    /// <summary>The ammunition panel by the gun's hand; none on a gun made without one.</summary>
    public UIAmmoDisplay? AmmoDisplay { get; set; }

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
        WeaponParts.Add(gun.Transform, "Body", PrimitiveMesh.Cube, new Vector3(0f, -0.015f, 0f), Quaternion.Identity, new Vector3(0.035f, 0.07f, 0.13f), new Color(0.22f, 0.24f, 0.28f));
        WeaponParts.Add(gun.Transform, "Barrel", PrimitiveMesh.Cylinder, new Vector3(0f, 0.01f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.02f, 0.06f, 0.02f), WeaponParts.Tint(weaponResId));

        // The panel is the gun's child, so it goes with the gun.
        held.AmmoDisplay = HandPanels.AmmoPanel(gun.Transform, leftHand);
        held.AmmoDisplay.BulletCountUpdated(held.Magazine);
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
        AmmoDisplay?.BulletCountUpdated(Magazine);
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
        var reloading = Magazine.Reloading;
        Magazine.Update(now);
        if (reloading && !Magazine.Reloading)
        {
            AmmoDisplay?.BulletCountUpdated(Magazine);
        }

        if (rig.Reload.WasPressedThisFrame && !Magazine.Reload(now))
        {
            AmmoDisplay?.NoPowerToReload();
        }

        FollowHolderLife();

        if (hand.Trigger.WasPressedThisFrame)
        {
            Pull();
        }
    }

    /// <summary>
    /// The panel hides at the holder's death and comes back at the revival, as the health component does for the
    /// panels of networked items: this gun is no prop, so that component does not see it.
    /// </summary>
    private void FollowHolderLife()
    {
        if (AmmoDisplay is not { IsDestroyed: false } display || NetObjManager.GetShell(Facade.myShell)?.playerControlledProp?.healthM is not { } health)
        {
            return;
        }

        if (health.Died && display.isShow)
        {
            display.Hide();
        }
        else if (!health.Died && display.wasShow)
        {
            display.Show();
        }
    }

    protected override void LateUpdate()
    {
        var hand = Input.Rig.Hand(leftHand);
        Transform.SetPositionAndRotation(hand.Position, hand.Rotation);
    }
}
