using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// Turns the named events of a monster's animation clips (footsteps, a whoosh, a ground pound, a body hitting the
/// ground, stun and death marks) into prop command 11 on the monster's prop, and replays that command on every
/// client, the issuer included once the scene server has echoed it: sounds, surface effects under the pounding limbs
/// and "GroundShake" messages. It sits on the character's animated object, where the clips' events arrive, which
/// with full remote puppet simulation is only the prop's owner. It also routes the animation's movement: straight
/// onto the object while a sequencer track drives the character, to the prop's motion controller on the owner,
/// nowhere elsewhere.
/// <para>
/// Payloads (little-endian, after the event byte): the ground pound's shake force and the average ground hit
/// position as four float32 (17 bytes in all), the stun's integer (5 bytes); the others carry nothing. A payload
/// shorter than its event needs, or an event byte of 8 or more, is logged and refused. Files:
/// AnimationEventHandler.cs (fields, event receivers, commands, movement), .Replay.cs (replay and the late phase).
/// Main thread only.
/// </para>
/// </summary>
[ContentType]
public sealed partial class AnimationEventHandler : BaseNetComponent, IAnimationEventHandler, IAnimatorMoveReceiver
{
    /// <summary>Scratch space for the payloads of every handler, used only between writing a payload and appending it.</summary>
    private static readonly byte[] encodeBuffer = new byte[64];

    public string concreteFootStepSound = "Z_ConcreteFootStep";

    public string run_concreteFootStepSound = "Z_ConcreteFootStep";

    /// <summary>The body hitting the ground; none plays nothing.</summary>
    public string fallOnGroundSound = string.Empty;

    /// <summary>The force of the shake each footstep sends; 0 or less sends none.</summary>
    public float footGroundForce;

    /// <summary>Where the whoosh plays when there are no ground-pound sources.</summary>
    public Transform? soundSource;

    /// <summary>The impact kind of the ground pound's surface effect.</summary>
    public ImpactEvent? groundPoundEvent;

    /// <summary>The layers the ground rays of a pound hit.</summary>
    public int groundPoundLayer = Physics.DefaultRaycastLayers;

    /// <summary>The limbs under which a pound lands and at which the whoosh plays.</summary>
    public List<Transform> groundPoundSources = [];

    public string whooshSoundID = string.Empty;

    /// <summary>The force of the ground pound's shake.</summary>
    public float gpforce = 2f;

    /// <summary>A sequencer track drives the character: the animation's movement is applied to the object directly.</summary>
    public bool ControlByTimeline;

    /// <summary>A ground pound waits to be sent in the late phase; the melee motion clears it when it ends.</summary>
    [ContentIgnore]
    public bool gpPending { get; set; }

    /// <summary>A replayed ground pound waits for its surface effects in the late phase.</summary>
    [ContentIgnore]
    public bool gpPendingRemoteFX { get; set; }

    private readonly ReplayCallback[] CB = new ReplayCallback[(int)AnimationEventNet.MAX];
    private Animator? m_Animator;

    public AnimationEventHandler()
    {
        CB[(int)AnimationEventNet.Whoosh] = ReplayWhoosh;
        CB[(int)AnimationEventNet.GroundPound] = ReplayGroundPound;
        CB[(int)AnimationEventNet.GroundPound_FX] = ReplayGroundPoundFX;
        CB[(int)AnimationEventNet.AnimEvent_Stun] = ReplayStun;
        CB[(int)AnimationEventNet.AnimEvent_Death] = ReplayNothing;
        CB[(int)AnimationEventNet.BodyFallImpact] = ReplayBodyFall;
        CB[(int)AnimationEventNet.FootDown] = ReplayFootDown;
        CB[(int)AnimationEventNet.FootDown_Run] = ReplayFootDownRun;
    }

    private delegate void ReplayCallback(ReadOnlySpan<byte> meta);

    /// <summary>The animation state machine on this object, found at creation.</summary>
    public Animator? Animator => m_Animator;

    /// <summary>The clip's whoosh: sent while the game is playing and the prop is animated.</summary>
    public void Whoosh()
    {
        if (GameIsPlaying() && AnimatedProp() is { } prop)
        {
            Queue(prop, CreateAnimEventCmd(AnimationEventNet.Whoosh));
        }
    }

