using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// An object made of breakable parts held together by fixed joints (a wall, a barricade, a stack of crates). The
/// parts written below the object (<see cref="Parts"/>, each a <see cref="DestructablePart"/>) are templates: they
/// stay hidden in place as the reference pose, and the system builds live copies of them (<see cref="CloneGO"/>),
/// joins every pair that touches, and rebuilds the object <see cref="RespawnTimeSec"/> seconds after the first part
/// died. The prop's limb hits (prop command 9) find a part by the hash of its object name (<see cref="FindPart"/>).
/// <para>
/// A rebuild replaces each copy that moved more than <see cref="KeepDistance"/> from its template by a fresh one and
/// keeps the others where they are; every joint of the last rebuild is taken away before the pass that joins the
/// touching pairs again, so a kept copy never collects a second joint to the same part. Its components hear
/// "OnReset" after each rebuild.
/// </para>
/// Main thread only. Content type.
/// </summary>
[ContentType]
public sealed class DestructableSystem : Component, IDestructableSystem
{
    /// <summary>The notice its object's components hear after each rebuild.</summary>
    public const string OnResetNotice = "OnReset";

    /// <summary>A copy further than this from its template's place is replaced at a rebuild.</summary>
    public const float KeepDistance = 0.01f;

    /// <summary>A joint to an invulnerable part (an anchor) breaks at this many times <see cref="ConnectionForce"/>.</summary>
    public const float AnchorForceFactor = 5f;

    private readonly Dictionary<int, DestructablePart> partLookUpByName = [];
    private readonly List<FixedJoint> joints = [];
    private readonly MessageHandler onPartDie;
    private readonly CallbackTimer.Callback rebuild;
    private DestructablePart?[] clones = [];
    private string? filter;

    public DestructableSystem()
    {
        onPartDie = partDestroyed;
        rebuild = Reset;
    }

    /// <summary>The part templates, all below this object; every part below it when left empty.</summary>
    public List<DestructablePart> Parts { get; set; } = [];

    /// <summary>The mass each template's rigid body gets.</summary>
    public float PerPartMass { get; set; } = 0.2f;

    /// <summary>The force that breaks a joint between two parts.</summary>
    public float ConnectionForce { get; set; } = 50f;

    /// <summary>Seconds from the first part's death to the rebuild; 0 or less never rebuilds.</summary>
    public float RespawnTimeSec { get; set; } = 30f;

    /// <summary>The live copies of the parts, one slot per template; none before the system is created at run time.</summary>
    [ContentIgnore]
    public SceneObject?[]? CloneGO { get; private set; }

    /// <summary>The live parts by the hash of their object name.</summary>
    [ContentIgnore]
    public IReadOnlyDictionary<int, DestructablePart> _partLookUpByName => partLookUpByName;

    /// <summary>A rebuild is scheduled.</summary>
    [ContentIgnore]
    public bool resetQueued { get; private set; }

    /// <summary>The handle of the scheduled rebuild.</summary>
    [ContentIgnore]
    public CallbackTimer.Handle m_respawnTimeHandle { get; } = new();

