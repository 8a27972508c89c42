using System.Numerics;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class TransformTests
{
    private static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    [Fact]
    public void AQuarterTurnAboutUpTurnsForwardToRight()
    {
        using var host = TestHost.Create();
        var t = new SceneObject().Transform;
        t.Rotation = Yaw90;
        AssertClose(Vector3.UnitX, t.Forward);
        AssertClose(-Vector3.UnitZ, t.Right);
        AssertClose(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void NestedPosesComposeAndInvert()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Yaw90;
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local +Z, scaled by 2 and turned to +X, from (10, 0, 0).
        AssertClose(new Vector3(12, 0, 0), child.Position);
        AssertClose(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        AssertClose(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        AssertClose(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        AssertClose(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);

        // Moving the parent moves the cached child.
        parent.Position = Vector3.Zero;
        AssertClose(new Vector3(2, 0, 0), child.Position);

        child.Position = new Vector3(0, 4, 0);
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalOne()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p").Transform;
        parent.SetPositionAndRotation(new Vector3(5, 1, 0), Yaw90);
        var kept = new SceneObject("k").Transform;
        kept.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Identity);
        var moved = new SceneObject("m").Transform;
        moved.LocalPosition = new Vector3(1, 2, 3);

        kept.SetParent(parent);
        moved.SetParent(parent, keepWorldPose: false);

        AssertClose(new Vector3(1, 2, 3), kept.Position);
        AssertClose(Quaternion.Identity, kept.Rotation);
        AssertClose(new Vector3(1, 2, 3), moved.LocalPosition);
        AssertClose(parent.TransformPoint(new Vector3(1, 2, 3)), moved.Position);

        kept.SetParent(null);
        AssertClose(new Vector3(1, 2, 3), kept.LocalPosition);
        Assert.Contains(kept.SceneObject, SceneManager.ActiveScene!.RootObjects);
    }

    [Fact]
    public void ACycleIsRefusedWithAnError()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.Equal(1, log.CountAtLeast(LogLevel.Error));
    }

    [Fact]
    public void SiblingOrderAndFindByNameOrPath()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a");
        var b = Child(root, "b");
        var deep = Child(a, "deep");
        Child(b, "deep");

        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        a.SetSiblingIndex(0);
        Assert.Equal(["a", "b"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));

        Assert.Same(a, root.Find("a"));
        Assert.Same(deep, root.Find("a/deep"));
        Assert.Null(root.Find("deep"));
        Assert.Null(root.Find("a/missing"));

        // Roots have a sibling order within their scene too.
        var other = new SceneObject("other");
        other.Transform.SetAsFirstSibling();
        Assert.Same(other, SceneManager.ActiveScene!.RootObjects[0]);
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, keepWorldPose: false);
        return t;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
