using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Camera shake, on the rig's camera (the child of its head, see <see cref="CameraRig"/>): two damped springs add
/// short offsets to the camera's local position. A "GroundShake" (a pound or a heavy step) kicks the ground spring
/// down by its force times <see cref="forceDistanceFalloff"/> at its distance, and does nothing without that curve;
/// a "HitShake" (the local player's body was hit) pushes the hit spring away from the hit by the distance to it
/// times the force times <see cref="GotHitForceScale"/>, so a hit at the camera itself gives no push. The springs
/// advance once per fixed step and rest at no offset.
/// <para>
/// After all frame updates the springs' offsets are added to the camera's local position. The push points away from
/// the hit in the world, whichever way the head has turned: the offset is turned into the parent's axes. Nothing
/// sets the camera's place below the head anew each frame (the rig places the head), so the camera takes its last
/// offset away before it adds the new one; where something else did move it since, that new place is the base. At
/// rest the local position is left as it is. Main thread. Content type.
/// </para>
/// </summary>
[ContentType]
public sealed class VRCameraFX : Component
{
    private readonly MessageHandler onGround;
    private readonly MessageHandler onHit;
    private readonly Action afterAllUpdates;
    private Vector3 applied;
    private Vector3 written;
    private bool hooked;

    public VRCameraFX()
    {
        onGround = OnGroundShake;
        onHit = OnHitShake;
        afterAllUpdates = ApplyOffsets;
    }

    /// <summary>Stiffness of the ground-shake spring, on each axis.</summary>
    public float PositionSpringStiffness = 0.5f;

    /// <summary>Damping of the ground-shake spring, on each axis.</summary>
    public float PositionSpringDamping = 0.75f;

    /// <summary>The factor from a hit's force to the push.</summary>
    public float GotHitForceScale = 0.01f;

    /// <summary>Stiffness of the hit spring.</summary>
    public float GotHitSpringStiffness = 0.5f;

    /// <summary>Damping of the hit spring.</summary>
    public float GotHitSpringDamping = 0.75f;

    /// <summary>A ground shake's strength by its distance in metres; without it ground shakes do nothing.</summary>
    public AnimationCurve? forceDistanceFalloff;

    /// <summary>The ground-shake spring, made at creation.</summary>
    [ContentIgnore]
    public DampedSpring? m_PositionSpring { get; private set; }

    /// <summary>The hit spring, made at creation.</summary>
    [ContentIgnore]
    public DampedSpring? m_GotHitSpring { get; private set; }

    /// <summary>The offset both springs give now, in world axes.</summary>
    [ContentIgnore]
    public Vector3 Offset => (m_PositionSpring?.State ?? Vector3.Zero) + (m_GotHitSpring?.State ?? Vector3.Zero);

    protected override void Awake()
    {
        m_PositionSpring = Spring(PositionSpringStiffness, PositionSpringDamping);
        m_GotHitSpring = Spring(GotHitSpringStiffness, GotHitSpringDamping);
        MessageBus.Subscribe(MiscParamMessage.GroundShake, onGround);
        MessageBus.Subscribe(MiscParamMessage.HitShake, onHit);
    }

    protected override void OnEnable()
    {
        written = Transform.LocalPosition;
        applied = Vector3.Zero;
        if (!hooked)
        {
            EngineLoop.Current.AddHook(FrameHook.AfterAllUpdates, afterAllUpdates);
            hooked = true;
        }
    }

    protected override void OnDisable()
    {
        if (hooked)
        {
            EngineLoop.Current.RemoveHook(FrameHook.AfterAllUpdates, afterAllUpdates);
            hooked = false;
        }

        // The camera goes back to where it would be without a shake.
        if (applied != Vector3.Zero && Transform.LocalPosition == written)
        {
            Transform.LocalPosition = written - applied;
        }

        applied = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        MessageBus.Unsubscribe(MiscParamMessage.GroundShake, onGround);
        MessageBus.Unsubscribe(MiscParamMessage.HitShake, onHit);
    }

    protected override void FixedUpdate()
    {
        m_PositionSpring?.FixedStep();
        m_GotHitSpring?.FixedStep();
    }

    private DampedSpring Spring(float stiffness, float damping)
    {
        var spring = new DampedSpring(Transform, DampedSpring.UpdateMode.Position, autoUpdate: false)
        {
            Stiffness = new Vector3(stiffness),
            Damping = new Vector3(damping),
        };

        // The refresh makes the stored "no automatic update" take effect: the spring never writes the transform.
        // It rests at no offset, wherever the camera stands below its parent.
        spring.RefreshUpdateMode();
        spring.RestState = Vector3.Zero;
        spring.State = Vector3.Zero;
        return spring;
    }

    private void OnGroundShake(Message message)
    {
        if (message is not MiscParamMessage shake || forceDistanceFalloff is not { length: > 0 } falloff || m_PositionSpring is not { } spring)
        {
            return;
        }

        float k = falloff.Evaluate(Vector3.Distance(shake.vec3Param, Transform.Position));
        var kick = new Vector3(0f, -(k * shake.fParam), 0f);
        if (float.IsFinite(kick.Y))
        {
            spring.AddForce(kick);
        }
    }

    private void OnHitShake(Message message)
    {
        if (message is not MiscParamMessage shake || m_GotHitSpring is not { } spring)
        {
            return;
        }

        // Not normalised: a farther hit pushes harder.
        var push = (Transform.Position - shake.vec3Param) * (GotHitForceScale * shake.fParam);
        if (float.IsFinite(push.X) && float.IsFinite(push.Y) && float.IsFinite(push.Z))
        {
            spring.AddForce(push);
        }
    }

    private void ApplyOffsets()
    {
        var offset = Offset;
        if (Transform.Parent is { } parent)
        {
            offset = parent.InverseTransformDirection(offset);
        }

        var current = Transform.LocalPosition;
        var basis = current == written ? current - applied : current;
        if (offset == Vector3.Zero && applied == Vector3.Zero)
        {
            written = current;
            return;
        }

        written = basis + offset;
        applied = offset;
        Transform.LocalPosition = written;
    }
}
