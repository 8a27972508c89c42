using System.Numerics;
using Engine.Characters;

namespace Quillfrost.EngineRigs;

/// <summary>A motion that plays one phase: started by its input key (or by request), kept while the key is held, moving the character by the animation when asked.</summary>
public class PhaseMotion : MotionBase
{
    private readonly bool followsAnimation;

    public PhaseMotion(string name, int phase, float priority, bool followsAnimation = false)
    {
        Name = name;
        Phase = phase;
        Priority = priority;
        this.followsAnimation = followsAnimation;
    }

    /// <summary>Keeps running without its key once started (poses held until another motion takes over).</summary>
    public bool Holds { get; set; }

    public override bool TestActivate() => IsStartable && Controller!.IsGrounded && Controller.InputSource.IsPressed(Phase);

    public override bool TestUpdate() => Holds || Controller!.InputSource.IsPressed(Phase);

    public override bool Activate(MotionBase? previousMotion)
    {
        Controller!.SetAnimatorMotionPhase(LayerIndex, Phase, Parameter, autoClear: true);
        return base.Activate(previousMotion);
    }

    public override void Update(float deltaTime, int updateIndex)
    {
        if (!followsAnimation)
        {
            return;
        }

        // The character follows the animation's own movement, turned from its frame into the world.
        var character = Controller!.CharacterTransform;
        var step = Vector3.Transform(Controller.RootMotionMovement, character.Rotation);
        character.SetPositionAndRotation(character.Position + step, Quaternion.Normalize(Controller.RootMotionRotation * character.Rotation));
    }
}

/// <summary>The idle: always ready, lowest priority, so a figure idles whenever nothing else runs.</summary>
public sealed class IdleMotion : PhaseMotion
{
    public IdleMotion()
        : base("Idle", FigureStage.IdlePhase, 0f)
    {
        Category = 1;
    }

    public override bool TestActivate() => IsStartable;

    public override bool TestUpdate() => true;
}
