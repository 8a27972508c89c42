/*
 * Checks how a message sent by method name travels through a tree of scene objects. Receivers
 * write a line to the shared journal, and Take returns the lines gathered since the last call, so
 * each expectation covers just the calls before it. The order of those lines proves the order of
 * delivery. Log capture shows which mismatches are silent, which are logged as errors and how
 * exceptions are reported.
 */
using Engine.Logging;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class BroadcastTests
{
    [Fact]
    public void ABroadcastReachesTheTreeDepthFirst_ComponentsInOrder_DisabledIncluded_InactiveSkipped()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("root");
        root.AddComponent<Receiver>();
        // A disabled component still hears messages, which is why root appears twice below.
        root.AddComponent<Receiver>().Enabled = false;
        var a = Child(root, "a");
        Child(a, "a1").AddComponent<Receiver>();
        // Added after the receiver on a1, yet a is expected first: delivery follows the tree and
        // not the order of creation.
        a.AddComponent<Receiver>();
        var off = Child(root, "off");
        off.AddComponent<Receiver>();
        off.SetActive(false);
        Child(root, "b").AddComponent<Receiver>();
        root.AddComponent<Idle>();

        root.BroadcastMessage("OnSpawn");
        Assert.Equal(["root:OnSpawn", "root:OnSpawn", "a:OnSpawn", "a1:OnSpawn", "b:OnSpawn"], Journal.Take());

        // SendMessage stops at the object itself, so a1 below it hears nothing.
        a.SendMessage("OnSpawn");
        Assert.Equal(["a:OnSpawn"], Journal.Take());
    }

    [Fact]
    public void TheArgumentPicksTheOneParameterMethod_NoReceiverIsFine()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        var obj = new SceneObject("x");
        obj.AddComponent<Receiver>();
        obj.AddComponent<DerivedReceiver>();

        obj.BroadcastMessage("Take", 7);
        obj.BroadcastMessage("Take");
        obj.BroadcastMessage("Hidden");
        obj.BroadcastMessage("NobodyListens", "text");
        obj.BroadcastMessage("OnlyText");
        // Checked before the mismatched call further down, which does log an error.
        Assert.Equal(0, log.CountAtLeast(LogLevel.Warning));

        // A private method of a base class counts; a parameterless call to a one-parameter method passes none.
        Assert.Equal(
            ["x:Take(7)", "x:Take(7)", "x:Take()", "x:Take()", "x:Hidden", "x:Hidden", "x:OnlyText(none)"],
            Journal.Take());

        // An int cannot be passed as the string parameter, so the method is not called and an
        // error is logged.
        obj.BroadcastMessage("OnlyText", 3);
        Assert.Empty(Journal.Take());
        Assert.True(log.Contains(LogLevel.Error, "does not fit"));
    }

    [Fact]
    public void AThrowingReceiverDoesNotStopTheBroadcast()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        var root = new SceneObject("root");
        root.AddComponent<Receiver>();
        Child(root, "c").AddComponent<Receiver>();
        root.BroadcastMessage("Fail");
        Assert.Equal(["root:Fail", "c:Fail"], Journal.Take());
        // One logged exception for root and one for its child: a failure neither ends the walk nor
        // goes unreported.
        Assert.Equal(2, log.CountAtLeast(LogLevel.Exception));
    }

    /// <summary>
    /// The parent is set after creation, so siblings stand in the order of these calls, and the
    /// expected order depends on that.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    private class Receiver : Component
    {
        public void OnSpawn() => Journal.Add(Name + ":OnSpawn");

        public void Take() => Journal.Add(Name + ":Take()");

        public void Take(int value) => Journal.Add(Name + $":Take({value})");

        public void Fail()
        {
            Journal.Add(Name + ":Fail");
            throw new InvalidOperationException("receiver failed");
        }

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Reached by message only.")]
        private void Hidden() => Journal.Add(Name + ":Hidden");
    }

    private sealed class DerivedReceiver : Receiver
    {
        /// <summary>
        /// A null argument is written as "none", which makes a call without an argument visible in
        /// the journal.
        /// </summary>
        public void OnlyText(string? text) => Journal.Add(Name + $":OnlyText({text ?? "none"})");
    }
}
