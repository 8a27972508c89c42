using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Cameras;

/// <summary>
/// Sits on the camera it drives (the main camera): after all updates the camera takes the position, rotation and
/// lens of the live virtual camera: the one a sequence track set as the override (<see cref="SetOverride"/>), else the
/// enabled one of the highest priority. The view cuts from one to the next; with no virtual camera the camera keeps
/// its own view. Main thread.
/// </summary>
[ContentType]
[RequireComponent(typeof(Camera))]
public sealed class CameraBrain : Component
{
    private Camera? camera;
    private object? overrideOwner;
    private VirtualCamera? overrideCamera;

    /// <summary>The virtual camera shown at the last update, or none.</summary>
    [ContentIgnore]
    public VirtualCamera? ActiveVirtualCamera { get; private set; }

    /// <summary>The camera set by a track, shown whatever the priorities, or none.</summary>
    public VirtualCamera? OverrideCamera => overrideCamera is { IsDestroyed: false } shown ? shown : null;

    /// <summary>
    /// Shows a virtual camera in place of the priorities for <paramref name="owner"/> (a track's mixer) and gives its
    /// view to the camera at once; a later owner's override replaces it.
    /// </summary>
    public void SetOverride(object owner, VirtualCamera? camera)
    {
        ArgumentNullException.ThrowIfNull(owner);
        overrideOwner = owner;
        overrideCamera = camera;
        ManualUpdate();
    }

    /// <summary>Ends the override of <paramref name="owner"/>; an override of another owner stays.</summary>
    public void ClearOverride(object owner)
    {
        if (ReferenceEquals(owner, overrideOwner))
        {
            overrideOwner = null;
            overrideCamera = null;
        }
    }

    /// <summary>Gives the camera the live virtual camera's view now (the loop does so after all updates).</summary>
    public void ManualUpdate()
    {
        camera ??= GetComponent<Camera>();
        if (IsDestroyed || camera is null)
        {
            return;
        }

        var live = OverrideCamera ?? CameraSystem.For(Loop).HighestPriority();
        ActiveVirtualCamera = live;
        if (live is null)
        {
            return;
        }

        camera.Transform.SetPositionAndRotation(live.ViewPosition, live.ViewRotation);
        camera.FieldOfView = live.Lens.FieldOfView;
        camera.NearClip = live.Lens.NearClipPlane;
        camera.FarClip = live.Lens.FarClipPlane;
    }

    protected override void OnEnable() => CameraSystem.For(Loop).Add(this);

    protected override void OnDisable()
    {
        CameraSystem.For(Loop).Remove(this);
        ActiveVirtualCamera = null;
    }
}
