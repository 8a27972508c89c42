using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Stand-in for the inverse-kinematics interaction system of a character (hands reaching for objects): the networked props only switch it on and off with its owner. The characters subsystem gives it
/// behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class InteractionSystem : Component
{
}
