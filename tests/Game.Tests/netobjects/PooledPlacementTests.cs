/*
 * Follows pooled objects from the template into the scene and back, once through a placeholder
 * component and once through a direct call. Rig loads the template and creates the pools, but
 * leaves the resource entry out until Register is called, so a test decides whether a placeholder
 * finds its resource at once, late or not at all. Placing and returning both happen in stepped
 * frames, so what a test does between a change of state and the next Step matters.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>The placeholder of a generated level segment and the pooled instantiator of its run-time build.</summary>
[Collection(CoreStatics.Name)]
public sealed class PooledPlacementTests
{
    private const uint Barrel = 712;

    /// <summary>A host with the object pools and a loaded "barrel" template with a rigid body; its resource entry is added by <see cref="Register"/>.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order counts: the host comes first because the rest uses the state it sets up, the
        /// catalog must be in place before the load, and the step must run before the result is
        /// read. Background reads are off so that a single step completes the load, which the
        /// assert confirms.
        /// </summary>
        public Rig()
        {
            Net = NetObjHost.Create();
            var catalog = new ContentCatalog();
            catalog.AddText("barrel", ContentKind.Template, """{ "name": "Barrel", "components": [ { "$type": "Rigidbody" } ] }""");
            Assets.UseCatalog(catalog);
            Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
            Assets.BackgroundReads = false;
            var handle = Assets.LoadAsync<Template>("barrel");
            Net.Step();
            Assert.Equal(LoadStatus.Succeeded, handle.Status);
            Template = handle.Result!;
            new SceneObject("pools").AddComponent<ObjectPoolManager>();
        }

        public NetObjHost Net { get; }

        public Template Template { get; }

        public void Register()
        {
            // Ties the Barrel key to the loaded template with pooling on; adding the table to the
            // global references is what lets a placeholder resolve its key.
            var table = new SceneObject("resources").AddComponent<AssetReferences>();
            table.PropLookupDict[Barrel] = new AssetReferenceResConfig { templateAsset = new AssetReference("barrel"), usePool = true, ResIDKey = (int)Barrel };
            AssetTheme.globalAssetRefs.Add(table);
        }

        public PlacerHolderSpawner Placeholder(Vector3 at)
        {
            var o = new SceneObject("placeholder");
            // Switched off before the component is added, so that it is not enabled until the test
            // says so, with its position and asset already set.
            o.SetActive(false);
            o.Transform.Position = at;
            var placeholder = o.AddComponent<PlacerHolderSpawner>();
            placeholder.asset = new AssetReferenceResID { ResIDKey = (int)Barrel };
            return placeholder;
        }

        public void Dispose() => Net.Dispose();
    }

    [Fact]
    public void APlaceholderEnabledBeforeItsResourceIsReadyPlacesItsObjectInTheFirstFrameItIs()
    {
        using var rig = new Rig();
        var placeholder = rig.Placeholder(new Vector3(2, 0, 5));
        placeholder.SceneObject.SetActive(true);
        // Several frames pass without the entry, to show that the placeholder keeps waiting and
        // neither gives up nor places something empty.
        rig.Net.Step(5);
        Assert.False(placeholder.CheckReady());
        Assert.Null(placeholder._owned);

        rig.Register();
        rig.Net.Step();
        var placed = placeholder._owned;
        Assert.NotNull(placed);
        Assert.Same(placeholder.Transform, placed.Transform.Parent);
        // The placeholder stands at (2, 0, 5), and its object must land there and not at the world
        // origin.
        Assert.Equal(new Vector3(2, 0, 5), placed.Transform.Position);
        Assert.True(placed.GetComponent<Rigidbody>()!.UseGravity);

        // It places once: later frames leave the same object.
        rig.Net.Step(3);
        Assert.Same(placed, placeholder._owned);
    }

    [Fact]
    public void APlaceholderToldNoGravityAfterItWasEnabledPlacesAnObjectThatFloats()
    {
        using var rig = new Rig();
        rig.Register();
        var placeholder = rig.Placeholder(Vector3.Zero);
        placeholder.SceneObject.SetActive(true);
        // Enabling alone places nothing yet, so a call made before the next step still reaches the
        // object.
        placeholder.SetNoGravity();
        rig.Net.Step(2);
        Assert.False(placeholder._owned!.GetComponent<Rigidbody>()!.UseGravity);
    }

    [Fact]
    public void ADisabledPlaceholderReturnsItsObjectToThePoolAFrameLaterUnlessItWasTakenElsewhere()
    {
        using var rig = new Rig();
        rig.Register();
        var kept = rig.Placeholder(Vector3.Zero);
        var robbed = rig.Placeholder(Vector3.One);
        kept.SceneObject.SetActive(true);
        robbed.SceneObject.SetActive(true);
        rig.Net.Step(2);
        var keptObject = kept._owned!;
        var takenObject = robbed._owned!;
        var pools = ObjectPoolManager.Instance!;
        // Counted while both objects are out, so that any growth later comes from returns alone.
        int idle = pools.GetPoolSize(rig.Template);

        // One is picked up by the player before its placeholder goes.
        takenObject.Transform.SetParent(null, true);
        kept.SceneObject.SetActive(false);
        robbed.SceneObject.SetActive(false);
        // Still unchanged straight after switching off, as the return waits for a later frame.
        Assert.Equal(idle, pools.GetPoolSize(rig.Template));
        rig.Net.Step(2);

        // One more and not two: the kept object went back, and the taken one stays in the scene,
        // active.
        Assert.Equal(idle + 1, pools.GetPoolSize(rig.Template));
        Assert.False(keptObject.ActiveSelf);
        Assert.True(takenObject.ActiveSelf);
        // Both placeholders let go of their reference, whether or not the object was returned.
        Assert.Null(kept._owned);
        Assert.Null(robbed._owned);
    }

    [Fact]
    public void APlaceholderWithoutAResourceEntryPlacesNothing()
    {
        using var rig = new Rig();
        var placeholder = rig.Placeholder(Vector3.Zero);
        // First the key is set but has no entry, then there is no key at all; both must yield
        // false without throwing.
        Assert.False(placeholder.Spawn());
        placeholder.asset = null;
        Assert.False(placeholder.CheckReady());
        Assert.False(placeholder.Spawn());
    }

    [Fact]
    public void ThePooledInstantiatorPlacesAPoolInstanceUnderItsParentAtTheWorldPoseAndLocalScaleGiven()
    {
        using var rig = new Rig();
        var instantiator = new RuntimePooledObjectInstantiator();
        var segment = new SceneObject("segment");
        segment.Transform.Position = new Vector3(100, 0, 0);
        // The parent is moved and scaled so that world and local values differ. World (101, 1, 2)
        // under a parent at (100, 0, 0) with scale 2 is local (0.5, 0.5, 1), so a position taken
        // as local would land elsewhere.
        segment.Transform.LocalScale = new Vector3(2, 2, 2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        var first = instantiator.Instantiate(rig.Template, new Vector3(101, 1, 2), rotation, new Vector3(0.5f, 1, 1), segment.Transform)!;
        Assert.Same(segment.Transform, first.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(101, 1, 2), first.Transform.Position) < 1e-4f);
        // A dot product near 1 means the same rotation, with room for rounding through the parent.
        Assert.True(Quaternion.Dot(rotation, first.Transform.Rotation) > 0.9999f);
        // The scale is local and not corrected for the parent: 0.5 on X under a scale of 2 gives 1
        // in the world.
        Assert.Equal(new Vector3(0.5f, 1, 1), first.Transform.LocalScale);

        // The object comes from the pool: returned, it is handed out again.
        ObjectPoolManager.Despawn(first);
        // A null parent must also detach the reused object from the segment it was under before.
        var second = instantiator.Instantiate(rig.Template, Vector3.Zero, Quaternion.Identity, Vector3.One, null)!;
        Assert.Same(first, second);
        Assert.Null(second.Transform.Parent);
    }
}
