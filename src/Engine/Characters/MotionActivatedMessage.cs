using Engine.Messaging;

namespace Engine.Characters;

/// <summary>What <see cref="MotionController.MotionActivated"/> tells: the motion that became active, the one it replaced and the layer. Valid only during the event; copy what you keep.</summary>
public sealed class MotionActivatedMessage : Message
{
    public MotionBase? Motion { get; internal set; }

    public MotionBase? PreviousMotion { get; internal set; }

    public int LayerIndex { get; internal set; }
}
