using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Physics;
using Engine.Random;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// A local pooled pickup of a loot drop: each time it is taken from the pool it is pushed up with a spin at a drawn
/// scale, its particles playing; picked up, it hides and goes back to the pool 5 s later, so its trail can finish.
/// What its reward grants is not decided here: picking up plays the vanish only. Content type; main thread only.
/// </summary>
[ContentType]
public class NonInteractivePickup : Component
{
    /// <summary>Seconds between a pickup and the instance's return to its pool.</summary>
    public const float ReturnDelaySeconds = 5f;

    /// <summary>The kinds of reward a pickup stands for.</summary>
    public enum RewardType
    {
        Score = 0,
        Gold = 1,
    }

    public RewardType rewardType;

    public int RewardAmount;

    /// <summary>The distance to its target at which it counts as picked up.</summary>
    public float PickupDistance = 0.5f;

    public float SpawnUpMinForce = 3f;

    public float SpawnUpMaxForce = 9f;

    public float SpawnRotationMinForce = 10f;

    public float SpawnRotationMaxForce = 80f;

    public float MinScale = 0.5f;

    public float MaxScale = 1f;

    [ContentIgnore]
    public bool pickedup;

    [ContentIgnore]
    public Rigidbody? _rd { get; private set; }

    [ContentIgnore]
    public Collider? _col { get; private set; }

    [ContentIgnore]
    public ParticleSystem[] _allParticleSystem { get; private set; } = [];

    [ContentIgnore]
    public MeshRenderer[] _allMeshRenderer { get; private set; } = [];

    /// <summary>Once only: hides the pickup, stops its particles' emission and returns it to the pool after <see cref="ReturnDelaySeconds"/>.</summary>
    public void OnPickup(PropShell? pickedBy)
    {
        if (pickedup)
        {
            return;
        }

        pickedup = true;
        foreach (var particles in _allParticleSystem)
        {
            particles.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }

        foreach (var renderer in _allMeshRenderer)
        {
            renderer.Enabled = false;
        }

        ObjectPoolManager.Despawn(SceneObject, ReturnDelaySeconds);
    }

    protected override void Awake()
    {
        _rd = GetComponent<Rigidbody>();
        _col = GetComponent<Collider>();
        var particles = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(particles, includeInactive: true);
        _allParticleSystem = [.. particles];
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        _allMeshRenderer = [.. renderers];
    }

    /// <summary>Taken from the pool: spin, push, scale, particles and meshes on, not picked up.</summary>
    protected override void OnEnable()
    {
        if (_rd is { } body)
        {
            body.MaxAngularVelocity = 999f;
            body.AddTorque(EngineRandom.OnUnitSphere * EngineRandom.Range(SpawnRotationMinForce, SpawnRotationMaxForce), ForceMode.VelocityChange);
            body.AddForce((Vector3.UnitY + (EngineRandom.OnUnitSphere * 0.5f)) * EngineRandom.Range(SpawnUpMinForce, SpawnUpMaxForce), ForceMode.VelocityChange);
        }

        Transform.LocalScale = Vector3.One * EngineRandom.Range(MinScale, MaxScale);
        foreach (var particles in _allParticleSystem)
        {
            particles.Play(true);
        }

        foreach (var renderer in _allMeshRenderer)
        {
            renderer.Enabled = true;
        }

        pickedup = false;
    }
}
