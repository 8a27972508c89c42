/*
 * Guards against per-frame garbage: 1000 objects each turn in Update and have their world position
 * read in LateUpdate, so transforms change and are resolved again throughout the measured frames.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Tests.Hosting;

public class FrameAllocationTests
{
    [Fact]
    public void SteadyStateFramesWith1000ObjectsAllocateNothing()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("object " + i);
            obj.AddComponent<Turner>();
            obj.AddComponent<Reader>();
        }

        // Ten warm-up frames get first-time work such as Start callbacks and JIT compilation out
        // of the way before allocations are counted.
        host.Step(10);
        ThreadAllocations.AssertNone(() => host.Step(120));
    }

    private sealed class Turner : Component
    {
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.GameTime);
    }

    private sealed class Reader : Component
    {
        public Vector3 Last { get; private set; }

        protected override void LateUpdate() => Last = Transform.Position;
    }
}
