using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.Simulation;

/// <summary>Host-only selection: <see cref="IsHost"/> follows the prop's hosting, and host-only systems act on what it marks.</summary>
[Collection(CoreStatics.Name)]
public class HostOnlyTests
{
    [Fact]
    public void APropInitialisedWhileHostedIsActedOnAndAHandOverMovesTheTagToTheNewHost()
    {
        using var host = SimulationHost.Create();
        var probe = host.System<HostedProbe>();
        var mine = MakeProp(PROP_TYPE.PROP_NPC, propId: 7, hosting: HostingState.Hosting);
        var theirs = MakeProp(PROP_TYPE.PROP_NPC, propId: 8, hosting: HostingState.Client);
        var avatar = MakeProp(PROP_TYPE.PROP_AVATAR, propId: 9, hosting: HostingState.Hosting);

        host.Step();
        Assert.True(host.Manager.HasComponent<IsHost>(mine.UCSEntity));
        Assert.False(host.Manager.HasComponent<IsHost>(theirs.UCSEntity));
        Assert.Equal([7u, 9u], probe.Seen.Order());

        // The other player leaves: this client takes monster 8 over and hands monster 7 on.
        NetObjManager.AddToHost(8);
        NetObjManager.RemoveFromHost(7, force: true);
        host.Step();

        Assert.True(host.Manager.HasComponent<IsHost>(theirs.UCSEntity));
        Assert.False(host.Manager.HasComponent<IsHost>(mine.UCSEntity));
        Assert.Equal([8u, 9u], probe.Seen.Order());

        // The switch passed again in the same state changes nothing.
        theirs.UpdateHostingStatus();
        mine.UpdateHostingStatus();
        Assert.True(host.Manager.HasComponent<IsHost>(theirs.UCSEntity));
        Assert.False(host.Manager.HasComponent<IsHost>(mine.UCSEntity));
        Assert.True(avatar.IsHost);
    }
}
