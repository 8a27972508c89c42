using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// The burn status of a character (it comes with flame hits) as an explosion ends it: the attached effect goes and
/// the component is marked for its own clean-up. Main thread only.
/// </summary>
public interface IBurnStatus : IBurnEffects
{
    /// <summary>Set when the burning object is going away.</summary>
    bool pendingDestroy { get; set; }
}
