using Engine.Entities.Systems;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>
/// A hand-over (a prop state naming this client's avatar for a prop another client hosted): the prop is hosted here
/// from then on, except a simulation prop whose entity lives only on its first host (a projectile's), which nothing
/// here would move or end, so it is removed.
/// </summary>
[Collection(CoreStatics.Name)]
public class HandOverTests
{
    private const ulong Mine = 10_001;
    private const ulong Theirs = 10_002;

    public static TheoryData<PROP_TYPE, bool, bool> Cases => new()
    {
        // type, its entity exists here, removed by the hand-over
        { PROP_TYPE.PROP_ECS, false, true },
        { PROP_TYPE.PROP_ECS, true, false },
        { PROP_TYPE.PROP_NPC, true, false },
        { PROP_TYPE.PROP_ITEM, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APropHandedHereIsHostedAndASimulationPropWithoutItsEntityIsRemoved(PROP_TYPE type, bool withEntity, bool removed)
    {
        using var host = Create(withEntityWorld: true);
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = Mine };
        var prop = MakeProp(type, propId: 31, hosting: HostingState.Client);
        if (type == PROP_TYPE.PROP_ECS && withEntity)
        {
            // As the projectile's host links it: the prop's entity is the projectile's.
            prop._ucsEntity = World.DefaultWorld!.EntityManager.CreateEntity();
        }

        Assert.Equal(withEntity, prop.HasSimulationEntity);
        NetObjManager.RefreshPropState(new PropState { propId = 31, updater_avatarID = Mine });

        Assert.Equal(removed ? HostingState.Deleted : HostingState.Hosting, prop.hostingState);
        Assert.Equal(removed, host.Server.OfType<DeSpawnProp>().Any(d => d.propID == 31));
        Assert.Equal(Mine, prop.propState.updater_avatarID);
    }

    [Fact]
    public void ASimulationPropThisClientHostsAlreadyIsKeptWhenItsStateComesAgain()
    {
        using var host = Create(withEntityWorld: true);
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = Mine };
        var prop = MakeProp(PROP_TYPE.PROP_ECS, propId: 32, hosting: HostingState.Client);
        NetObjManager.AddToHost(32);

        // Its own projectile's prop, not linked yet: the state of the add notice names this client again.
        NetObjManager.RefreshPropState(new PropState { propId = 32, updater_avatarID = Mine });
        Assert.Equal(HostingState.Hosting, prop.hostingState);

        // Handed away and back: now it is a hand-over.
        NetObjManager.RefreshPropState(new PropState { propId = 32, updater_avatarID = Theirs });
        Assert.Equal(HostingState.Client, prop.hostingState);
        NetObjManager.RefreshPropState(new PropState { propId = 32, updater_avatarID = Mine });
        Assert.Equal(HostingState.Deleted, prop.hostingState);
        Assert.Single(host.Server.OfType<DeSpawnProp>(), d => d.propID == 32);
    }
}
