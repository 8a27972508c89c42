/*
 * Measures that taking objects from the pool and handing them back allocates nothing once
 * everything is warm. Both tests run their cycle at least twice before
 * ThreadAllocations.AssertNone repeats it. They end on the pool size, which must be back at fifty,
 * so a cycle that lost or duplicated objects would fail too.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class PoolAllocationTests
{
    [Fact]
    public void SpawningFromAndDespawningIntoAPoolWithRoomAllocatesNothingOnceWarm()
    {
        using var host = Create(Template("crate", """{ "name": "Crate", "children": [ { "name": "Lid" } ] }"""));
        var crate = host.Load<Template>("crate");
        var pools = ObjectPoolManager.Instance!;
        pools.AddToPool(crate, Vector3.Zero, Quaternion.Identity, onlyUsePreallocated: false, isRagdoll: false, 50);
        var spawned = new SceneObject[50];

        // Takes all fifty before returning any, so a cycle needs fifty different objects at once
        // and cannot pass by reusing one.
        void Cycle()
        {
            for (var i = 0; i < spawned.Length; i++)
            {
                spawned[i] = ObjectPoolManager.Spawn(crate, new Vector3(i, 0, 0), Quaternion.Identity)!;
            }

            for (var i = 0; i < spawned.Length; i++)
            {
                ObjectPoolManager.Despawn(spawned[i]);
            }
        }

        Cycle();
        host.Step();
        Cycle();
        ThreadAllocations.AssertNone(() =>
        {
            for (var round = 0; round < 20; round++)
            {
                Cycle();
            }
        });
        Assert.Equal(50, pools.GetPoolSize(crate));
    }

    [Fact]
    public void ADelayedDespawnAllocatesNothingOnceWarm()
    {
        using var host = Create(Template("flash", """{ "name": "Flash" }"""));
        var flash = host.Load<Template>("flash");
        var pools = ObjectPoolManager.Instance!;
        var shown = new SceneObject[50];

        // Spawns a volley and hands each back after its own delay of one to five frames, through the frames in
        // which they land: the asking, the waiting and the return to the pool.
        void Volley()
        {
            for (var i = 0; i < shown.Length; i++)
            {
                shown[i] = ObjectPoolManager.Spawn(flash, new Vector3(i, 0, 0), Quaternion.Identity)!;
                // The added 0.008 s, about half a frame, keeps due times off the frame boundary: i
                // = 4 gives 0.0667 + 0.008 = 0.0747 s, about 4.5 frames, so it lands in the fifth
                // and six steps cover it.
                ObjectPoolManager.Despawn(shown[i], (i % 5) / 60f + 0.008f);
            }

            host.Step(6);
        }

        Volley();
        Volley();
        // Nothing was added to this pool beforehand; its fifty objects are the ones the warm-up
        // volleys returned.
        Assert.Equal(shown.Length, pools.GetPoolSize(flash));
        ThreadAllocations.AssertNone(
            () =>
            {
                for (var round = 0; round < 10; round++)
                {
                    Volley();
                }
            },
            "A volley of delayed despawns");
        Assert.Equal(shown.Length, pools.GetPoolSize(flash));
    }
}
