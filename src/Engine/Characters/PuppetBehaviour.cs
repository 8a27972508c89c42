using System.Numerics;
using Engine.Assets;

namespace Engine.Characters;

/// <summary>
/// The ragdoll's behaviour: animated puppet, unpinned (physics drives the body) or getting up. Unpinned, the
/// ragdoll's pin is off and its muscles hold their pose at <see cref="unpinnedMuscleWeightMlp"/>; once its hips have
/// moved slower than <see cref="restSpeed"/> for <see cref="restTime"/> seconds and it may get up (alive and
/// <see cref="canGetUp"/>), the character's root is put under the body, facing the way the body lies, and
/// <see cref="OnGetUpProne"/> (lying face down: the pelvis's forward axis points to the ground) or
/// <see cref="OnGetUpSupine"/> (face up) is raised; the pin then comes back over <see cref="getUpDuration"/>
/// seconds and it is a puppet again. The ragdoll's kill unpins it. It runs in the character pass after the
/// animators, while enabled; disabled, the ragdoll counts as having no behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class PuppetBehaviour : PuppetBehaviourBase
{
    private float restElapsed;
    private float getUpElapsed;

    /// <summary>Whether the ragdoll may get up after a fall.</summary>
    public bool canGetUp;

    /// <summary>The muscle weight an unpinned ragdoll holds its pose with, times the puppet's.</summary>
    public float unpinnedMuscleWeightMlp = 0.3f;

    /// <summary>Seconds the pin takes to come back while getting up.</summary>
    public float getUpDuration = 1.5f;

    /// <summary>The hips speed, metres per second, below which an unpinned ragdoll counts as resting.</summary>
    public float restSpeed = 0.1f;

    /// <summary>Seconds of rest before getting up.</summary>
    public float restTime = 0.5f;

    /// <summary>Raised when an unpinned ragdoll lying face down starts to get up.</summary>
    public event Action? OnGetUpProne;

    /// <summary>Raised when an unpinned ragdoll lying face up starts to get up.</summary>
    public event Action? OnGetUpSupine;

    public PuppetBehaviourState State { get; private set; } = PuppetBehaviourState.Puppet;

    /// <summary>What the behaviour does to the ragdoll's pin weights now, 0 to 1.</summary>
    internal float PinWeightMultiplier => State switch
    {
        PuppetBehaviourState.Unpinned => 0f,
        PuppetBehaviourState.GetUp => Progress,
        _ => 1f,
    };

    /// <summary>What the behaviour does to the ragdoll's muscle weights now.</summary>
    internal float MuscleWeightMultiplier => State switch
    {
        PuppetBehaviourState.Unpinned => unpinnedMuscleWeightMlp,
        PuppetBehaviourState.GetUp => unpinnedMuscleWeightMlp + ((1f - unpinnedMuscleWeightMlp) * Progress),
        _ => 1f,
    };

    private float Progress => getUpDuration > 0f ? Math.Clamp(getUpElapsed / getUpDuration, 0f, 1f) : 1f;

    /// <summary>Switches the behaviour at once (unpinned drops the pin now; puppet restores it now). Main thread.</summary>
    public void SetState(PuppetBehaviourState state)
    {
        State = state;
        restElapsed = 0f;
        getUpElapsed = 0f;
    }

    /// <summary>The ragdoll was killed: it goes limp.</summary>
    internal void OnPuppetKilled() => SetState(PuppetBehaviourState.Unpinned);

    /// <summary>The character pass, once a frame while enabled.</summary>
    internal void FrameUpdate(RagdollPuppet puppet, float deltaTime)
    {
        switch (State)
        {
            case PuppetBehaviourState.Unpinned:
                WatchForRest(puppet, deltaTime);
                break;
            case PuppetBehaviourState.GetUp:
                getUpElapsed += deltaTime;
                if (getUpElapsed >= getUpDuration)
                {
                    SetState(PuppetBehaviourState.Puppet);
                }

                break;
        }
    }

    private void WatchForRest(RagdollPuppet puppet, float deltaTime)
    {
        if (!canGetUp || puppet.State != RagdollState.Alive || Pelvis(puppet) is not { Body: { } hips, transform: { } body })
        {
            restElapsed = 0f;
            return;
        }

        restElapsed = hips.Velocity.Length() < restSpeed ? restElapsed + deltaTime : 0f;
        if (restElapsed < restTime)
        {
            return;
        }

        var forward = body.Forward;
        var up = body.Up;
        bool faceDown = forward.Y < 0f;

        // The root goes under the hips, turned so that the body lies along it the way the lying poses lay it.
        var root = puppet.TargetRoot;
        var along = faceDown ? up : -up;
        along.Y = 0f;
        var facing = along.LengthSquared() > 1e-6f ? Quaternion.CreateFromYawPitchRoll(MathF.Atan2(along.X, along.Z), 0f, 0f) : root.Rotation;
        var at = body.Position;
        root.SetPositionAndRotation(new Vector3(at.X, root.Position.Y, at.Z), facing);
        SetState(PuppetBehaviourState.GetUp);
        if (faceDown)
        {
            OnGetUpProne?.Invoke();
        }
        else
        {
            OnGetUpSupine?.Invoke();
        }
    }

    private static RagdollMuscle? Pelvis(RagdollPuppet puppet)
    {
        foreach (var muscle in puppet.muscles)
        {
            if (muscle.group == MuscleGroup.Hips)
            {
                return muscle;
            }
        }

        return puppet.muscles.Count > 0 ? puppet.muscles[0] : null;
    }
}
