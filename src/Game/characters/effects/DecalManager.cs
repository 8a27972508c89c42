using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Entities.Mathematics;
using Engine.Logging;
using Engine.Physics;
using Engine.Random;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// Places decal objects on surfaces and looks after them: tests that each lies flat on what it was placed on (its
/// four corners at once while the budget of immediate tests lasts, else one corner at a time later), keeps the
/// newest <see cref="m_DecalLimit"/>, removes or fades the ones that failed, and returns everything to the pools at a
/// scene's clean-up and a game reset (installed as <see cref="GameManager.Decals"/>). One per scene: a second one
/// destroys itself. The lists and queues are class-wide and change only in <see cref="Spawn"/>, the manager's tick
/// (four times a second), the surface upkeep after every frame's updates and <see cref="CleanUp"/>. Files:
/// DecalManager.cs (settings, lifecycle, placing), .Upkeep.cs (the tick: later tests, removal, fading), .Surfaces.cs
/// (the surfaces decals lie on: following, showing, returning). Content type; main thread only.
/// </summary>
[ContentType]
public sealed partial class DecalManager : Component, IDecalManager
{
    public const float FOV_PADDING = 0.9f;
    public const float ROUGH_REMOVE_INTERVAL = 0.25f;
    public const float increaseRate = 0.00001f;

    /// <summary>The fading rate that means "remove at once".</summary>
    public const float INSTANT_INVISIBLE_SPEED = 25f;

    public const string ShaderColorProprty = RenderMaterial.ColorProperty;

    private static readonly Dictionary<SceneObject, DecalData> m_DecalDecayTracker = [];
    private static readonly Queue<DecalToCheckLater>[] m_Queue = [new(), new(), new(), new()];
    private static readonly List<DecalToCheckLater> m_DecalsToRemoveWhenOffscreen = [];
    private static readonly List<DecalToCheckLater> m_RenderersToQuickFade = [];
    private static readonly List<DecalToCheckLater> m_ProjectorsToQuickFade = [];
    private static readonly Queue<(SceneObject Decal, int Generation)> m_Decals = new();

    /// <summary>The corner each later test takes from its queue: corner 0 most often, then 2, 1 and 3.</summary>
    private static readonly int[] m_List = [0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 2, 2, 2, 2, 1, 1, 1, 1, 3, 3];
    private static int m_Index;
    private static float globalZCounter = increaseRate;
    private static bool m_Inited;
    private static float m_NextAllowedQuadTestTime;
    private static float m_NextAllowedVertexTestTime;
    private static float m_NextAllowedRemoveTime;

    /// <summary>The most placed decals kept; the oldest is removed beyond it.</summary>
    public int m_DecalLimit = 100;

    /// <summary>At the first decal the limit is raised to at least this.</summary>
    public int m_WeatheredDecals = 20;

    public bool CleanupOverTime = true;

    /// <summary>Seconds between two batches of later corner tests.</summary>
    public float VertexRaycastInterval = 0.5f;

    public int DecalsPerCleanupBatch = 4;

    public bool InstantQuadCornerTest = true;

    /// <summary>Metres from the main camera within which a new decal is tested; beyond it a failed decal fades.</summary>
    public float QuadRaycastRange = 5f;

    public int MaxQuadRaycastsPerSecond = 3;

    /// <summary>Allow decals on objects that are scaled unevenly and not static.</summary>
    public bool AllowStretchedDecals = true;

    /// <summary>Seconds after its placement at which a failed decal is removed.</summary>
    public float RemoveDelay = 10f;

    /// <summary>How fast removed decals fade; <see cref="INSTANT_INVISIBLE_SPEED"/> removes them at once.</summary>
    public float RemoveFadeoutSpeed = 10f;

    public bool AllowInstaRemoveIfOffscreen = true;

    /// <summary>Set when the surface manager added this manager because the scene had none.</summary>
    [ContentIgnore]
    public bool m_WasAutoAdded { get; set; }

    private float lastUpdatedTime;

    /// <summary>The registered manager, or none.</summary>
    public static DecalManager? Instance { get; private set; }

    public static bool m_HaveInstance => Instance is { IsDestroyed: false };

    /// <summary>Immediate four-corner tests in the current second (particle decals read it too).</summary>
    public static int m_QuadTestRate { get; internal set; }

    /// <summary>The record last looked up.</summary>
    public static DecalData? m_TargetDecalData { get; private set; }

    /// <summary>Immediate tests allowed each second: the registered manager's, else the default 3.</summary>
    internal static int QuadTestBudget => Instance is { IsDestroyed: false } manager ? manager.MaxQuadRaycastsPerSecond : 3;

    /// <summary>Placed decals in the queue, stale entries included.</summary>
    internal static int PlacedCount => m_Decals.Count;

    /// <summary>Decals waiting for their later test of corner 0 to 3.</summary>
    internal static int QueuedFor(int corner) => m_Queue[corner].Count;

