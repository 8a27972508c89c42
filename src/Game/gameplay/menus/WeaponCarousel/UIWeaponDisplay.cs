using System.Numerics;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Localization;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Simulation;

namespace Quillfrost.Gameplay;

/// <summary>
/// The weapon carousel of the waiting room: the weapons' models stand on a circle under <see cref="weaponDisplayRoot"/>
/// and spin slowly in place (each an endless spin of the entity tween library, tagged so it can be stopped), the
/// circle turns by one slot per <see cref="SpinLeft"/> or <see cref="SpinRight"/> (one turn at a time), and the
/// panel shows the selected weapon's name, stat bars, difficulty and accessories. Choosing marks "weapon_selected"
/// for the local player and makes the weapon the run's forced weapon, which the player's gun is then made from. A
/// model is a cube body with a cylinder barrel tinted by the weapon. Main thread.
/// </summary>
[ContentType]
public sealed class UIWeaponDisplay : Component
{
    /// <summary>The task a choice marks for the local player.</summary>
    public const string WeaponSelectedTask = "weapon_selected";

    // The last tag given to a model's spin, shared by every carousel, so every spin gets a tag not used before.
    private static int tweenCounter = 10000;

    public UISlider? damageStatChange;
    public UISlider? stabilityStatChange;
    public UISlider? impactStatChange;
    public OverlayText? difficultyLabel;

    /// <summary>Receives the translated weapon name.</summary>
    public SceneEvent<string> weaponNameChange { get; set; } = new();

    /// <summary>Receives the accessory list text.</summary>
    public SceneEvent<string> accessoryNamesChange { get; set; } = new();

    public Transform? weaponDisplayRoot;
    public float radiusOffset = 1f;
    public List<WeaponEntry> weaponList = [];
    public float switchWeaponTimeSec = 0.5f;
    public List<UIAnimation?> showOnStart = [];
    public List<UIAnimation?> disabledUIBeforeWeaponIsSelected = [];
    public List<UIAnimation?> uitoHideAfterSelectWeapon = [];

    private readonly List<WeaponInstant> gunModels = [];
    private readonly List<int> activatedTags = [];
    private readonly (UISlider? Bar, float From, float To)[] bars = new (UISlider?, float, float)[3];
    private float barsStartedAt = float.NegativeInfinity;
    private SceneObject? rotateRoot;
    private bool rotationLocked;
    private float turnEndsAt;
    private Quaternion turnTo = Quaternion.Identity;
    private float showDisabledAt = float.PositiveInfinity;

    /// <summary>Index into the carousel.</summary>
    [ContentIgnore]
    public int selectedWeaponIndex { get; private set; }

    /// <summary>Degrees between neighbours: 360 over the number of weapons, 0 without any.</summary>
    [ContentIgnore]
    public float degreeGap => weaponList.Count == 0 ? 0f : 360f / weaponList.Count;

    /// <summary>Whether a turn is running.</summary>
    [ContentIgnore]
    public bool RotationLocked => rotationLocked;

    /// <summary>The spawned models.</summary>
    [ContentIgnore]
    public IReadOnlyList<WeaponInstant> GunModels => gunModels;

    /// <summary>The turning parent of the models; none while disabled.</summary>
    [ContentIgnore]
    public SceneObject? RotateRoot => rotateRoot;

    /// <summary>Turns the carousel one slot to the left.</summary>
    public void SpinLeft() => Spin(-degreeGap);

    /// <summary>Turns the carousel one slot to the right.</summary>
    public void SpinRight() => Spin(degreeGap);

    /// <summary>
    /// Turns the carousel by the degrees over <see cref="switchWeaponTimeSec"/>, unless a turn runs or there is
    /// nothing to turn; a positive turn selects the previous weapon, a negative one the next.
    /// </summary>
    public void Spin(float deg)
    {
        if (rotationLocked || rotateRoot is null || gunModels.Count == 0 || !float.IsFinite(deg))
        {
            return;
        }

        rotationLocked = true;
        var from = rotateRoot.Transform.Rotation;
        turnTo = from * Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * (MathF.PI / 180f));
        var turn = Tween.RotateSceneObject(rotateRoot, switchWeaponTimeSec, turnTo, from, EaseType.easeInQuad, 0, false, 0);
        if (turn.IsNull || !Tween.OnTweenComplete(turn, Unlock))
        {
            // No simulation world: the carousel turns by itself, as the tween would.
            turnEndsAt = Time.UnscaledTime + switchWeaponTimeSec;
        }
        else
        {
            turnEndsAt = float.PositiveInfinity;
        }

        selectedWeaponIndex += deg > 0f ? -1 : 1;
        if (selectedWeaponIndex < 0)
        {
            selectedWeaponIndex = gunModels.Count - 1;
        }
        else if (selectedWeaponIndex >= gunModels.Count)
        {
            selectedWeaponIndex = 0;
        }

