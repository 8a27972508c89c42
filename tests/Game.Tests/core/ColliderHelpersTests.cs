/*
 * Checks the helpers that switch collisions off between groups of colliders and that enable or
 * disable colliders in bulk. Box builds a named object with one box collider, the tests arrange
 * those into lists or hierarchies, and the results are read back from the physics pair table or
 * the Enabled flags. A CoreHost opened first in each test resets the process-wide state, which is
 * why the class belongs to the non-parallel collection.
 */
using Engine.Physics;
using Engine.Runtime;
using QFT;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class ColliderHelpersTests
{
    [Fact]
    public void IgnoreCollisionsSkipsSelfPairsInactiveObjectsAndAbsentColliders()
    {
        using var core = CoreHost.Create();
        var a1 = Box("a1");
        var a2 = Box("a2");
        var inactive = Box("inactive");
        inactive.SceneObject.SetActive(false);
        var b = Box("b");

        // b stands in both lists, so the cross product includes the pair (b, b), which has to be
        // passed over along with the nulls.
        ComponentExtensions.IgnoreCollisions([a1, a2, inactive, null, b], [b, null], ignore: true);
        Assert.True(Physics.GetIgnoreCollision(a1, b));
        Assert.True(Physics.GetIgnoreCollision(a2, b));
        Assert.False(Physics.GetIgnoreCollision(inactive, b));
        // Pairs are formed across the two lists, not within one, so a1 and a2 still collide.
        Assert.False(Physics.GetIgnoreCollision(a1, a2));

        ComponentExtensions.IgnoreCollisions([a1, a2], b, ignore: false);
        Assert.False(Physics.GetIgnoreCollision(a1, b));
        Assert.False(Physics.GetIgnoreCollision(a2, b));
    }

    [Fact]
    public void ObjectPairsIgnoreOnlyTheirEnabledCollidersOfActiveObjects()
    {
        using var core = CoreHost.Create();
        var a = Box("a");
        var aChild = Box("a child");
        // Parenting puts this collider in the hierarchy of a, so passing only the root object must
        // still reach it.
        aChild.Transform.SetParent(a.Transform);
        var aDisabled = Box("a disabled");
        aDisabled.Transform.SetParent(a.Transform);
        aDisabled.Enabled = false;
        var b = Box("b");

        Utls.IgnoreCollisions(a.SceneObject, b.SceneObject);
        Assert.True(Physics.GetIgnoreCollision(a, b));
        Assert.True(Physics.GetIgnoreCollision(aChild, b));
        Assert.False(Physics.GetIgnoreCollision(aDisabled, b));

        // A side without colliders changes nothing.
        Utls.IgnoreCollisions(a.SceneObject, new SceneObject("bare"));
    }

    /// <summary>
    /// In the second row the trigger is skipped and stays enabled while the solid box is switched
    /// off.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void SetAllColliderLeavesTriggersWhenAskedAndSkipsInactiveObjects(bool skipTriggers, bool enabled, bool triggerKeepsItsState)
    {
        using var core = CoreHost.Create();
        var solid = Box("solid");
        var trigger = Box("trigger");
        trigger.IsTrigger = true;
        var inactive = Box("inactive");
        inactive.SceneObject.SetActive(false);

        ComponentExtensions.SetAllCollider([solid, trigger, inactive, null], enabled, skipTriggers);
        Assert.Equal(enabled, solid.Enabled);
        Assert.Equal(triggerKeepsItsState ? true : enabled, trigger.Enabled);
        Assert.True(inactive.Enabled);
    }

    private static BoxCollider Box(string name) => new SceneObject(name).AddComponent<BoxCollider>();
}
