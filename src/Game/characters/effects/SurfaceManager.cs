using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// Chooses and spawns the impact effect of every hit: the effect that the hit's impact kind shows on the hit
/// object's surface type, with fallbacks for hits without either; places its decal through the decal manager and its
/// particle decal through the effect's particle pool; and returns what it spawned to the pools after each object's
/// own duration. One per scene: the first one created is the instance (later ones are marked
/// <see cref="isAdditional"/> and do nothing); it installs itself as the hit routine's <see cref="ISurfaceEffects"/>
/// and the weakness effect's <see cref="ISurfaceSpawnedObjects"/>, adds a decal manager when the scene has none, and
/// keeps the per-transform and per-surface caches, which live for one scene.
/// <para>
/// Later callers: <see cref="SpawnEffect(Transform?, Vector3, Vector3, ImpactEvent?, SurfaceType?, AudioSource?, bool, float)"/>
/// answers whether an effect was found, and right after it <see cref="SpawnedObjects"/> holds one record per object
/// that effect spawned, in spawn order (empty after a miss) until the next spawn; a projectile host reads it to send
/// the objects on as remote visuals. Files: SurfaceManager.cs (lifecycle, spawning), .Lookups.cs (caches and the
/// effect choice), .ParticleDecals.cs (the particle decal), .Returns.cs (delayed returns to the pools).
/// </para>
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed partial class SurfaceManager : Component, ISurfaceEffects, ISurfaceSpawnedObjects
{
    private static readonly List<SurfaceSpawnedData> _tempSpawnedList = [];
    private static SurfaceManager? m_Instance;
    private static SurfaceManager? m_CachedInstance;

    /// <summary>What hits without an impact kind or on objects without a surface identifier count as.</summary>
    public DefaultFallbacks Fallbacks = new();

    /// <summary>Set when another manager was registered first: this one changes nothing.</summary>
    [ContentIgnore]
    public bool isAdditional { get; private set; }

    /// <summary>The registered manager; when none is, the loaded scenes are searched for one. Main thread.</summary>
    public static SurfaceManager? Instance
    {
        get
        {
            if (m_Instance is { IsDestroyed: false } registered)
            {
                return registered;
            }

            if (m_CachedInstance is not { IsDestroyed: false })
            {
                m_CachedInstance = SceneObject.FindObjectOfType<SurfaceManager>();
            }

            return m_CachedInstance;
        }
    }

    /// <summary>The objects the latest spawn made, in spawn order, until the next spawn (empty after a miss).</summary>
    public static IReadOnlyList<SurfaceSpawnedData> SpawnedObjects => _tempSpawnedList;

    /// <summary>The latest effect choice fell back to <see cref="DefaultFallbacks.ImpactEvent"/>.</summary>
    public static bool m_UsingFallbackImpact { get; private set; }

    /// <summary>The latest effect choice fell back to <see cref="DefaultFallbacks.SurfaceType"/>.</summary>
    public static bool m_UsingFallbackSurface { get; private set; }

    List<SurfaceSpawnedData> ISurfaceSpawnedObjects.SpawnedObjects => _tempSpawnedList;

    /// <summary>
    /// Spawns the effect of one hit on the hit transform at the point, along the normal. The surface is looked up on
    /// the hit transform when none is given, the impact falls back when none is given, the audio source (or none)
    /// plays the effect's clips, and decals are placed when the caller, the hit object and the effect allow them.
    /// Answers whether an effect was found; <see cref="SpawnedObjects"/> then holds what it spawned, and each of
    /// those objects goes back to its pool after its own duration.
    /// </summary>
    public static bool SpawnEffect(Transform? hitTransform, Vector3 point, Vector3 normal, ImpactEvent? impact, SurfaceType? surface, AudioSource? source, bool allowDecal, float volume)
    {
        // Cleared first, so a miss leaves no records of an earlier spawn for a caller to send on as its own.
        _tempSpawnedList.Clear();
        surface ??= GetSurfaceType(hitTransform);
        bool decals = allowDecal && GetDecalsAllowed(hitTransform) && (DecalManager.Instance is not { } manager || manager.AllowStretchedDecals || IsUniform(hitTransform));
        var effect = GetResultingEffect(impact, surface, ref decals);
        if (effect is null)
        {
            return false;
        }

        if (!decals)
        {
            effect.Spawn(point, normal, source, volume, _tempSpawnedList);
        }
        else
        {
            bool isStatic = GetSurfaceIsStatic(hitTransform);
            var decal = effect.SpawnWithDecal(hitTransform, point, normal, source, volume, _tempSpawnedList, isStatic);
            if (decal is not null)
            {
                SpawnParticleDecal(effect, decal, hitTransform, normal, isStatic);
            }
        }

        // Seen from its own eyes, the local player's body would have its bursts drawn at the camera, covering the view.
        bool ownBody = FirstPersonEffects.OnOwnBody(hitTransform);
        for (int i = 0; i < _tempSpawnedList.Count; i++)
        {
            if (ownBody)
            {
                FirstPersonEffects.DrawSmall(_tempSpawnedList[i].obj);
            }

            ReturnLater(_tempSpawnedList[i].obj, _tempSpawnedList[i].duration);
        }

        return true;
    }

    /// <summary>The effect of a ray-cast hit: its transform, point and normal, no surface given, volume 1.</summary>
    public static bool SpawnEffect(in RaycastHit hit, ImpactEvent? impact, AudioSource? source, bool allowDecal) =>
        SpawnEffect(hit.Transform, hit.Point, hit.Normal, impact, null, source, allowDecal, 1f);

    /// <summary>Returns each recorded object to its pool after the record's duration; the position and normal are not used.</summary>
    public static void PostSpawnSetup(List<SurfaceSpawnedData> spawned, Vector3 hitPosition, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(spawned);
        for (int i = 0; i < spawned.Count; i++)
        {
            ReturnLater(spawned[i].obj, spawned[i].duration);
        }
    }

    bool ISurfaceEffects.SpawnEffect(Transform? hitTransform, Collider? hitCollider, Vector2 textureCoord, Vector3 point, Vector3 normal, int triangleIndex, ImpactEvent? impact, bool decalsAllowed, float volume) =>
        SpawnEffect(hitTransform, point, normal, impact, null, null, decalsAllowed, volume);

    void ISurfaceSpawnedObjects.AfterSpawn(List<SurfaceSpawnedData> spawned) => PostSpawnSetup(spawned, Vector3.Zero, Vector3.UnitY);

    protected override void Awake()
    {
        if (m_Instance is { IsDestroyed: false } && m_Instance != this)
        {
            isAdditional = true;
        }

        if (DecalManager.Instance is null)
        {
            SceneObject.AddComponent<DecalManager>().m_WasAutoAdded = true;
        }

        if (isAdditional)
        {
            return;
        }

        ResetCaches();
        m_Instance = this;
        ISurfaceEffects.Current = this;
        ISurfaceSpawnedObjects.Current = this;
    }

    protected override void LateUpdate()
    {
        if (!isAdditional)
        {
            RunDueReturns(Time.GameTime);
        }
    }

    protected override void OnDestroy()
    {
        if (isAdditional)
        {
            return;
        }

        ResetCaches();
        ReturnAllPending();
        if (m_Instance == this)
        {
            m_Instance = null;
        }

        if (m_CachedInstance == this)
        {
            m_CachedInstance = null;
        }

        if (ReferenceEquals(ISurfaceEffects.Current, this))
        {
            ISurfaceEffects.Current = null;
        }

        if (ReferenceEquals(ISurfaceSpawnedObjects.Current, this))
        {
            ISurfaceSpawnedObjects.Current = null;
        }
    }

    /// <summary>Forgets every manager, cache and pending return, as at process start (tests).</summary>
    internal static void ResetState()
    {
        ResetCaches();
        PendingReturns.Clear();
        _tempSpawnedList.Clear();
        m_Instance = null;
        m_CachedInstance = null;
        ISurfaceEffects.Current = null;
        ISurfaceSpawnedObjects.Current = null;
    }

    private static bool IsUniform(Transform? transform)
    {
        if (transform is null)
        {
            return true;
        }

        var s = transform.LocalScale;
        return MathF.Abs(s.X - s.Y) <= 0.00001f && MathF.Abs(s.Y - s.Z) <= 0.00001f && MathF.Abs(s.X - s.Z) <= 0.00001f;
    }
}