        Log.Info($"The carousel turns to weapon {selectedWeaponIndex}");
        Refresh();
    }

    /// <summary>Chooses the current weapon: the forced weapon, the task marked, the panels swapped.</summary>
    public void SelectWeapon()
    {
        if (selectedWeaponIndex < gunModels.Count && gunModels[selectedWeaponIndex].weaponEntry is { } entry)
        {
            SetForcedWeapon(entry);
        }

        if (GameManager.HasInstance)
        {
            GameManager.Instance?.MarkTaskComplete_LocalPlayer(WeaponSelectedTask);
        }

        foreach (var panel in uitoHideAfterSelectWeapon)
        {
            panel?.PlayDisappear();
        }

        showDisabledAt = Time.UnscaledTime + 0.3f;
        Log.Info($"Weapon {selectedWeaponIndex} selected");
    }

    /// <summary>
    /// Makes the spin of a model in the entity tween library and answers its entity: an entity linked to the object
    /// with the start rotation and a tween source of the time, ease, loops and tag, whose clock the carousel reads to
    /// turn the model about the vertical at the speed (radians a second). Null without a simulation world.
    /// </summary>
    public static Entity RotateSceneObject(SceneObject go, float time, Quaternion from, float ySpeed, EaseType easeType, int loop, bool pingPong, int tag)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (World.DefaultWorld is not { EntityManager: var manager })
        {
            return Entity.Null;
        }

        var entity = manager.CreateLinkedEntity(go.Transform);
        manager.AddComponent(entity, new Engine.Entities.Transforms.Rotation { Value = from });
        Tween.InstantiateTweenSource(entity, time, easeType, loop, pingPong, tag);
        return entity;
    }

    protected override void OnEnable()
    {
        rotateRoot = new SceneObject("weaponRotateRoot", SceneObject.Scene);
        rotateRoot.Transform.SetParent(weaponDisplayRoot ?? Transform, keepWorldPose: false);
        foreach (var panel in showOnStart)
        {
            panel?.PlayAppear();
        }

        foreach (var panel in disabledUIBeforeWeaponIsSelected)
        {
            panel?.DisappearInstantly();
        }

        var parentScale = Transform.Parent?.LocalScale ?? Vector3.One;
        var gap = degreeGap;
        for (var i = 0; i < weaponList.Count; i++)
        {
            var entry = weaponList[i] ?? new WeaponEntry();
            var angle = -i * gap * (MathF.PI / 180f);
            var p = new Vector3((radiusOffset * MathF.Cos(angle)) + entry.localOffset.X, entry.localOffset.Y, (radiusOffset * MathF.Sin(angle)) + entry.localOffset.Z);
            var model = MakeModel(entry);
            model.Transform.SetParent(rotateRoot.Transform, keepWorldPose: false);
            model.Transform.LocalScale = entry.scale * parentScale;
            model.Transform.LocalPosition = p * parentScale;
            var start = Euler(entry.rotFrom);
            model.Transform.LocalRotation = start;
            tweenCounter++;
            var spin = RotateSceneObject(model, 999999f, start, entry.yRotSpeed * 0.017453292f, EaseType.linear, -1, false, tweenCounter);
            activatedTags.Add(tweenCounter);
            gunModels.Add(new WeaponInstant { weaponEntry = entry, go = model, ent = spin });
        }

        selectedWeaponIndex = 0;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (Facade.AppQuitting)
        {
            return;
        }

        foreach (var tag in activatedTags)
        {
            Tween.StopByTag(tag);
        }

        activatedTags.Clear();
        foreach (var model in gunModels)
        {
            if (model.go is { IsDestroyed: false } go)
            {
                DestroyImmediate(go);
            }
        }

        gunModels.Clear();
        if (rotateRoot is { IsDestroyed: false } root)
        {
            DestroyImmediate(root);
        }

        rotateRoot = null;
        rotationLocked = false;
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (rotationLocked && now >= turnEndsAt)
        {
            rotateRoot?.Transform.Rotation = turnTo;
            Unlock();
        }

        SpinModels();
        StepBars(now);
        if (now >= showDisabledAt)
        {
            showDisabledAt = float.PositiveInfinity;
            foreach (var panel in disabledUIBeforeWeaponIsSelected)
            {
                panel?.PlayAppear();
            }
        }
    }

    private void Unlock() => rotationLocked = false;

    /// <summary>Each model turns about the vertical by its speed times its spin's clock (the game's own clock without a world).</summary>
    private void SpinModels()
    {
        var manager = World.DefaultWorld?.EntityManager;
        foreach (var model in gunModels)
        {
            if (model.go is not { IsDestroyed: false } go || model.weaponEntry is not { } entry)
            {
                continue;
            }

            float seconds;
            if (manager is not null && !model.ent.IsNull)
            {
                if (!manager.Exists(model.ent) || !manager.HasComponent<TweenBase>(model.ent))
                {
                    // The spin was stopped: the model stands still.
                    continue;
                }

                seconds = manager.GetComponentRef<TweenBase>(model.ent).Time;
            }
            else
            {
                seconds = Time.GameTime;
            }

            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, entry.yRotSpeed * 0.017453292f * seconds);
            go.Transform.LocalRotation = Euler(entry.rotFrom) * yaw;
        }
    }

    private void Refresh()
    {
        if (selectedWeaponIndex < 0 || selectedWeaponIndex >= gunModels.Count || gunModels[selectedWeaponIndex].weaponEntry is not { } entry)
        {
            return;
        }

        bars[0] = (damageStatChange, damageStatChange?.Value ?? 0f, entry.damage);
        bars[1] = (stabilityStatChange, stabilityStatChange?.Value ?? 0f, entry.stability);
        bars[2] = (impactStatChange, impactStatChange?.Value ?? 0f, entry.impact);
        barsStartedAt = Time.UnscaledTime;
        weaponNameChange.Invoke(Translate(entry.weaponNameLocTerm));
        if (difficultyLabel is not null)
        {
            difficultyLabel.Text = Translate(entry.difficultyLocTerm);
            difficultyLabel.Color = entry.difficultyColor;
        }

        accessoryNamesChange.Invoke(AccessoryText());
        SetForcedWeapon(entry);
    }

    /// <summary>
    /// The accessory names of the weapon's display model, "*name\n" each (the <see cref="UIItemLocName"/> components
    /// inside it, in the order found); empty when it names none.
    /// </summary>
    private string AccessoryText()
    {
        if (selectedWeaponIndex >= gunModels.Count || gunModels[selectedWeaponIndex].go is not { IsDestroyed: false } model)
        {
            return string.Empty;
        }

        var names = new List<UIItemLocName>();
        model.GetComponentsInChildren(names, includeInactive: true);
        if (names.Count == 0)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        foreach (var name in names)
        {
            text.Append('*').Append(Translate(name.locName)).Append('\n');
        }

        return text.ToString();
    }

    private void StepBars(float now)
    {
        var duration = Math.Max(switchWeaponTimeSec, 1e-3f);
        var t = Math.Clamp((now - barsStartedAt) / duration, 0f, 1f);
        var eased = t * t * t;
        foreach (var (bar, from, to) in bars)
        {
            if (bar is not null && t <= 1f && !float.IsNegativeInfinity(barsStartedAt))
            {
                bar.Value = from + ((to - from) * eased);
            }
        }
    }

    private static void SetForcedWeapon(WeaponEntry entry)
    {
        if (GameRunTime.HasInstance && GameRunTime.Instance is { } runTime)
        {
            runTime.SetStartPrimeWeaponResId(new AssetReferenceResID { ResIDKey = entry.realWeaponResId });
        }
    }

    private static string Translate(string term) => string.IsNullOrEmpty(term) ? string.Empty : Localization.GetTranslation(term);

    private static Quaternion Euler(Vector3 degrees) => Engine.Entities.Mathematics.VectorMath.EulerZXY(degrees * (MathF.PI / 180f));

    /// <summary>The weapon's display model: a cube body with a cylinder barrel tinted by the weapon, without rigid bodies.</summary>
    private SceneObject MakeModel(WeaponEntry entry)
    {
        var model = new SceneObject("Weapon " + entry.resId.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject.Scene);
        Part(model, PrimitiveMesh.Cube, Vector3.Zero, Quaternion.Identity, new Vector3(0.08f, 0.14f, 0.32f), new Color(0.25f, 0.27f, 0.32f));
        Part(model, PrimitiveMesh.Cylinder, new Vector3(0f, 0.04f, 0.26f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), new Vector3(0.04f, 0.13f, 0.04f), Tint(entry.realWeaponResId));
        return model;
    }

    private static void Part(SceneObject model, PrimitiveMesh mesh, Vector3 at, Quaternion turn, Vector3 size, Color color)
    {
        var part = new SceneObject(mesh.ToString(), model.Scene);
        part.Transform.SetParent(model.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalRotation = turn;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
    }

    private static Color Tint(int weaponResId) => (weaponResId & 3) switch
    {
        1 => new Color(0.35f, 0.55f, 0.75f),
        2 => new Color(0.45f, 0.7f, 0.4f),
        3 => new Color(0.75f, 0.7f, 0.3f),
        _ => new Color(0.55f, 0.55f, 0.6f),
    };
}
