using Engine.Assets;
using Engine.Characters;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>Marks a monster whose ragdoll may be teleported; nothing in the game reads it.</summary>
[ContentType]
public sealed class SetupRagdollTeleportable : Component
{
}

/// <summary>Marks a ragdoll that handles portal teleports; nothing in the game reads it.</summary>
[ContentType]
public sealed class RagdollHandlePortalTeleport : Component
{
}

/// <summary>The transform a dog bites the player at; set by authoring, read by nothing here.</summary>
[ContentType]
public sealed class PlayerTransformOfInterest : Component
{
    public Transform? dogBiteTransform;
}

/// <summary>Authoring data of a batch set-up of monster templates; the game keeps the data only.</summary>
[ContentType]
public sealed class SetupMonsterBatcher : Component
{
    public List<SceneObject> roots = [];

    public SetupMonster? sharedSetup;

    public List<SetupMonster> produced = [];

    public HitReaction? sourceHitReaction;

    public string outputFolder = string.Empty;

    public SceneObject? ragdollBehaviourTemplate;
}
