using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// The head-tracking switch, invoked from the scene: with tracking on the camera rig drives the main camera from the
/// headset stand-in's pose (the mouse look); off, the camera keeps the pose the game gives it. Main thread.
/// </summary>
[ContentType]
public sealed class VRHMDTrackingControl : Component
{
    /// <summary>Lets the rig drive the camera from the headset pose.</summary>
    public void EnableTracking() => CameraRig.HeadTracking = true;

    /// <summary>Stops the rig driving the camera; it keeps the pose the game gives it.</summary>
    public void DisableTracking() => CameraRig.HeadTracking = false;
}
