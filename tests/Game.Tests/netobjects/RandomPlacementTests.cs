/*
 * Runs the placement component in a bare net-object host and checks two things: which local avatar
 * leaves it enabled, and when its ray origin first moves. Ten steps leave the origin at zero and
 * the eleventh moves it, with no SpawnProp reaching the server.
 */
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

[Collection(CoreStatics.Name)]
public sealed class RandomPlacementTests
{
    [Theory]
    [InlineData(5ul, true)]
    [InlineData(6ul, false)]
    public void RandomPlacementRunsOnlyOnTheClientOfTheFirstAvatar(ulong localAvatar, bool enabled)
    {
        using var net = NetObjHost.Create();
        // List order decides the outcome: 5 comes first, so local avatar 5 keeps the component
        // enabled, while 6 gets it disabled with the log line. Both statics are set before
        // AddComponent because Enabled is read without a step in between.
        NetObjManager.avatarIDList.Add(5);
        NetObjManager.avatarIDList.Add(6);
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = localAvatar };
        using var log = Log.Capture();

        var placer = new SceneObject("placer").AddComponent<randomGenerationScript>();
        Assert.Equal(enabled, placer.Enabled);
        Assert.Equal(!enabled, log.Entries.Any(e => e.Message == "You are not the spawner of monsters"));
    }

    [Fact]
    public void UntilTheTenthStepTheRaysStartAtTheOriginAndNothingIsSentWithoutGround()
    {
        using var net = NetObjHost.Create();
        var placer = new SceneObject("placer").AddComponent<randomGenerationScript>();
        placer.Transform.Position = new System.Numerics.Vector3(50, 0, 50);
        placer.assetIdToSpawn = [1];
        placer.spawnTimer = [0];
        placer.spawnCeiling = [100];
        placer.spawnFloor = [-100];
        placer.lastSpawnTimer = [0];
        net.Step(10);
        Assert.Equal(System.Numerics.Vector3.Zero, placer.raycastOriginPoint);
        net.Step(1);
        Assert.NotEqual(System.Numerics.Vector3.Zero, placer.raycastOriginPoint);
        Assert.Empty(net.Server.OfType<SpawnProp>());
    }
}
