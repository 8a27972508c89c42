/*
 * Checks navigation sampling, agent warps and ragdoll teleports on small hand-built scenes,
 * without a full figure. Each test creates its host and a scene before adding objects, then
 * compares results with positions that follow from the layout.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Characters;

public sealed class StandInTests
{
    /// <summary>
    /// The floor spans −5 to 5 on X and Z at height 0. From x = 5.5 the nearest point is the edge
    /// at 5, hence 0.5; from y = 3 the floor is 3 away, beyond the limit of 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, 0f, true, 1.5f)]     // above the floor, within reach
    [InlineData(2f, 3f, 0f, false, 0f)]        // too far above
    [InlineData(1f, 0f, 5.5f, true, 0.5f)]     // just past the edge
    public void NavMeshSamplingFindsTheNearestWalkablePointWithinTheDistance(float maxDistance, float y, float x, bool found, float distance)
    {
        using var host = new HeadlessHost();
        SceneManager.CreateScene("nav");
        var floor = new SceneObject("floor").AddComponent<NavMeshSurface>();
        floor.size = new Vector3(10, 0, 10);

        bool hit = NavMesh.SamplePosition(new Vector3(x, y, 0), out var result, maxDistance, NavMesh.AllAreas);

        Assert.Equal(found, hit);
        if (found)
        {
            Assert.Equal(distance, result.Distance, 4);
            Assert.Equal(0f, result.Position.Y);
        }

        // The origin lies on the floor, well within reach, so only the disabled surface can make
        // the query fail.
        floor.Enabled = false;
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10f, NavMesh.AllAreas));
    }

    [Fact]
    public void AWarpMovesAnEnabledAgentOnlyAndARagdollTeleportCanPlaceItsMusclesOnTheirBones()
    {
        using var host = new HeadlessHost();
        SceneManager.CreateScene("chars");
        var agent = new SceneObject("agent").AddComponent<NavAgent>();
        Assert.True(agent.Warp(new Vector3(1, 0, 0)));
        agent.Enabled = false;
        Assert.False(agent.Warp(new Vector3(2, 0, 0)));
        // The refused warp must leave the agent where the accepted one put it.
        Assert.Equal(new Vector3(1, 0, 0), agent.Transform.Position);

        var puppet = new SceneObject("puppet").AddComponent<RagdollPuppet>();
        var bone = new SceneObject("bone");
        bone.Transform.SetParent(puppet.Transform, false);
        // Bone and body start at the same place, so a muscle placed on its bone has no offset to
        // account for.
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 1, 0);
        puppet.muscles.Add(new RagdollMuscle { group = MuscleGroup.Head, transform = body.Transform, target = bone.Transform });
        int reads = 0;
        puppet.OnRead += () => reads++;

        puppet.Teleport(new Vector3(5, 0, 0), Quaternion.Identity, moveToTarget: true);
        // The bone rides with its parent from (0, 1, 0) to (5, 1, 0), and the body is there before
        // any step has run.
        Assert.Equal(new Vector3(5, 1, 0), body.Transform.Position);
        host.Step();
        Assert.Equal(1, reads);
    }
}
