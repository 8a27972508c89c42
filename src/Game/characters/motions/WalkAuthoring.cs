using Engine.Assets;
using Engine.Navigation;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Authoring data for the walk animations of a batch of monster templates: the motion to fill (by name), the template
/// roots and the phases. The game keeps the data only; the authoring tools use it.
/// </summary>
[ContentType]
public class WalkAnimationSetter : Component
{
    public string motionName = "WalkMotion";

    public List<SceneObject> roots = [];

    public int[] animList = [];
}

/// <summary>The same authoring data as <see cref="WalkAnimationSetter"/>, for batches of motions. Data only.</summary>
[ContentType]
public sealed class MotionBatchSetter : WalkAnimationSetter
{
}

/// <summary>Authoring data of an instanced wandering crowd member: which animations it may play and how often it moves. Data only.</summary>
[ContentType]
public sealed class InstancedWanderMotion : Component
{
    public List<string> randomizeMovingAnimation = [];

    public List<string> randomizeNonMovingAnimation = [];

    public float chanceOfMoving = 0.8f;

    public NavAgent? agent;

    public float lastRootTime;

    [ContentIgnore]
    public NavMeshPath? pathToUse;
}
