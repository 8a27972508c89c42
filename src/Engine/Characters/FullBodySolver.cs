using Engine.Assets;
using Engine.Runtime;

namespace Engine.Characters;

/// <summary>
/// Stand-in for the full-body solver of a character that is not a headset player: the networked props only switch it
/// on and off with its owner, and a character's set-up gives it its bones (<see cref="references"/>) and the bone it
/// solves from (<see cref="rootNode"/>). It moves nothing yet. Main thread.
/// </summary>
[ContentType]
public sealed class FullBodySolver : Component
{
    /// <summary>The character's bones, as <see cref="BipedReferences.AutoDetect"/> found them; none until set.</summary>
    [ContentIgnore]
    public BipedReferences? references { get; private set; }

    /// <summary>The bone the solver works out from (a spine bone near the pelvis); none until set.</summary>
    [ContentIgnore]
    public Transform? rootNode { get; private set; }

    /// <summary>Gives the solver its bones and root node. Main thread.</summary>
    public void SetReferences(BipedReferences bones, Transform? root)
    {
        ArgumentNullException.ThrowIfNull(bones);
        references = bones;
        rootNode = root;
    }
}
