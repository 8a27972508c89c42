/*
 * Runs one hosted monster through simulation frames on a flat floor with a baked navigation mesh,
 * and checks which animation keys its input source holds and which motions they lead to. Stage
 * builds the scene and hands back a host that the calling test must dispose. From there a test
 * changes only the monster's state (its target buffer, its attack tag, its ability to walk), steps
 * frames and reads the result.
 */
using System.Numerics;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Simulation.Enemies;

[Collection(CoreStatics.Name)]
public sealed class MonsterLocomotionTests
{
    /// <summary>
    /// Lies on the +Z axis, so the walk test can compare the monster's facing with UnitZ. The floor
    /// reaches 30 units from its centre, which leaves room to move the target 6 further, to z = 21.
    /// </summary>
    private static readonly Vector3 Avatar = new(0f, 0f, 15f);

    private static (SimulationHost Host, PropShell Zombie) Stage(bool thrower = false)
    {
        var host = SimulationHost.Create();
        var floor = new SceneObject("Floor");
        // The box is 1 thick and centred at -0.5, so its top is at y = 0, level with the target.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.size = new Vector3(60f, 0f, 60f);
        surface.BuildNavMesh();
        var zombie = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 7, HostingState.Hosting, o =>
        {
            var character = MonsterKit.Dress(o, MonsterKind.Zombie, Color.Green);
            if (thrower)
            {
                character.SceneObject.AddComponent<ThrowAnimationHandler>().enableSpawning = false;
            }
        }, "zombie");
        var targets = host.Manager.AddBuffer<HasTarget>(zombie.UCSEntity);
        // The only entry, at index 0, which the walk test later overwrites to move the target.
        targets.Add(new HasTarget { targetPropId = 1, targetPos = Avatar });
        host.Step(2);
        return (host, zombie);
    }

    [Fact]
    public void AZombieWalksToItsTargetStrikesWithinRangeAndCrawlsAfterLosingALeg()
    {
        var (host, zombie) = Stage();
        using var _ = host;
        var input = zombie.SceneObject.GetComponent<AIInputSource>()!;
        var controller = zombie.mc!;
        var walk = controller.GetMotion<WalkMotion>()!;

        Assert.True(host.Host.StepUntil(() => walk.IsActive, 30));
        Assert.True(input.IsPressed(AnimationPhases.Walk));
        Assert.True(zombie.nmagent!.hasPath);
        Assert.Equal(1, host.System<MonsterLocomotionSystem>().DriverCount);

        // It walks along the path, facing the way it goes, until the target is within the melee range.
        Assert.True(host.Host.StepUntil(() => !input.IsPressed(AnimationPhases.Walk), 60 * 20));
        Assert.True(Vector3.Distance(zombie.WorldPos, Avatar) <= MonsterLocomotionSystem.DefaultMeleeRange + 0.3f);
        // A dot product above 0.8 allows about 37 degrees off +Z.
        Assert.True(Vector3.Dot(zombie.WorldForward, Vector3.UnitZ) > 0.8f);

        // Within range the attack decision tags it; the strike follows.
        host.Manager.AddComponent<IsAttacking>(zombie.UCSEntity);
        var melee = controller.GetMotion<MeleeMotion>()!;
        Assert.True(host.Host.StepUntil(() => melee.IsActive, 30));
        // The test set the tag by hand, so it must also take it away before expecting the melee
        // key to come up.
        host.Manager.RemoveComponent<IsAttacking>(zombie.UCSEntity);
        Assert.True(host.Host.StepUntil(() => !input.IsPressed(AnimationPhases.Melee), 10));

        // The target steps away; the monster has lost a leg and crawls after it.
        var targets = host.Manager.GetBuffer<HasTarget>(zombie.UCSEntity);
        targets[0] = new HasTarget { targetPropId = 1, targetPos = Avatar + new Vector3(0f, 0f, 6f) };
        zombie.SceneObject.GetComponent<DismemberManager>()!.canWalk = false;
        var crawl = controller.GetMotion<CrawlMotion>()!;
        Assert.True(host.Host.StepUntil(() => crawl.IsActive, 60));
        Assert.False(input.IsPressed(AnimationPhases.Walk));
        float before = zombie.WorldPos.Z;
        host.Step(120);
        // An active crawl motion alone would not prove movement, so the position must also advance
        // along +Z.
        Assert.True(zombie.WorldPos.Z > before + 0.3f);

        // Without a target every key is let go.
        host.Manager.GetBuffer<HasTarget>(zombie.UCSEntity).Clear();
        host.Step(2);
        Assert.Empty(input.HeldKeys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyAThrowerAtMiddleDistanceHoldsTheThrowKey(bool thrower)
    {
        var (host, zombie) = Stage(thrower);
        using var _ = host;
        var input = zombie.SceneObject.GetComponent<AIInputSource>()!;
        var throwing = zombie.mc!.GetMotion<ThrowMotion>()!;
        host.Step(10);
        // Both cases share the same distance and target, so the throw handler alone decides the
        // result, and the parameter doubles as the expected value.
        Assert.Equal(thrower, input.IsPressed(AnimationPhases.Throw));
        Assert.Equal(thrower, throwing.IsActive);
    }
}
