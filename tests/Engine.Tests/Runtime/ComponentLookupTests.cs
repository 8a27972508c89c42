/*
 * Checks the searches for components: down through children, up through parents, by interface and
 * across scenes. Each test builds a small hierarchy under its own host and compares the names
 * found, in order, because the order of results is part of what callers can rely on. Inactive
 * objects are left out of the downward and scene-wide searches unless asked for.
 */
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class ComponentLookupTests
{
    [Fact]
    public void ChildrenAreSearchedDepthFirstInSiblingOrder_InactiveOnlyWhenAsked()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1");
        var b = Child(root, "b");
        var hidden = Child(b, "hidden");
        hidden.SetActive(false);
        // Probes are added to b before a1, so the expected a1, b can come only from the hierarchy
        // and not from the order of adding.
        foreach (var obj in new[] { b, a1, hidden })
        {
            obj.AddComponent<Probe>();
        }

        var found = new List<Probe>();
        root.GetComponentsInChildren(found);
        Assert.Equal(["a1", "b"], found.Select(p => p.Name));
        // The same list is passed again and holds three names, not five: a search replaces the
        // list's old contents.
        root.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(["a1", "b", "hidden"], found.Select(p => p.Name));
        Assert.Equal("a1", root.GetComponentInChildren<Probe>()!.Name);
        // The search begins with the object itself, and being inactive it is skipped too, so the
        // result is null.
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.Equal("hidden", hidden.GetComponentInChildren<Probe>(includeInactive: true)!.Name);
    }

    [Fact]
    public void ParentsAreSearchedFromSelfUpToTheRoot()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root");
        var mid = Child(root, "mid");
        var leaf = Child(mid, "leaf");
        root.AddComponent<Probe>();
        mid.AddComponent<Probe>();

        // Leaf has no probe of its own, so the nearest ancestor that has one answers.
        Assert.Equal("mid", leaf.GetComponentInParent<Probe>()!.Name);
        var found = new List<Probe>();
        leaf.GetComponentsInParent(found);
        Assert.Equal(["mid", "root"], found.Select(p => p.Name));
    }

    [Fact]
    public void ComponentsAreFoundByInterface()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("a");
        var marked = obj.AddComponent<Marked>();
        Assert.Same(marked, obj.GetComponent<IMarker>());
        Assert.True(obj.TryGetComponent<IMarker>(out _));
        // An interface that no component implements gives null, not an exception.
        Assert.Null(obj.GetComponent<IDisposable>());
    }

    [Fact]
    public void FindObjectsOfTypeCoversLoadedScenesThenThePersistentSet()
    {
        using var host = TestHost.Create();
        var first = SceneManager.CreateScene("first");
        var second = SceneManager.CreateScene("second");
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>();
        kept.DontDestroyOnLoad();
        // Objects are created in the reverse of the expected order: kept, then two, then one. The
        // result must therefore follow the order of the scenes, with the persistent set last.
        new SceneObject("two", second).AddComponent<Probe>();
        new SceneObject("one", first).AddComponent<Probe>();
        var off = new SceneObject("off", first);
        off.AddComponent<Probe>();
        off.SetActive(false);

        var found = new List<Probe>();
        SceneObject.FindObjectsOfType(found);
        Assert.Equal(["one", "two", "kept"], found.Select(p => p.Name));
        SceneObject.FindObjectsOfType(found, includeInactive: true);
        Assert.Equal(["one", "off", "two", "kept"], found.Select(p => p.Name));
        // The single search agrees with the head of the list, the first active match.
        Assert.Equal("one", SceneObject.FindObjectOfType<Probe>()!.Name);
    }

    [Fact]
    public void AComponentFindsItselfDuringItsOwnAwake()
    {
        using var host = TestHost.Create();
        var self = new SceneObject("a").AddComponent<FindsSelf>();
        Assert.Same(self, self.FoundInAwake);
    }

    /// <summary>
    /// Siblings rank in the order they are attached, so the order of these calls sets the search
    /// order.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    private interface IMarker
    {
    }

    private sealed class Marked : Component, IMarker
    {
    }

    private sealed class FindsSelf : Component
    {
        public FindsSelf? FoundInAwake { get; private set; }

        /// <summary>
        /// Runs inside AddComponent, so the component has to be registered for lookup before its
        /// Awake is called. The result is stored because a search made later would not prove that.
        /// </summary>
        protected override void Awake() => FoundInAwake = SceneObject.FindObjectOfType<FindsSelf>();
    }
}
