using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// Decides each frame what of the world in range is drawn for the camera by walking the rooms and portals: from
/// inside a room it shows that room and, through each portal in view, the room beyond, narrowing the view to each
/// opening in turn (and the outside seen through a door); from outside it shows the exterior chunks in view and the
/// rooms seen through openings that face the camera. Hidden exterior blocks only cast shadows. The walk keeps the
/// chain of portals it is following and never follows one already on it, and goes at most
/// <see cref="MaximumDepth"/> portals deep, so layouts whose portals lead back round end. Disabled, it shows
/// everything in range. On the map host, after the updates. Main thread; allocation-free once warm.
/// </summary>
[ContentType]
public sealed class OcclusionCulling : Component
{
    /// <summary>Portals the walk follows one behind another at most.</summary>
    public const int MaximumDepth = 32;

    private readonly Plane[] cameraFrustumPlanes = new Plane[ViewPlanes.Count];
    private readonly Plane[][] portalPlanes = new Plane[MaximumDepth + 1][];
    private readonly Portal[] chain = new Portal[MaximumDepth + 1];
    private CullingData? cullingData;
    private MapBehaviour? host;
    private Vector3 eye;
    private int depth;
    private bool warnedDepth;

    public OcclusionCulling()
    {
        for (var i = 0; i < portalPlanes.Length; i++)
        {
            portalPlanes[i] = new Plane[Portal.PlaneCount];
        }
    }

    /// <summary>The camera.</summary>
    public Camera? Camera;

    /// <summary>
    /// The occlusion step: every chunk in range hides its rooms, and draws its exterior unless the camera is inside
    /// a room; then the walk from the camera's room, or from outside.
    /// </summary>
    public void UpdateOcclusion()
    {
        if (Camera is not { IsDestroyed: false } camera || cullingData is null || host is null)
        {
            return;
        }

        ViewPlanes.Calculate(camera, cameraFrustumPlanes);
        eye = camera.Transform.Position;
        depth = 0;
        var inside = cullingData.GetRoom(host.GetMapPosition(eye));
        var chunks = cullingData.ChunksInRange;
        for (var i = 0; i < chunks.Count; i++)
        {
            chunks[i].SetRoomVisibility(false);
            chunks[i].SetExteriorVisibility(inside is null);
        }

        if (inside is not null)
        {
            inside.SetVisibility(true);
            var portals = inside.Portals;
            for (var i = 0; i < portals.Count; i++)
            {
                var portal = portals[i];
                if ((ViewPlanes.TestBox(cameraFrustumPlanes, portal.Bounds) || portal.Bounds.Contains(eye)) && portal.FacesCamera(inside, eye))
                {
                    ShowPortal(portal, insideOnly: false);
                }
            }
        }
        else
        {
            ShowOutside(null);
        }
    }

    /// <summary>
    /// Shows what lies beyond a portal: the room behind it and, through its portals in view within the opening, the
    /// rooms behind those; or, when it opens to the outside and <paramref name="insideOnly"/> is false, the outside
    /// within the opening. A portal already on the chain being followed is not followed again.
    /// </summary>
    public void ShowPortal(Portal portal, bool insideOnly)
    {
        ArgumentNullException.ThrowIfNull(portal);
        if (depth >= MaximumDepth)
        {
            if (!warnedDepth)
            {
                warnedDepth = true;
                Log.Warning($"The portal walk reached {MaximumDepth} portals deep at {portal}; it goes no deeper.");
            }

            return;
        }

        var planes = portalPlanes[depth];
        portal.GetFrustumPlanes(eye, planes);
        chain[depth++] = portal;
        try
        {
            if (portal.Follow(eye) is { } beyond)
            {
                beyond.SetVisibility(true);
                var portals = beyond.Portals;
                for (var i = 0; i < portals.Count; i++)
                {
                    var next = portals[i];
                    if (next != portal && !OnChain(next) && next.FacesCamera(beyond, eye)
                        && ViewPlanes.TestBox(planes, next.Bounds) && ViewPlanes.TestBox(cameraFrustumPlanes, next.Bounds))
                    {
                        ShowPortal(next, insideOnly);
                    }
                }
            }
            else if (!insideOnly)
            {
                ShowOutside(planes);
            }
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>
    /// Shows the exterior of the chunks in range whose boxes pass the camera's view (and the given planes), and the
    /// rooms seen from outside through their portals that face the camera; looking in from outside never leads out
    /// again.
    /// </summary>
    public void ShowOutside(Plane[]? planes)
    {
        if (cullingData is null)
        {
            return;
        }

        var chunks = cullingData.ChunksInRange;
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if ((planes is not null && !ViewPlanes.TestBox(planes, chunk.Bounds)) || !ViewPlanes.TestBox(cameraFrustumPlanes, chunk.Bounds))
            {
                continue;
            }

            chunk.SetExteriorVisibility(true);
            var portals = chunk.Portals;
            for (var p = 0; p < portals.Count; p++)
            {
                var portal = portals[p];
                if (portal.Room is not { } room || portal.IsInside || OnChain(portal)
                    || (planes is not null && !ViewPlanes.TestBox(planes, portal.Bounds))
                    || !ViewPlanes.TestBox(cameraFrustumPlanes, portal.Bounds) || !portal.FacesCamera(eye))
                {
                    continue;
                }

                room.SetVisibility(true);
                ShowPortal(portal, insideOnly: true);
            }
        }
    }

    protected override void OnEnable()
    {
        cullingData = GetComponent<CullingData>();
        host = GetComponent<MapBehaviour>();
    }

    protected override void LateUpdate() => UpdateOcclusion();

    protected override void OnDisable()
    {
        if (cullingData is null)
        {
            return;
        }

        foreach (var chunk in cullingData.ChunksInRange)
        {
            chunk.SetExteriorVisibility(true);
            chunk.SetRoomVisibility(true);
        }
    }

    private bool OnChain(Portal portal)
    {
        for (var i = 0; i < depth; i++)
        {
            if (chain[i] == portal)
            {
                return true;
            }
        }

        return false;
    }
}
