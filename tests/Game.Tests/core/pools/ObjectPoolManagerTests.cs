/*
 * Checks the life of pooled objects in ObjectPoolManager: Spawn takes an idle instance or makes
 * one, Despawn files it back at once or after a delay, and the next Spawn hands the same object
 * out again. Pools are looked up by a unique name per template, and each has a flag telling
 * whether it may grow. Reading Instance creates the manager when there is none, so most tests
 * fetch it first to reach the pools and their settings. Destroyed objects are checked after a host
 * step. The last test covers PoolUtility, which uses the pool or bypasses it depending on the
 * manager's state.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class ObjectPoolManagerTests
{
    /// <summary>
    /// crate and crate_copy are separate templates with the same name, which forces a key clash.
    /// The crate's scale of 2 and its inactive "Lid" make it visible whether Spawn restores the
    /// scale and activates children.
    /// </summary>
    private static readonly (string, ContentKind, string)[] Content =
    [
        Template("crate", """{ "name": "Crate", "scale": [2, 2, 2], "children": [ { "name": "Lid", "active": false } ] }"""),
        Plain("crate_copy", "Crate"),
        Plain("barrel", "Barrel"),
    ];

    [Fact]
    public void TwoTemplatesOfOneNameGetTheKeysNameAndNameBlankId()
    {
        using var host = Create(Content);
        var pools = ObjectPoolManager.Instance!;
        var first = host.Load<Template>("crate");
        var second = host.Load<Template>("crate_copy");

        // The first template to ask gets the plain name and the second has its instance id
        // appended. Asking again for the first gives the same key, so a template does not clash
        // with itself.
        Assert.Equal("Crate", pools.GetUniqueNameOf(first));
        Assert.Equal("Crate " + second.InstanceId, pools.GetUniqueNameOf(second));
        Assert.Equal("Crate", pools.GetUniqueNameOf(first));

        var a = ObjectPoolManager.Spawn(first, Vector3.Zero, Quaternion.Identity)!;
        var b = ObjectPoolManager.Spawn(second, Vector3.Zero, Quaternion.Identity)!;
        // Instances are named after the pool key, not after the template, so objects of the two
        // pools can be told apart by name.
        Assert.Equal("Crate", a.Name);
        Assert.Equal("Crate " + second.InstanceId, b.Name);
        Assert.Equal(2, pools.Pools.Count);
    }

    [Fact]
    public void EachSpawnFromThePoolGivesTheObjectANewGeneration_SoAnOldHolderSeesItReused()
    {
        using var host = Create(Content);
        var crate = host.Load<Template>("crate");
        var first = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity)!;
        var held = ObjectPoolManager.GetSpawnGeneration(first);
        Assert.Equal(1, held);

        ObjectPoolManager.Despawn(first);
        // Despawn leaves the generation alone; the next Spawn raises it. A holder that remembered
        // 1 therefore still matches while the object is idle and sees 2 once it is in use again.
        Assert.Equal(held, ObjectPoolManager.GetSpawnGeneration(first));
        var again = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(first, again);
        Assert.Equal(held + 1, ObjectPoolManager.GetSpawnGeneration(again));
        // Objects that never came from a pool, and null, answer 0, which no spawned object has
        // because the first use is already 1.
        Assert.Equal(0, ObjectPoolManager.GetSpawnGeneration(new SceneObject("plain")));
        Assert.Equal(0, ObjectPoolManager.GetSpawnGeneration(null));
    }

    [Fact]
    public void SpawnMakesAGrowingPoolOnDemandAndHandsTheInstanceBackOutAtTheNewPose()
    {
        using var host = Create(Content);
        var pools = ObjectPoolManager.Instance!;
        // Set before the spawn, so that the "Lid", inactive in the template, comes out active.
        pools.ActivateChildOnSpawn = true;
        var crate = host.Load<Template>("crate");

        var spawned = ObjectPoolManager.Spawn(crate, new Vector3(1, 2, 3), Quaternion.Identity)!;
        var setting = pools.Pools["Crate"];
        Assert.False(setting.onlyUsePreallocated);
        // The size counts idle instances only; the one just spawned is in use and does not appear.
        Assert.Equal(0, pools.GetPoolSize(crate));
        Assert.True(spawned.ActiveSelf);
        Assert.True(spawned.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Null(spawned.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), spawned.Transform.LocalScale);

        ObjectPoolManager.Despawn(spawned);
        Assert.False(spawned.ActiveSelf);
        Assert.Equal(1, pools.GetPoolSize(crate));
        // Changes the scale while the object is idle, so the check after the next Spawn proves
        // that the template's (2, 2, 2) is put back.
        spawned.Transform.LocalScale = Vector3.One;

        var again = ObjectPoolManager.Spawn(crate, new Vector3(4, 5, 6), Quaternion.Identity);
        Assert.Same(spawned, again);
        Assert.Equal(new Vector3(4, 5, 6), again!.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DespawningOneInstanceTwiceFilesItOnce(bool delayed)
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        var crate = host.Load<Template>("crate");
        var spawned = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity)!;

        if (delayed)
        {
            // Both delayed despawns were asked for the same use, so the later one still reaches the pool.
            ObjectPoolManager.Despawn(spawned, 0.2f);
            // This one is due first and files the object. The 0.2 s one then finds it idle and
            // only logs the warning.
            ObjectPoolManager.Despawn(spawned, 0.1f);
            host.Step(30);
        }
        else
        {
            ObjectPoolManager.Despawn(spawned);
            ObjectPoolManager.Despawn(spawned);
        }

        Assert.Equal(1, ObjectPoolManager.Instance!.GetPoolSize(crate));
        Assert.True(log.Contains(LogLevel.Warning, "already idle"));

        // Had the instance been filed twice, both spawns would return the same object and two
        // holders would share it.
        var a = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity);
        var b = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void DespawnOfNothingLogsAndAnUnpooledObjectIsDestroyed()
    {
        using var host = Create(Content);
        using var log = Log.Capture();
        // Null is reported as an error in the log and does not throw.
        ObjectPoolManager.Despawn(null);
        Assert.True(log.Contains(LogLevel.Error, "despawn internal obj skipped because it's null"));

        var stranger = new SceneObject("Stranger");
        ObjectPoolManager.Despawn(stranger);
        host.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Fact]
    public void APreallocatedPoolAnswersNothingWhenEmptyAndAnInstanceDestroyedElsewhereIsSkipped()
    {
        using var host = Create(Content);
        var pools = ObjectPoolManager.Instance!;
        var crate = host.Load<Template>("crate");
        pools.AddToPool(crate, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: true, isRagdoll: false, 2);

        // An existing pool keeps its preallocation flag; the ragdoll flag is overwritten.
        ObjectPoolManager.SetupPoolSetting(crate, onlyUsePreallocated: false, destoryWithActiveScene: true);
        // An amount of 0 adds no instances, so the call touches only the settings of the existing
        // pool.
        pools.AddToPool(crate, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, 0);
        var setting = pools.Pools["Crate"];
        Assert.True(setting.onlyUsePreallocated);
        Assert.False(setting.destoryWithActiveScene);

        // Destroys one of the two idle instances behind the pool's back. The first Spawn below
        // still finds the living one; the second has nothing left and returns null, because a
        // preallocated pool does not grow.
        EngineObject.Destroy(setting.pool[1]);
        host.Step();
        Assert.NotNull(ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity));
        Assert.Null(ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Half is rounded down: of 5 idle instances 2 go and 3 stay, while a single one survives
    /// because half of 1 rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void PurgeHalfOfPoolDestroysHalfRoundedDownOfEveryGrowingPool(int idle, int left)
    {
        using var host = Create(Content);
        var pools = ObjectPoolManager.Instance!;
        var crate = host.Load<Template>("crate");
        var barrel = host.Load<Template>("barrel");
        pools.AddToPool(crate, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, idle);
        pools.AddToPool(barrel, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: true, isRagdoll: false, 4);
        // The purge takes instances from the end of the list: with 5 idle, those at index 3 and 4.
        // They are copied out beforehand because the pool no longer holds them afterwards. In the
        // other two rows this list is empty.
        var doomed = pools.Pools["Crate"].pool.Skip(left).ToList();

        pools.PurgeHalfOfPool();
        host.Step();
        Assert.Equal(left, pools.GetPoolSize(crate));
        // The preallocated pool keeps all 4, since it could not replace what a purge took away.
        Assert.Equal(4, pools.GetPoolSize(barrel));
        Assert.All(doomed, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void IgnoredTemplatesAreInstantiatedPlainlyAndDestroyedOnDespawn()
    {
        using var host = Create(Content);
        var pools = ObjectPoolManager.Instance!;
        var barrel = host.Load<Template>("barrel");
        // The template is registered as ignored before its first spawn, so no pool is ever made
        // for it and Despawn has nowhere to file the copy.
        pools.AddIgnoredTemplate(barrel);

        var copy = ObjectPoolManager.Spawn(barrel, Vector3.Zero, Quaternion.Identity)!;
        Assert.False(pools.Pools.ContainsKey("Barrel"));
        ObjectPoolManager.Despawn(copy);
        host.Step();
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void ADelayedDespawnActsAfterItsDelayAndDelayZeroAtOnce()
    {
        using var host = Create(Content);
        var crate = host.Load<Template>("crate");
        var pools = ObjectPoolManager.Instance!;
        var now = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity)!;
        var later = ObjectPoolManager.Spawn(crate, Vector3.Zero, Quaternion.Identity)!;

        // A delay of 0 does not wait for a frame: the pool size is already 1 before any step.
        ObjectPoolManager.Despawn(now, 0f);
        Assert.Equal(1, pools.GetPoolSize(crate));
        ObjectPoolManager.Despawn(later, 0.5f);
        // At 60 frames a second, 25 steps are about 0.42 s, short of the 0.5 s delay; 10 more make
        // about 0.58 s and pass it.
        host.Step(25);
        Assert.Equal(1, pools.GetPoolSize(crate));
        host.Step(10);
        Assert.Equal(2, pools.GetPoolSize(crate));
    }

    [Fact]
    public void PoolUtilityGoesThroughThePoolOnlyWhileItIsEnabled()
    {
        using var host = Create(Content);
        var crate = host.Load<Template>("crate");
        var plain = PoolUtility.Instantiate(crate)!;
        Assert.Equal("Crate", plain.Name);
        // Asks through HasInstance because reading Instance would create the manager. The plain
        // instantiation above has to work without bringing one into being.
        Assert.False(ObjectPoolManager.HasInstance);

        var pools = ObjectPoolManager.Instance!;
        var pooled = PoolUtility.Instantiate(crate, Vector3.One, Quaternion.Identity)!;
        PoolUtility.Destroy(pooled);
        Assert.Equal(1, pools.GetPoolSize(crate));

        // One crate is idle in the pool at this point, so getting a different object back shows
        // that a disabled manager is bypassed. Destroy follows the same rule and really destroys
        // the object.
        pools.Enabled = false;
        var direct = PoolUtility.Instantiate(crate)!;
        Assert.NotSame(pooled, direct);
        PoolUtility.Destroy(direct);
        host.Step();
        Assert.True(direct.IsDestroyed);
    }
}
