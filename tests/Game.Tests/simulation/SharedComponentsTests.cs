/*
 * Guards two contracts of the simulation's shared types: the storage kind of each listed component
 * and the identity of `EntityKey`. The kinds form a table that one theory compares with the
 * `TypeManager`. The key test creates, destroys and creates again in a world of its own, so it
 * needs no simulation host.
 */
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Quillfrost.Characters;
using Quillfrost.Simulation;

namespace Quillfrost.Tests.Simulation;

/// <summary>The components several features share, and the per-entity map key.</summary>
public class SharedComponentsTests
{
    /// <summary>
    /// A component that changes between tag, data and buffer must change its row here too, since
    /// the theory compares the registered kind with the second column.
    /// </summary>
    public static TheoryData<Type, ComponentKind> Kinds => new()
    {
        { typeof(ECSPropShell), ComponentKind.Data },
        { typeof(ManualWorldPosition), ComponentKind.Data },
        { typeof(IsHost), ComponentKind.Tag },
        { typeof(TeamPlayer), ComponentKind.Tag },
        { typeof(TeamEnemy), ComponentKind.Tag },
        { typeof(IsDeadTag), ComponentKind.Tag },
        { typeof(HasTarget), ComponentKind.Buffer },
        { typeof(HasTargets), ComponentKind.Data },
        { typeof(FZ_TargetSense), ComponentKind.Buffer },
        { typeof(FC_TargetDistance), ComponentKind.Data },
        { typeof(Health), ComponentKind.Data },
        { typeof(Burn), ComponentKind.Data },
        { typeof(FC_Health), ComponentKind.Data },
        { typeof(SC_Eye), ComponentKind.Data },
        { typeof(SC_Ear), ComponentKind.Tag },
        { typeof(Team_01), ComponentKind.Tag },
        { typeof(Team_02), ComponentKind.Tag },
        { typeof(Team_03), ComponentKind.Tag },
        { typeof(SwarmTarget), ComponentKind.Data },
        { typeof(SwarmObstacle), ComponentKind.Tag },
        { typeof(FloatSwarmTarget), ComponentKind.Tag },
        { typeof(Finder), ComponentKind.Tag },
        { typeof(Waypoints), ComponentKind.Tag },
        { typeof(ApplyToObjectTransform), ComponentKind.Tag },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachSharedComponentIsStoredAsItsKind(Type type, ComponentKind kind) =>
        Assert.Equal(kind, TypeManager.GetKind(TypeManager.GetTypeIndex(type)));

    [Fact]
    public void AKeyOfADestroyedEntityNeverMatchesTheEntityThatReusesItsIndex()
    {
        using var world = new World("keys");
        var manager = world.EntityManager;
        var first = manager.CreateEntity();
        // Entities are converted to `EntityKey` on the way into the dictionary, here and in
        // `ContainsKey` below.
        var values = new Dictionary<EntityKey, int> { [first] = 1 };
        manager.DestroyEntity(first);
        var reuser = manager.CreateEntity();

        // The premise of the test: only when the index really is reused do the next checks show
        // that a key holds more than the index.
        Assert.Equal(first.Index, reuser.Index);
        Assert.NotEqual(new EntityKey(first), new EntityKey(reuser));
        Assert.False(values.ContainsKey(reuser));
        Assert.Equal(first, new EntityKey(first).Entity);
        // The packed form must tell the two apart as well, so it cannot be built from the index
        // alone.
        Assert.NotEqual(new EntityKey(first).Packed, new EntityKey(reuser).Packed);
    }
}
