using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Levelgen;

/// <summary>
/// Glides a viewer above the infinite world: enabled, it takes over from the walking controller of the same object,
/// lifts the rig two units above the top layer of the world and pitches the camera 24° down; then it flies along
/// the rig's level forward at <see cref="Velocity"/>, which "Move Y" raises or lowers by 4 units a second each
/// second, between 0 and 20 (it never flies backwards), and the mouse turns it about world up. M hands back to
/// walking. Main thread.
/// </summary>
[ContentType]
public sealed class FlightController : Component
{
    /// <summary>The key that switches between walking and flight.</summary>
    public const Key OnOffKey = Key.M;

    /// <summary>Speed gained per second of "Move Y".</summary>
    public const float Acceleration = 4f;

    /// <summary>The highest speed.</summary>
    public const float MaximumVelocity = 20f;

    private const float CameraPitch = 24f;

    private FirstPersonController? firstPersonController;
    private int enabledFrame = -1;

    /// <summary>Units per second along the rig's level forward.</summary>
    public float Velocity;

    protected override void OnEnable()
    {
        enabledFrame = Time.FrameCount;
        firstPersonController = GetComponent<FirstPersonController>();
        if (firstPersonController is not null)
        {
            firstPersonController.Enabled = false;
        }

        if (SceneObject.FindObjectOfType<MapBehaviour>() is { } host)
        {
            var height = (host.MapHeight * AbstractMap.BLOCK_SIZE) + 2f;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, height, p.Z);
        }

        if (Transform.ChildCount > 0)
        {
            var camera = Transform.GetChild(0);
            var angles = camera.LocalEulerAngles;
            camera.LocalEulerAngles = new Vector3(CameraPitch, angles.Y, angles.Z);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-8f)
        {
            Transform.Position += Vector3.Normalize(forward) * (Velocity * dt);
        }

        if (Input.GetKeyDown(OnOffKey) && Time.FrameCount != enabledFrame)
        {
            Enabled = false;
            if (firstPersonController is not null)
            {
                firstPersonController.Enabled = true;
                firstPersonController.Enable();
            }

            return;
        }

        Velocity = Math.Clamp(Velocity + (Input.GetAxis(RigInput.MoveY) * dt * Acceleration), 0f, MaximumVelocity);
        var looking = firstPersonController?.UpdatePointer() ?? false;
        if (looking)
        {
            FirstPersonController.Turn(Transform, Input.GetAxis(RigInput.LookX) * dt * (firstPersonController?.LookSensitivity ?? 10f));
        }
    }
}