    /// <summary>The joints the last rebuild made that still exist.</summary>
    [ContentIgnore]
    public int JointCount
    {
        get
        {
            int count = 0;
            foreach (var joint in joints)
            {
                if (joint is { IsDestroyed: false })
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>The live part whose object name has the hash, or none.</summary>
    public DestructablePart? FindPart(int transformNameHash) =>
        partLookUpByName.TryGetValue(transformNameHash, out var part) && part is { IsDestroyed: false } ? part : null;

    IHealthComponent? IDestructableSystem.FindPart(int transformNameHash) => FindPart(transformNameHash);

    /// <summary>
    /// Rebuilds the object: copies that moved are replaced and missing ones made, every live part registered by its
    /// name hash (a second part of the same hash is logged and left out of the table, and the rebuild goes on), the
    /// last rebuild's joints taken away, every touching pair joined (bounds first, then the physics overlap test),
    /// each vulnerable part let go, and "OnReset" broadcast.
    /// </summary>
    public void Reset()
    {
        partLookUpByName.Clear();
        resetQueued = false;
        if (CloneGO is not { } slots)
        {
            return;
        }

        for (int i = 0; i < Parts.Count; i++)
        {
            clones[i] = null;
            if (Parts[i] is not { IsDestroyed: false } template)
            {
                continue;
            }

            if (slots[i] is { IsDestroyed: false } kept
                && Vector3.Distance(kept.Transform.Position, template.Transform.Position) > KeepDistance)
            {
                Destroy(kept);
                slots[i] = null;
            }

            if (slots[i] is not { IsDestroyed: false })
            {
                slots[i] = SceneObject.Instantiate(template.SceneObject, Transform);
                slots[i]!.SetActive(true);
            }

            var clone = slots[i]!;
            if (clone.GetComponent<DestructablePart>() is not { } part)
            {
                continue;
            }

            clones[i] = part;
            int hash = TextHash.Compute(clone.Name);
            if (!partLookUpByName.TryAdd(hash, part))
            {
                Log.Error($"DestructableSystem {SceneObject.Name}: the part '{clone.Name}' has the name hash {hash} of the part '{partLookUpByName[hash].SceneObject.Name}'; hits by that hash reach the first");
            }
        }

        RemoveJoints();
        Physics.SyncTransforms();
        for (int i = 0; i < clones.Length; i++)
        {
            if (clones[i] is not { } part)
            {
                continue;
            }

            JoinTouching(i, part);
            if (!part.IsInvulnerable && part.Body is { IsDestroyed: false } body)
            {
                body.IsKinematic = false;
            }
        }

        SceneObject.BroadcastMessage(OnResetNotice);
    }

    /// <summary>The listener of "partDie": the first death schedules one rebuild after <see cref="RespawnTimeSec"/>.</summary>
    public void partDestroyed(Message message)
    {
        if (RespawnTimeSec > 0f && !resetQueued)
        {
            CallbackTimer.In(RespawnTimeSec, rebuild, m_respawnTimeHandle);
            resetQueued = true;
        }
    }

    protected override void Awake()
    {
        if (Parts.Count == 0)
        {
            GetComponentsInChildren(Parts, includeInactive: true);
        }

        CloneGO = new SceneObject?[Parts.Count];
        clones = new DestructablePart?[Parts.Count];
        foreach (var part in Parts)
        {
            if (part is not { IsDestroyed: false })
            {
                continue;
            }

            part.GetStartParams();
            if (part.Body is { } body)
            {
                body.Mass = PerPartMass;
            }

            if (part.GetComponentInChildren<MeshRenderer>(includeInactive: true) is null || part.GetComponentInChildren<Collider>(includeInactive: true) is null)
            {
                Log.Warning($"DestructableSystem {SceneObject.Name}: the part '{part.SceneObject.Name}' needs a renderer and a collider to be joined");
            }

            // The templates stay in place, hidden, as the pose the copies are measured against.
            part.SceneObject.SetActive(false);
        }

        filter = Transform.InstanceId.ToString(CultureInfo.InvariantCulture);
        MessageBus.Subscribe(DestructablePart.PartDieMessage, filter, onPartDie);
    }

    protected override void OnEnable() => Reset();

    protected override void OnDestroy()
    {
        if (filter is not null)
        {
            MessageBus.Unsubscribe(DestructablePart.PartDieMessage, filter, onPartDie);
        }

        CallbackTimer.Cancel(m_respawnTimeHandle);
    }

    /// <summary>Takes away every joint the last rebuild made and empties every part's list of joints that hold it.</summary>
    private void RemoveJoints()
    {
        foreach (var joint in joints)
        {
            if (joint is { IsDestroyed: false })
            {
                DestroyImmediate(joint);
            }
        }

        joints.Clear();
        foreach (var part in clones)
        {
            part?.ConnectedToMe.Clear();
        }
    }

    /// <summary>Joins part i to each other part it touches: a fixed joint on part i holding the other's body.</summary>
    private void JoinTouching(int i, DestructablePart part)
    {
        var renderer = part.GetComponentInChildren<MeshRenderer>();
        var collider = part.GetComponentInChildren<Collider>();
        if (renderer is null || collider is null)
        {
            return;
        }

        // A rebuild keeps copies that moved up to the keep distance, so two kept neighbours that touched exactly may
        // now lie that far apart (a neighbour's fall jostles them): the bounds are grown by it on each side, and the
        // physics overlap test below still decides.
        var bounds = renderer.Bounds;
        bounds.Extents += new Vector3(KeepDistance);
        for (int j = 0; j < clones.Length; j++)
        {
            if (j == i || clones[j] is not { Body: { IsDestroyed: false } otherBody } other)
            {
                continue;
            }

            var otherRenderer = other.GetComponentInChildren<MeshRenderer>();
            var otherCollider = other.GetComponentInChildren<Collider>();
            if (otherRenderer is null || otherCollider is null
                || !bounds.Intersects(otherRenderer.Bounds)
                || !Physics.ComputePenetration(collider, otherCollider, out _, out _))
            {
                continue;
            }

            var joint = part.SceneObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = otherBody;
            joint.BreakForce = other.IsInvulnerable ? AnchorForceFactor * ConnectionForce : ConnectionForce;
            other.ConnectedToMe.Add(joint);
            joints.Add(joint);
        }
    }
}
