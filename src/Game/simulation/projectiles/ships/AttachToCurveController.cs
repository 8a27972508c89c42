using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Puts a freshly spawned prop on a spline: its parent prop's spline, or one of the parent's spawn paths picked at
/// random, instantiated from its pool and placed at the prop's spawn pose under an anchor object (<see cref="root"/>)
/// made once and reused by the pooled prop. On despawn the path instance goes back to its pool. Main thread only.
/// </summary>
[ContentType]
public sealed class AttachToCurveController : BaseNetComponent
{
    /// <summary>The follower on the same object, taken when the component is created.</summary>
    public SplineFollower? splineController;

    /// <summary>The anchor the prop and its path instance hang under, made at the first spawn that needs a path.</summary>
    public SceneObject? root;

    /// <summary>The path instance the prop follows now, or none.</summary>
    public SceneObject? curveInstant;

    /// <summary>The prop's spawn ("OnSpawn", before "OnSpawn_2").</summary>
    public void OnSpawn()
    {
        if (GetPropShell() is not { } prop || splineController is not { } follower
            || Utls.GetPropShell(prop.propInfo.parent_propId) is not { } parent)
        {
            return;
        }

        if (parent.SceneObject.GetComponent<SplineComputer>() is { } parentSpline)
        {
            follower.spline = parentSpline;
            follower.Play();
            return;
        }

        if (parent.SceneObject.GetComponent<SpawnPaths>() is not { curvePaths.Count: > 0 } paths)
        {
            return;
        }

        if (root is null || root.IsDestroyed)
        {
            root = new SceneObject(SceneObject.Name + " path root");
            prop.OnDespawn += OnDespawn;
        }
        else
        {
            root.SetActive(true);
        }

        root.Transform.SetPositionAndRotation(prop.WorldPos, prop.WorldRot);
        prop.RootTransform.SetParent(root.Transform, keepWorldPose: true);

        int i = RandomKeeper.globalRandom.NextInt(paths.curvePaths.Count);
        if (curveInstant is { IsDestroyed: false } previous)
        {
            PoolUtility.Destroy(previous);
        }

        var path = paths.curvePaths[i];
        curveInstant = path.curvePath is { } template ? PoolUtility.Instantiate(template) : null;
        follower.direction = path.moveDirection;
        if (curveInstant is not { } instance)
        {
            return;
        }

        instance.Transform.SetParent(root.Transform, keepWorldPose: false);
        follower.spline = instance.GetComponent<SplineComputer>();
        if (instance.GetComponent<SpawnPathMetaData>() is { } metaData)
        {
            metaData.DebugOrigin();
        }
        else
        {
            instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        follower.percent = 0d;
        follower.Play();
        if (follower.spline is { } spline)
        {
            prop.WorldPos = spline.EvaluatePosition(0d);
        }
    }

    /// <summary>The prop's despawn: the path instance goes back to its pool and the prop leaves the anchor.</summary>
    public void OnDespawn()
    {
        if (curveInstant is { IsDestroyed: false } instance)
        {
            PoolUtility.Destroy(instance);
        }

        curveInstant = null;
        if (GetPropShell() is { } prop && root is { IsDestroyed: false } anchor && prop.RootTransform.Parent == anchor.Transform)
        {
            prop.RootTransform.SetParent(null, keepWorldPose: true);
        }

        root?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Awake() => splineController = SceneObject.GetComponent<SplineFollower>();
}
