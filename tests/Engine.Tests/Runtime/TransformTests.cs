/*
 * Pins down the pose arithmetic and the hierarchy rules of Transform. The tests build small parent
 * and child chains inside a TestHost, change local or world poses, and compare the results with
 * values worked out by hand. Others cover reparenting, sibling order, path lookup, and the
 * LocalStamp that tells whether a local pose really changed. Most poses are compared through the
 * AssertClose helpers, because rotations leave small float errors; where exact equality is
 * asserted, it is part of what is being tested.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class TransformTests
{
    /// <summary>
    /// A quarter turn about +Y that takes +Z to +X and +X to -Z. The hand-worked positions below
    /// rest on this direction.
    /// </summary>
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
        // With keepWorldPose false the local values stay as they are and are now read relative to
        // the parent.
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

        // Writing a world position solves for the local one: the parent is at the origin, the yaw
        // leaves Y alone, and the scale of 2 turns 4 into 2.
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

        // The default keeps the world pose, so the local values are recomputed; the next call does
        // the opposite.
        kept.SetParent(parent);
        moved.SetParent(parent, keepWorldPose: false);

        AssertClose(new Vector3(1, 2, 3), kept.Position);
        AssertClose(Quaternion.Identity, kept.Rotation);
        AssertClose(new Vector3(1, 2, 3), moved.LocalPosition);
        // By hand: the yaw turns (1, 2, 3) into (3, 2, -1), and adding the parent's (5, 1, 0)
        // gives (8, 3, -1).
        AssertClose(parent.TransformPoint(new Vector3(1, 2, 3)), moved.Position);

        // Without a parent, local and world pose are the same, so the kept world position shows up
        // as LocalPosition, and the object joins the root objects of the scene.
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
        // b already hangs under a, so this would close a loop. The call does not throw: it logs a
        // single error and leaves both parent links as they were.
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
        // The order was b, a after the line above, so moving a to index 0 pushes b back to 1.
        a.SetSiblingIndex(0);
        Assert.Equal(["a", "b"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));

        Assert.Same(a, root.Find("a"));
        Assert.Same(deep, root.Find("a/deep"));
        // A bare name is matched against direct children only. Both objects called "deep" are
        // grandchildren, so they need a path such as "a/deep".
        Assert.Null(root.Find("deep"));
        Assert.Null(root.Find("a/missing"));

        // Roots have a sibling order within their scene too.
        var other = new SceneObject("other");
        other.Transform.SetAsFirstSibling();
        Assert.Same(other, SceneManager.ActiveScene!.RootObjects[0]);
    }

    [Fact]
    public void WritingThePoseATransformHasKeepsItsStampAndANewPoseReachesItsChildren()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p").Transform;
        parent.SetPositionAndRotation(new Vector3(1, 0, 0), Yaw90);
        var child = Child(parent, "c");
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent at (1, 0, 0) turns the child's local +Z to +X, giving (2, 0, 0). Reading it
        // here also means that a world pose has been worked out before the parent changes.
        AssertClose(new Vector3(2, 0, 0), child.Position);
        var stamp = parent.LocalStamp;

        parent.LocalPosition = parent.LocalPosition;
        parent.LocalRotation = parent.LocalRotation;
        parent.LocalScale = parent.LocalScale;
        // The parent is a root, so its world pose equals its local one and this too writes back
        // what is already there.
        parent.SetPositionAndRotation(parent.Position, parent.Rotation);
        Assert.Equal(stamp, parent.LocalStamp);

        // A real change raises the stamp and must reach the child: without the yaw its offset
        // points along +Z, so it sits at (1, 0, 1).
        parent.LocalRotation = Quaternion.Identity;
        Assert.True(parent.LocalStamp > stamp);
        AssertClose(new Vector3(1, 0, 1), child.Position);
        // The combined setter has to reach the child just as the single one above does.
        parent.SetLocalPositionAndRotation(new Vector3(1, 0, 0), Yaw90);
        AssertClose(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void AWorldPoseSetAtOnceOrUnderAKnownParentIsThePoseSetInTwoSteps()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("p").Transform;
        parent.SetPositionAndRotation(new Vector3(3, -1, 2), Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f));
        // The uneven scale, together with a parent turned about all three axes, makes a skipped or
        // swapped step in the conversion change the result.
        parent.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        var position = new Vector3(0.25f, 1.75f, -4f);
        var rotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.4f, 0.9f);

        var stepwise = Child(parent, "stepwise");
        stepwise.Position = position;
        stepwise.Rotation = rotation;
        var together = Child(parent, "together");
        together.SetPositionAndRotation(position, rotation);
        var under = Child(parent, "under");
        // The caller supplies the parent's inverse matrix and inverse rotation, which have to
        // belong to the parent's current pose.
        under.SetPoseUnder(parent, parent.WorldToLocalMatrix, Quaternion.Inverse(parent.Rotation), position, rotation);
        var elsewhere = new SceneObject("elsewhere").Transform;
        // This transform has no parent, so the supplied inverses must not be applied; the world
        // pose has to become its local pose unchanged.
        elsewhere.SetPoseUnder(parent, parent.WorldToLocalMatrix, Quaternion.Inverse(parent.Rotation), position, rotation);

        foreach (var t in new[] { together, under })
        {
            // Compared exactly, not within a tolerance: the shorter ways must give the same floats
            // as setting position and rotation one after the other.
            Assert.Equal(stepwise.LocalPosition, t.LocalPosition);
            Assert.Equal(stepwise.LocalRotation, t.LocalRotation);
        }

        // One that is not the parent's child is placed by its own parent chain.
        Assert.Equal(position, elsewhere.Position);
        AssertClose(rotation, elsewhere.Rotation);
    }

    /// <summary>
    /// Makes a named object under parent with its initial local pose untouched, since keepWorldPose
    /// is false.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, keepWorldPose: false);
        return t;
    }

    /// <summary>
    /// Accepts a distance below 0.0001, which absorbs float error such as the cosine of MathF.PI /
    /// 2 not being exactly zero.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so 0.99999 allows
    /// about half a degree.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
