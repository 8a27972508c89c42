using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// The scene's off-screen indicator (the run time's, when its component implements this): marks where the local
/// player's attackers are. Main thread only.
/// </summary>
public interface IOffScreenIndicator
{
    /// <summary>Shows an indicator of the type for the target for that many seconds.</summary>
    void AddTimedIndicator(Transform target, int typeId, float seconds);

    /// <summary>Removes the target's indicator when it has one.</summary>
    void RemoveIndicator(Transform target);
}
