using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Stand-in for the full-body solver of a character that is not a headset player: the networked props only switch it on and off with its owner. The characters subsystem gives it
/// behaviour. Main thread.
/// </summary>
[ContentType]
public sealed class FullBodySolver : Component
{
}