    /// <summary>
    /// Places the template at the point on the hit transform, facing along the normal, rolled by a random angle
    /// between the two (degrees), scaled by <paramref name="scale"/> in its plane; on a moving surface it follows
    /// the hit transform, it shows only while that surface draws, and it goes back to its pool when the surface is
    /// despawned, pooled or destroyed. A new decal near the camera is tested at its corners at once while the second's budget
    /// lasts (one that fails goes back to its pool), else queued for tests later. Answers the decal's transform;
    /// none without a template, for a stretched moving surface when stretched decals are off, or when the pool gave
    /// nothing.
    /// </summary>
    public static Transform? Spawn(Template? template, Transform? hitTransform, Vector3 point, Vector3 normal, float minAngle, float maxAngle, float cornerOverlap, float scale, bool staticSurface)
    {
        if (template is null)
        {
            return null;
        }

        var manager = Instance is { IsDestroyed: false } registered ? registered : null;
        if (hitTransform is not null && !staticSurface && manager is { AllowStretchedDecals: false } && !IsUniform(hitTransform.LocalScale))
        {
            return null;
        }

        var position = point + (normal * globalZCounter);
        globalZCounter += increaseRate;
        if (globalZCounter > 0.001f)
        {
            globalZCounter = increaseRate;
        }

        var decal = PoolUtility.Instantiate(template, position, Quaternion.Identity);
        if (decal is null)
        {
            return null;
        }

        var data = AddDecal(decal, manager);
        var transform = decal.Transform;
        transform.LocalScale *= new Vector3(scale, scale, 1f);
        float roll = EngineRandom.Range(minAngle, maxAngle) * (MathF.PI / 180f);
        transform.Rotation = VectorMath.LookRotationSafe(normal, SurfaceManager.UpFor(normal)) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        if (hitTransform is not null)
        {
            // A decal on something that moves goes with it (that is why stretched moving surfaces may refuse decals),
            // and shows only while the surface draws; it is kept beside the surface, not under it, so that a severed
            // limb, a pooled monster or a destroyed prop does not take it along or bring it back elsewhere.
            LieOn(decal, data, hitTransform, moving: !staticSurface);
        }

        if (manager is { InstantQuadCornerTest: true } && data.HasMesh && Camera.Main is { } camera
            && Vector3.Distance(camera.Transform.Position, transform.Position) <= manager.QuadRaycastRange)
        {
            if (m_QuadTestRate < manager.MaxQuadRaycastsPerSecond)
            {
                m_QuadTestRate++;
                if (!CornersLie(decal, data, cornerOverlap))
                {
                    ReturnDecal(decal);
                }
            }
            else
            {
                m_Queue[0].Enqueue(new DecalToCheckLater(decal, cornerOverlap, Time.GameTime, data.generation));
            }
        }

        decal.GetComponentInChildren<GPUInstancedDecal>()?.UpdateTransformOnce();
        return transform;
    }

    /// <summary>
    /// Empties the removal lists, returns every placed decal to its pool, forgets every record and queue, then
    /// collects garbage (a scene's clean-up and a game reset).
    /// </summary>
    public void CleanUp() => CleanUpAll();

    /// <summary>The clean-up of <see cref="CleanUp"/>, for callers without a manager at hand.</summary>
    public static void CleanUpAll()
    {
        m_RenderersToQuickFade.Clear();
        m_ProjectorsToQuickFade.Clear();
        m_DecalsToRemoveWhenOffscreen.Clear();
        while (m_Decals.TryDequeue(out var entry))
        {
            if (IsCurrent(entry.Decal, entry.Generation))
            {
                ReturnDecal(entry.Decal);
            }
        }

        m_DecalDecayTracker.Clear();
        m_TargetDecalData = null;
        foreach (var queue in m_Queue)
        {
            queue.Clear();
        }

        ForgetSurfaces();
        GC.Collect();
    }

