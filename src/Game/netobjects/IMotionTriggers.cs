using Engine.Characters;

namespace Quillfrost.NetObjects;

/// <summary>
/// The characters subsystem's triggers of a monster's motions as the networked objects reach them: the spawn
/// placement tells a prop's motion controller that it has been placed. The characters subsystem installs itself as
/// <see cref="Current"/> at start-up; while none is installed, a placed prop's motions hear nothing. Main thread only.
/// </summary>
public interface IMotionTriggers
{
    /// <summary>The installed triggers, or none.</summary>
    public static IMotionTriggers? Current { get; set; }

    /// <summary>Tells the controller's motions, at once, that the prop has been placed at its spawn pose.</summary>
    void SendSpawn(MotionController controller);
}
