using System.Buffers.Binary;
using System.Numerics;
using Engine.Audio;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public sealed partial class AnimationEventHandler
{
    private const int GroundPoundLength = 17;
    private const int StunLength = 5;

    private static readonly Vector3 RayLift = new(0f, 1f, 0f);

    /// <summary>
    /// Command 11 on every client: the event byte at offset 0 picks the replay, which reads its payload from
    /// offset 1. An empty payload, an event byte of 8 or more, or a payload shorter than the event needs is logged
    /// and refused.
    /// </summary>
    public void HandleRPCEvent(PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        int count = command.meta.Count;
        if (count == 0)
        {
            Log.Warning($"Animation event on {SceneObject.Name} without an event byte refused");
            return;
        }

        var meta = command.meta.Buffer.AsSpan(0, count);
        byte animationEvent = meta[0];
        if (animationEvent >= (byte)AnimationEventNet.MAX)
        {
            Log.Warning($"Animation event {animationEvent} on {SceneObject.Name} refused: no such event");
            return;
        }

        int needed = RequiredLength((AnimationEventNet)animationEvent);
        if (count < needed)
        {
            Log.Warning($"Animation event {(AnimationEventNet)animationEvent} on {SceneObject.Name} refused: {count} bytes, {needed} needed");
            return;
        }

        CB[animationEvent](meta);
    }

    /// <summary>The bytes a command 11 of the event holds at least, the event byte included.</summary>
    public static int RequiredLength(AnimationEventNet animationEvent) => animationEvent switch
    {
        AnimationEventNet.GroundPound => GroundPoundLength,
        AnimationEventNet.AnimEvent_Stun => StunLength,
        _ => 1,
    };

    /// <summary>
    /// The late phase: the surface effects of a replayed ground pound under each source whose ground ray hits, then a
    /// pending ground pound of this client's own clip, sent (as its effects event, then the pound with its force and
    /// average ground position) only while the prop is animated; the pending flag clears either way.
    /// </summary>
    protected override void LateUpdate()
    {
        if (gpPendingRemoteFX)
        {
            for (int i = 0; i < groundPoundSources.Count; i++)
            {
                if (CastGroundRay(groundPoundSources[i], out var hit))
                {
                    var collider = hit.Collider;
                    ISurfaceEffects.Current?.SpawnEffect(collider?.Transform, collider, Vector2.Zero, hit.Point, hit.Normal, 0, groundPoundEvent, true, 1f);
                }
            }

            gpPendingRemoteFX = false;
        }

        if (gpPending)
        {
            gpPending = false;
            if (AnimatedProp() is { } prop)
            {
                var position = GroundHitPosition();
                Queue(prop, CreateAnimEventCmd(AnimationEventNet.GroundPound_FX));
                var pound = CreateAnimEventCmd(AnimationEventNet.GroundPound);
                WriteGroundPound(pound, gpforce, position);
                Queue(prop, pound);
            }
        }
    }

    /// <summary>The average of the ground hits under the sources; (0, 0, 0) when no ray hits.</summary>
    public Vector3 GroundHitPosition()
    {
        var sum = Vector3.Zero;
        int hits = 0;
        for (int i = 0; i < groundPoundSources.Count; i++)
        {
            if (CastGroundRay(groundPoundSources[i], out var hit))
            {
                sum += hit.Point;
                hits++;
            }
        }

        return hits > 0 ? sum / hits : Vector3.Zero;
    }

    private bool CastGroundRay(Transform? source, out RaycastHit hit)
    {
        if (source is null || source.IsDestroyed)
        {
            hit = default;
            return false;
        }

        return Physics.Raycast(source.Position + RayLift, -Vector3.UnitY, out hit, float.PositiveInfinity, groundPoundLayer, QueryTriggerInteraction.Ignore);
    }

    private void ReplayWhoosh(ReadOnlySpan<byte> meta)
    {
        if (string.IsNullOrEmpty(whooshSoundID))
        {
            return;
        }

        if (groundPoundSources.Count > 0)
        {
            for (int i = 0; i < groundPoundSources.Count; i++)
            {
                if (groundPoundSources[i] is { IsDestroyed: false } source)
                {
                    SoundItems.PlayAttached(whooshSoundID, source);
                }
            }
        }
        else if (soundSource is { IsDestroyed: false } fallback)
        {
            SoundItems.PlayAttached(whooshSoundID, fallback);
        }
    }

    private void ReplayGroundPound(ReadOnlySpan<byte> meta)
    {
        float force = BinaryPrimitives.ReadSingleLittleEndian(meta[1..]);
        var position = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(meta[5..]),
            BinaryPrimitives.ReadSingleLittleEndian(meta[9..]),
            BinaryPrimitives.ReadSingleLittleEndian(meta[13..]));
        if (force > 0f)
        {
            MiscParamMessage.Send(MiscParamMessage.GroundShake, position, force);
        }
    }

    private void ReplayGroundPoundFX(ReadOnlySpan<byte> meta) => gpPendingRemoteFX = true;

    // The stun's integer is read, and nothing more is done with it.
    private void ReplayStun(ReadOnlySpan<byte> meta) => _ = BinaryPrimitives.ReadInt32LittleEndian(meta[1..]);

    private void ReplayNothing(ReadOnlySpan<byte> meta)
    {
    }

    private void ReplayBodyFall(ReadOnlySpan<byte> meta)
    {
        if (!string.IsNullOrEmpty(fallOnGroundSound))
        {
            SoundItems.PlayAttached(fallOnGroundSound, Transform);
        }
    }

    private void ReplayFootDown(ReadOnlySpan<byte> meta) => FootStep(concreteFootStepSound);

    private void ReplayFootDownRun(ReadOnlySpan<byte> meta) => FootStep(run_concreteFootStepSound);

    private void FootStep(string sound)
    {
        if (!string.IsNullOrEmpty(sound))
        {
            SoundItems.PlayAt(sound, m_Animator is { IsDestroyed: false } animator ? animator.rootPosition : Transform.Position);
        }

        if (footGroundForce > 0f)
        {
            var position = GetPropShell() is { } prop ? prop.WorldPos : Transform.Position;
            MiscParamMessage.Send(MiscParamMessage.GroundShake, position, footGroundForce);
        }
    }
}