    /// <summary>Forgets every manager, record and counter, as at process start (tests).</summary>
    internal static void ResetState()
    {
        m_RenderersToQuickFade.Clear();
        m_ProjectorsToQuickFade.Clear();
        m_DecalsToRemoveWhenOffscreen.Clear();
        m_Decals.Clear();
        m_DecalDecayTracker.Clear();
        foreach (var queue in m_Queue)
        {
            queue.Clear();
        }

        ForgetSurfaces();
        Unhook();
        Instance = null;
        m_TargetDecalData = null;
        m_Index = 0;
        globalZCounter = increaseRate;
        m_Inited = false;
        m_QuadTestRate = 0;
        m_NextAllowedQuadTestTime = 0f;
        m_NextAllowedVertexTestTime = 0f;
        m_NextAllowedRemoveTime = 0f;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } registered && registered != this)
        {
            if (!registered.m_WasAutoAdded)
            {
                Log.Warning($"There can only be one decal manager in the scene; the one on {SceneObject.Name} destroys itself.");
            }

            Enabled = false;
            Destroy(this);
            return;
        }

        foreach (var queue in m_Queue)
        {
            queue.Clear();
        }

        Register(this);
    }

    protected override void OnEnable() => lastUpdatedTime = Time.GameTime;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }

        if (ReferenceEquals(GameManager.Decals, this))
        {
            GameManager.Decals = null;
        }
    }

    private static void Register(DecalManager manager)
    {
        Instance = manager;
        GameManager.Decals = manager;
    }

    /// <summary>
    /// Records a placement: on the first decal the limit is raised to the weathered count; a known (pooled) decal
    /// is made fully visible again, a new one gets its record; then it joins the placed queue, and beyond the limit
    /// the oldest placed decal goes back to its pool.
    /// </summary>
    private static DecalData AddDecal(SceneObject decal, DecalManager? manager)
    {
        if (!m_Inited)
        {
            m_Inited = true;
            if (manager is not null)
            {
                manager.m_DecalLimit = Math.Max(manager.m_DecalLimit, manager.m_WeatheredDecals);
            }
        }

        if (m_DecalDecayTracker.TryGetValue(decal, out var data))
        {
            LeaveSurface(data);
            if (data.dfd is not null)
            {
                data.dfd.fade = 1f;
            }

            if (data.renderer is { IsDestroyed: false } renderer)
            {
                renderer.Color = renderer.Color.WithAlpha(1f);
            }

            if (data.pd is { } projector && !projector.projector.IsDestroyed)
            {
                var material = projector.projector.material;
                material.SetColor(projector.colorPropertyId, material.GetColor(projector.colorPropertyId).WithAlpha(1f));
            }
        }
        else
        {
            data = MakeData(decal);
            m_DecalDecayTracker[decal] = data;
        }

        data.generation++;
        m_TargetDecalData = data;
        m_Decals.Enqueue((decal, data.generation));
        int limit = manager?.m_DecalLimit ?? 100;
        if (m_Decals.Count > limit)
        {
            var (oldest, generation) = m_Decals.Dequeue();
            if (IsCurrent(oldest, generation))
            {
                ReturnDecal(oldest);
            }
        }

        return data;
    }

    private static DecalData MakeData(SceneObject decal)
    {
        var data = new DecalData();
        var projector = decal.GetComponentInChildren<DecalProjector>();
        if (projector is { material: not null })
        {
            data.pd = new ProjectorData(projector, RenderMaterial.PropertyToID(ShaderColorProprty));
            data.quad = projector.mesh;
        }
        else if (decal.GetComponentInChildren<GPUInstancedDecal>() is null && decal.GetComponentInChildren<MeshRenderer>() is { Enabled: true } renderer)
        {
            renderer.Color = renderer.Color.WithAlpha(1f);
            data.renderer = renderer;
        }

        if (data.quad is null && decal.GetComponentInChildren<MeshFilter>()?.sharedMesh is { } mesh)
        {
            data.meshFilter = mesh;
        }

        if (data.pd is null && data.renderer is null)
        {
            data.dfd = new DefaultFadeData();
        }

        return data;
    }

    /// <summary>Whether the entry still names the decal's current placement.</summary>
    private static bool IsCurrent(SceneObject decal, int generation) =>
        EngineObject.Exists(decal) && m_DecalDecayTracker.TryGetValue(decal, out var data) && data.generation == generation;

    /// <summary>Returns the decal to its pool and marks every entry of its placement stale.</summary>
    private static void ReturnDecal(SceneObject decal)
    {
        if (m_DecalDecayTracker.TryGetValue(decal, out var data))
        {
            data.generation++;
            LeaveSurface(data);
        }

        if (EngineObject.Exists(decal) && decal.ActiveSelf)
        {
            PoolUtility.Destroy(decal);
        }
    }

    /// <summary>The four-corner test: each corner, 0.01 in front of the decal, over the surface within 0.02 behind it.</summary>
    private static bool CornersLie(SceneObject decal, DecalData data, float cornerOverlap)
    {
        for (int i = 0; i < 4; i++)
        {
            if (!CornerLies(decal.Transform, data, i, cornerOverlap, QueryTriggerInteraction.UseGlobal))
            {
                return false;
            }
        }

        return true;
    }

    private static bool CornerLies(Transform decal, DecalData data, int corner, float cornerOverlap, QueryTriggerInteraction triggers)
    {
        var forward = decal.Forward;
        var point = decal.TransformPoint(data.Corner(corner) * (1f - (2f * cornerOverlap))) + (forward * 0.01f);
        return Physics.Raycast(point, -forward, out var hit, 0.02f, SurfaceManager.ExternalBlockersMask, triggers)
            && (data.surface is null || SurfaceManager.IsOn(hit, data.surface));
    }

    private static bool IsUniform(Vector3 s) =>
        MathF.Abs(s.X - s.Y) <= 0.00001f && MathF.Abs(s.Y - s.Z) <= 0.00001f && MathF.Abs(s.X - s.Z) <= 0.00001f;
}
