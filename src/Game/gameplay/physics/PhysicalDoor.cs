using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// A door that swings on its own physics, with a latch the scene pulls and releases (<see cref="PulledLatch"/>,
/// <see cref="ReleaseLatch"/>); enabling it releases the latch. It does nothing else: its body swings as its
/// joint lets it, and <see cref="closedRotation"/> records the authored closed pose for whoever needs it. Main
/// thread. Content type.
/// </summary>
[ContentType]
public sealed class PhysicalDoor : Component
{
    /// <summary>Whether the latch is pulled.</summary>
    public bool latchPulled;

    /// <summary>The door's rotation when it is closed.</summary>
    public Quaternion closedRotation = Quaternion.Identity;

    /// <summary>From the scene: the latch is pulled.</summary>
    public void PulledLatch() => latchPulled = true;

    /// <summary>From the scene: the latch is released.</summary>
    public void ReleaseLatch() => latchPulled = false;

    protected override void OnEnable() => ReleaseLatch();
}
