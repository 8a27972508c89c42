/*
 * Checks the lookup from a Guid to its PersistentId component. Setting Id makes the component
 * findable whichever scene its object is in, and destroying the object ends that. A second
 * component given the same Guid only causes a warning.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class PersistentIdTests
{
    [Fact]
    public void AnIdFindsItsObjectAcrossScenesUntilDestroyed()
    {
        using var host = TestHost.Create();
        var guid = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        var scene = SceneManager.CreateScene("other");
        var obj = new SceneObject("door", scene);
        var id = obj.AddComponent<PersistentId>();
        id.Id = guid;
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", id.Text);
        Assert.True(PersistentId.TryFind(guid, out var found));
        Assert.Same(id, found);

        EngineObject.Destroy(obj);
        // Destroy is given one frame to take effect before the lookup is asked again.
        host.Step();
        Assert.False(PersistentId.TryFind(guid, out _));
    }

    [Fact]
    public void ADuplicateIdWarnsAndTheFirstStays()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        var guid = Guid.NewGuid();
        var first = new SceneObject("a").AddComponent<PersistentId>();
        first.Id = guid;
        // Has to come after first.Id is set, since the later assignment is the one that loses.
        new SceneObject("b").AddComponent<PersistentId>().Id = guid;
        Assert.True(log.Contains(LogLevel.Warning, "already used"));
        Assert.True(PersistentId.TryFind(guid, out var found));
        Assert.Same(first, found);
    }
}
