/*
 * Checks the extension methods for finding children and ancestors, adding and copying components,
 * walking a hierarchy and reading component requirements. Make builds small transform trees, and
 * the private component types at the end supply what the copy and requirement cases need: a base
 * and a derived type, a declaration naming two types, and a type with public and private state.
 * Tests that create scene objects open a CoreHost first, since it resets the shared state and runs
 * the engine.
 */
using Engine.Runtime;
using QFT;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

[Collection(CoreStatics.Name)]
public class ComponentExtensionsTests
{
    [Fact]
    public void FindDeepChildPrefersADirectChildThenSearchesDepthFirst()
    {
        using var core = CoreHost.Create();
        var root = Make("root", null);
        var first = Make("first", root);
        var deepUnderFirst = Make("target", Make("inner", first));
        var second = Make("second", root);
        var underSecond = Make("target", second);

        // Two descendants match here. The one under first lies deeper, but first is the earlier
        // sibling, so a depth-first search reaches it before the shallower one under second; a
        // breadth-first search would return underSecond.
        Assert.Same(deepUnderFirst, root.FindDeepChild("target"));
        var direct = Make("target", root);
        // The direct child was added last, after both deeper matches, yet wins because direct
        // children are tried before any descent.
        Assert.Same(direct, root.FindDeepChild("target"));
        Assert.Same(underSecond, second.FindDeepChild("target"));
        // A name with slashes is followed as a path from root, which reaches the deep match even
        // though a direct child now has the same last name.
        Assert.Same(deepUnderFirst, root.FindDeepChild("first/inner/target"));
        Assert.Null(root.FindDeepChild("missing"));
        Assert.Null(((Transform?)null).FindDeepChild("target"));
    }

    [Fact]
    public void EnsureComponentReturnsTheExistingOneAndAddsOnlyWhenMissing()
    {
        using var core = CoreHost.Create();
        var obj = new SceneObject("o");
        var added = obj.EnsureComponent<Tuned>();
        Assert.Same(added, obj.EnsureComponent<Tuned>());
        Assert.Same(added, added.EnsureComponent<Tuned>());
        Assert.Single(obj.Components.OfType<Tuned>());
    }

    [Fact]
    public void GetCopyOfCopiesOwnMembersOfTheSameTypeOnly()
    {
        using var core = CoreHost.Create();
        var template = new SceneObject("template").AddComponent<Tuned>();
        template.speed = 4f;
        template.Label = "fast";
        template.SetSecret(9);

        var copy = new SceneObject("copy").AddComponent(template);
        Assert.Equal(4f, copy.speed);
        Assert.Equal("fast", copy.Label);
        // Secret has no setter, so a 9 here shows that the private field behind it was copied.
        Assert.Equal(9, copy.Secret);
        // The owning object is not taken over from the template; the copy stays attached to its
        // own.
        Assert.NotEqual(template.SceneObject, copy.SceneObject);

        var other = new SceneObject("other").AddComponent<Plain>();
        var untouched = new SceneObject("untouched").AddComponent<Tuned>();
        // A source of another type gives null and writes nothing, so speed keeps its initial 1.
        Assert.Null(untouched.GetCopyOf(other));
        Assert.Equal(1f, untouched.speed);
    }

    [Fact]
    public void AncestorsAreWalkedLazilyFromSelfOrParent()
    {
        using var core = CoreHost.Create();
        var root = Make("root", null);
        var middle = Make("middle", root);
        var leaf = Make("leaf", middle);
        root.SceneObject.AddComponent<Plain>();

        Assert.Equal(["leaf", "middle", "root"], leaf.EnumerateAncestors(true).Select(t => t.Name));
        Assert.Equal(["middle", "root"], leaf.EnumerateAncestors(false).Select(t => t.Name));
        Assert.Empty(root.EnumerateAncestors(false));
        // The search goes up from middle, which has no Plain, and ends at root.
        Assert.Same(root.SceneObject.GetComponent<Plain>(), leaf.FindAncestorComponent<Plain>(false));
        Assert.Null(leaf.FindAncestorComponent<Tuned>(true));
    }

    [Fact]
    public void DeepApplyIsPreOrderAndApplyToHierarchyVisitsAnActiveRootTwice()
    {
        using var core = CoreHost.Create();
        var root = Make("root", null);
        var a = Make("a", root);
        Make("a1", a);
        var b = Make("b", root);
        b.SceneObject.SetActive(false);

        var order = new List<string>();
        root.DeepApply(t => order.Add(t.Name));
        // The inactive b is visited here, unlike in ApplyToHierarchy below.
        Assert.Equal(["root", "a", "a1", "b"], order);

        order.Clear();
        root.SceneObject.ApplyToHierarchy(o => order.Add(o.Name));
        // The root's name comes twice before its children, so an action passed to ApplyToHierarchy
        // must tolerate running twice on the root. The inactive b is left out.
        Assert.Equal(["root", "root", "a", "a1"], order);

        var seen = 0;
        root.SceneObject.AddComponent<Plain>();
        root.SceneObject.AddComponent<Plain>();
        root.SceneObject.ForEachComponent<Plain>(_ => seen++);
        Assert.Equal(2, seen);
    }

    [Fact]
    public void RequirementsCountOnlyTheFirstTypeOfEachDeclaration()
    {
        Assert.True(typeof(NeedsBase).Requires(typeof(Plain)));
        // A type derived from the required one counts as required too.
        Assert.True(typeof(NeedsBase).Requires(typeof(Derived)));
        Assert.False(typeof(NeedsBase).Requires(typeof(Tuned)));
        Assert.False(typeof(Plain).Requires(typeof(Plain)));

        using var core = CoreHost.Create();
        var obj = new SceneObject("o");
        obj.AddComponent<NeedsBase>();
        // The NeedsBase on the object declares Plain, which blocks its removal; Tuned, named
        // second in the same declaration, does not block.
        Assert.False(obj.CanDestroy(typeof(Plain)));
        Assert.True(obj.CanDestroy(typeof(Tuned)));
        Assert.False(((SceneObject?)null).CanDestroy(typeof(Plain)));
    }

    private static Transform Make(string name, Transform? parent)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent);
        return t;
    }

    private class Plain : Component
    {
    }

    private sealed class Derived : Plain
    {
    }

    /// <summary>
    /// The order of the two types matters: the tests expect Plain to count as a requirement and
    /// Tuned to be ignored.
    /// </summary>
    [RequireComponent(typeof(Plain), typeof(Tuned))]
    private sealed class NeedsBase : Component
    {
    }

    private sealed class Tuned : Component
    {
        public float speed = 1f;
        private int secret;

        public string Label { get; set; } = string.Empty;

        public int Secret => secret;

        public void SetSecret(int value) => secret = value;
    }
}
