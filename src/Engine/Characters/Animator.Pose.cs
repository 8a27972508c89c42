using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Characters;

public sealed partial class Animator
{
    private readonly Transform?[] rig = new Transform?[(int)HumanBodyBones.LastBone];
    private readonly Quaternion[] restRotations = new Quaternion[(int)HumanBodyBones.LastBone];
    private readonly Quaternion[] pose = new Quaternion[HumanoidPoses.BoneCount];
    private readonly Quaternion[] layerPose = new Quaternion[HumanoidPoses.BoneCount];
    private readonly Quaternion[] blendPose = new Quaternion[HumanoidPoses.BoneCount];
    private Vector3 restHips;
    private bool rigDirty = true;

    /// <summary>
    /// Where the character stands: the hips bone's world position at the height of this object (this object's
    /// position without a hips bone). Main thread.
    /// </summary>
    public Vector3 rootPosition
    {
        get
        {
            var own = Transform.Position;
            return GetBoneTransform(HumanBodyBones.Hips) is { } hips ? new Vector3(hips.Position.X, own.Y, hips.Position.Z) : own;
        }
    }

    /// <summary>The transform of the rig's bone with that id; none when the rig has no such bone. Main thread.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        BindRig();
        return (uint)bone < (uint)rig.Length && rig[(int)bone] is { IsDestroyed: false } transform ? transform : null;
    }

    /// <summary>
    /// Puts a bone in the rig (or takes it out with none); its pose now is its rest pose, from which the clips
    /// turn it. Main thread, before or between updates.
    /// </summary>
    public void SetBone(HumanBodyBones bone, Transform? transform)
    {
        BindRig();
        var index = (int)bone;
        if ((uint)index >= (uint)rig.Length)
        {
            return;
        }

        bones.RemoveAll(b => b.bone == bone);
        rig[index] = transform;
        if (transform is not null)
        {
            bones.Add(new AnimatorBone { bone = bone, transform = transform });
            restRotations[index] = transform.LocalRotation;
            if (bone == HumanBodyBones.Hips)
            {
                restHips = transform.LocalPosition;
            }
        }
    }

    /// <summary>Moves this object by the last update's root motion, as the animator does by itself when nothing receives it. Main thread.</summary>
    public void ApplyBuiltinRootMotion()
    {
        if (deltaPosition == Vector3.Zero && deltaRotation.IsIdentity)
        {
            return;
        }

        var own = Transform;
        own.SetPositionAndRotation(own.Position + deltaPosition, Quaternion.Normalize(deltaRotation * own.Rotation));
    }

    /// <summary>
    /// Looks the object's <see cref="IAnimatorMoveReceiver"/> components up again, so that one added after the
    /// animator was enabled takes the root motion from the next update on; a receiver calls it when it is enabled.
    /// Main thread.
    /// </summary>
    public void RefreshMoveReceivers() => FindMoveReceivers();

    private void MarkRigChanged() => rigDirty = true;

    /// <summary>Reads the authored rig once, taking each bone's pose then as its rest pose.</summary>
    private void BindRig()
    {
        if (!rigDirty)
        {
            return;
        }

        rigDirty = false;
        foreach (var entry in bones)
        {
            if (entry?.transform is not { } transform || (uint)entry.bone >= (uint)rig.Length)
            {
                continue;
            }

            var index = (int)entry.bone;
            rig[index] = transform;
            restRotations[index] = transform.LocalRotation;
            if (entry.bone == HumanBodyBones.Hips)
            {
                restHips = transform.LocalPosition;
            }
        }
    }

    /// <summary>Samples each layer (blending a running transition) and writes the result to the rig.</summary>
    private void WritePose()
    {
        BindRig();
        var any = false;
        var hips = Vector3.Zero;
        for (var i = 0; i < layerStates.Length; i++)
        {
            var runtime = layerStates[i];
            if (runtime.Current < 0 || !SampleLayer(runtime, out var layerHips))
            {
                continue;
            }

            var weight = any ? runtime.Weight : 1f;
            for (var b = 0; b < pose.Length; b++)
            {
                pose[b] = any ? Quaternion.Slerp(pose[b], layerPose[b], weight) : layerPose[b];
            }

            hips = any ? Vector3.Lerp(hips, layerHips, weight) : layerHips;
            any = true;
        }

        if (!any)
        {
            return;
        }

        for (var b = 0; b < pose.Length; b++)
        {
            if (rig[b] is { } bone)
            {
                bone.LocalRotation = restRotations[b] * pose[b];
            }
        }

        if (rig[(int)HumanBodyBones.Hips] is { } root)
        {
            root.LocalPosition = restHips + hips;
        }

        PoseVersion++;
    }

    /// <summary>The layer's pose in <see cref="layerPose"/>; false when neither its state nor its transition's destination has one.</summary>
    private bool SampleLayer(LayerRuntime runtime, out Vector3 hips)
    {
        var states = runtime.Layer.States;
        var hasCurrent = Sample(states[runtime.Current], runtime.CurrentTime, layerPose, out hips);
        if (runtime.Transition is null)
        {
            return hasCurrent;
        }

        if (!Sample(states[runtime.Next], runtime.NextTime, blendPose, out var nextHips))
        {
            return hasCurrent;
        }

        if (!hasCurrent)
        {
            Array.Copy(blendPose, layerPose, layerPose.Length);
            hips = nextHips;
            return true;
        }

        var weight = Math.Clamp(runtime.TransitionElapsed / MathF.Max(runtime.Transition.Duration, 1e-6f), 0f, 1f);
        for (var b = 0; b < layerPose.Length; b++)
        {
            layerPose[b] = Quaternion.Slerp(layerPose[b], blendPose[b], weight);
        }

        hips = Vector3.Lerp(hips, nextHips, weight);
        return true;
    }

    private static bool Sample(CompiledState state, double normalizedTime, Quaternion[] into, out Vector3 hips)
    {
        hips = Vector3.Zero;
        if (state.Clip is not { motion: not HumanoidMotion.None } clip)
        {
            return false;
        }

        var phase = clip.loop ? normalizedTime - Math.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0.0, 1.0);
        return HumanoidPoses.Sample(clip.motion, (float)phase, into, out hips);
    }

    /// <summary>The first layer's root velocity of this update, blended across a transition, as a world step.</summary>
    private void AddRootMotion(LayerRuntime runtime, float deltaTime)
    {
        var states = runtime.Layer.States;
        var current = states[runtime.Current];
        var velocity = (current.Clip?.rootVelocity ?? Vector3.Zero) * StateSpeed(current);
        if (runtime.Transition is not null)
        {
            var next = states[runtime.Next];
            var nextVelocity = (next.Clip?.rootVelocity ?? Vector3.Zero) * StateSpeed(next);
            var weight = Math.Clamp(runtime.TransitionElapsed / MathF.Max(runtime.Transition.Duration, 1e-6f), 0f, 1f);
            velocity = Vector3.Lerp(velocity, nextVelocity, weight);
        }

        deltaPosition = Vector3.Transform(velocity * deltaTime, Transform.Rotation);
    }

    /// <summary>Hands the root motion to the receivers on this object, or applies it when asked and none is there.</summary>
    private void ApplyRootMotion()
    {
        if (moveReceivers.Length == 0)
        {
            if (applyRootMotion)
            {
                ApplyBuiltinRootMotion();
            }

            return;
        }

        for (var i = 0; i < moveReceivers.Length; i++)
        {
            if (moveReceivers[i] is Component { IsDestroyed: true })
            {
                continue;
            }

            try
            {
                moveReceivers[i].OnAnimatorMove(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Root motion receiver on '{Name}'");
            }
        }
    }
}
