using Engine.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The networked objects' road into a monster's motions (<see cref="IMotionTriggers"/>): a placed prop's controller
/// gets an <see cref="AnimationTriggerMessage"/> <see cref="AnimationTriggerMessage.MSG_SPAWN"/>, sent as every
/// sender sends it (<see cref="MotionMessages.SendTrigger"/>); it acts only where the controller is enabled, the
/// prop's host. Main thread.
/// </summary>
public sealed class MotionTriggers : IMotionTriggers
{
    public static MotionTriggers Instance { get; } = new();

    /// <summary>Installs the triggers as <see cref="IMotionTriggers.Current"/>, keeping others already set; before the first scene loads.</summary>
    public static void Install() => IMotionTriggers.Current ??= Instance;

    public void SendSpawn(MotionController controller) => MotionMessages.SendTrigger(controller, AnimationTriggerMessage.MSG_SPAWN);
}