    /// <summary>The clip's ground pound: marked pending; the late phase sends it.</summary>
    public void GroundPound() => gpPending = true;

    /// <summary>The clip's stun mark with its integer, sent in any ragdoll state.</summary>
    public void AnimEvent_Stun(int value)
    {
        if (GetPropShell() is { } prop)
        {
            var command = CreateAnimEventCmd(AnimationEventNet.AnimEvent_Stun);
            BinaryPrimitives.WriteInt32LittleEndian(encodeBuffer, value);
            command.meta.AddRange(encodeBuffer, 4);
            Queue(prop, command);
        }
    }

    /// <summary>The clip's death mark, sent in any ragdoll state.</summary>
    public void AnimEvent_Death() => SendPlain(AnimationEventNet.AnimEvent_Death);

    /// <summary>The body hits the ground, sent in any ragdoll state; the trip-and-fall motion calls it on landing too.</summary>
    public void BodyFallImpact() => SendPlain(AnimationEventNet.BodyFallImpact);

    /// <summary>A walking footstep, sent while the prop is animated.</summary>
    public void FootDown()
    {
        if (AnimatedProp() is { } prop)
        {
            Queue(prop, CreateAnimEventCmd(AnimationEventNet.FootDown));
        }
    }

    /// <summary>A running footstep, sent while the game is playing and the prop is animated.</summary>
    public void FootDown_Run()
    {
        if (GameIsPlaying() && AnimatedProp() is { } prop)
        {
            Queue(prop, CreateAnimEventCmd(AnimationEventNet.FootDown_Run));
        }
    }

    /// <summary>A receiver so that the clips' event finds one; it does nothing.</summary>
    public void MeleeAttackEvent()
    {
    }

    /// <summary>A receiver so that the clips' event finds one; it does nothing.</summary>
    public void AttackSpeech()
    {
    }

    /// <summary>A receiver so that the clips' event finds one; it does nothing.</summary>
    public void PlayDeathSpeech()
    {
    }

    /// <summary>A cleared command 11 from the registry's pool whose payload is the event byte; the caller appends the rest.</summary>
    public static PropCommand CreateAnimEventCmd(AnimationEventNet animationEvent)
    {
        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_ZOMBIE_ANIMATION;
        encodeBuffer[0] = (byte)animationEvent;
        command.meta.AddRange(encodeBuffer, 1);
        return command;
    }

    /// <summary>
    /// The animation's movement: applied by the engine to the object while a sequencer track drives the character;
    /// otherwise handed to the prop's motion controller on the prop's owner (unless that controller sits on the
    /// animator's own object, where it hears the movement itself); dropped on every other client.
    /// </summary>
    public void OnAnimatorMove(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (ControlByTimeline)
        {
            animator.ApplyBuiltinRootMotion();
            return;
        }

        if (GetPropShell() is { IsHost: true, mc: { } controller } && !ReferenceEquals(controller.SceneObject, animator.SceneObject))
        {
            controller.AccumulateAnimatorMovement(animator.deltaPosition, animator.deltaRotation);
        }
    }

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    // Added after the animator was enabled, the handler would otherwise not hear its movement.
    protected override void OnEnable() => m_Animator?.RefreshMoveReceivers();

    private static bool GameIsPlaying() => GameRunTime.HasInstance && GameRunTime.Instance is { GameStarted: true };

    /// <summary>The prop while it is animated (no ragdoll behaviour, or one in its puppet state); else none.</summary>
    private PropShell? AnimatedProp() =>
        GetPropShell() is { } prop && (prop.bp is null || prop.bp.State == PuppetBehaviourState.Puppet) ? prop : null;

    private void SendPlain(AnimationEventNet animationEvent)
    {
        if (GetPropShell() is { } prop)
        {
            Queue(prop, CreateAnimEventCmd(animationEvent));
        }
    }

    private static void Queue(PropShell prop, PropCommand command) => NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);

    /// <summary>Appends the ground pound's payload: the shake force, then the position's x, y and z.</summary>
    internal static void WriteGroundPound(PropCommand command, float force, Vector3 position)
    {
        var span = encodeBuffer.AsSpan();
        BinaryPrimitives.WriteSingleLittleEndian(span, force);
        BinaryPrimitives.WriteSingleLittleEndian(span[4..], position.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], position.Z);
        command.meta.AddRange(encodeBuffer, 16);
    }
}
