using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>
/// A placeholder in a generated level segment: once its resource is loaded it takes an instance of the resource's
/// template from the pool at its own pose and holds it as a child, and returns it to the pool one frame after it is
/// disabled (unless the object was taken elsewhere meanwhile). Local, not networked. Main thread only.
/// </summary>
[ContentType]
public sealed class PlacerHolderSpawner : Component
{
    /// <summary>The resource of the object to place.</summary>
    public AssetReferenceResID? asset;

    /// <summary>Whether the placed object's rigid body uses gravity.</summary>
    public bool useGravity = true;

    [ContentIgnore]
    public SceneObject? _owned { get; private set; }

    private RoutineHandle spawnHandle;
    private RoutineHandle despawnHandle;

    /// <summary>The placed object's body will not use gravity (from now until the spawn).</summary>
    public void SetNoGravity() => useGravity = false;

    /// <summary>Whether the resource is ready to be placed.</summary>
    public bool CheckReady() => asset is { } resource && AssetTheme.CheckResIDReady(resource.ResIDKey);

    /// <summary>Takes an instance from the pool at the placeholder's pose and holds it; false without a config or an instance.</summary>
    public bool Spawn()
    {
        if (asset is null || AssetTheme.PropLookUpByResID(asset.ResIDKey) is not { } config)
        {
            return false;
        }

        _owned = ObjectPoolManager.Spawn(config.LoadedTemplate, Transform.Position, Transform.Rotation);
        if (_owned is null)
        {
            return false;
        }

        if (_owned.GetComponentInChildren<Rigidbody>() is { } body)
        {
            body.UseGravity = useGravity;
        }

        _owned.Transform.SetParent(Transform, true);
        return true;
    }

    /// <summary>Returns the held object to the pool when it is still a child of the placeholder; forgets it either way.</summary>
    public void DeSpawn()
    {
        if (_owned is null)
        {
            return;
        }

        if (!_owned.IsDestroyed && ReferenceEquals(_owned.Transform.Parent, Transform))
        {
            ObjectPoolManager.Despawn(_owned);
        }

        _owned = null;
    }

    protected override void OnEnable()
    {
        useGravity = true;
        spawnHandle = Routines.Run(SpawnWhenReady(), this);
    }

    protected override void OnDisable()
    {
        Routines.Kill(spawnHandle);
        despawnHandle = Routines.CallDelayed(0f, DeSpawn, this);
    }

    protected override void OnDestroy() => Routines.Kill(despawnHandle);

    private IEnumerator<Wait> SpawnWhenReady()
    {
        yield return Wait.NextFrame;
        while (!(CheckReady() && Spawn()))
        {
            yield return Wait.NextFrame;
        }
    }
}
