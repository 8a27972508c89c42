using Engine.Entities.Core;
using Engine.Entities.Systems;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    /// <summary>
    /// Whether the prop is the local player's body: its entity id is the local player's. With no local player (id 0)
    /// nothing is, or every monster (entity id 0) would count as the local body.
    /// </summary>
    internal static bool IsLocalPlayerBody(PropShell? prop) => prop is not null && Facade.myShell != 0 && prop.entityID == Facade.myShell;

    /// <summary>Whether the prop is a player's body: an avatar prop, or one that belongs to a player entity.</summary>
    private static bool IsPlayerBody(PropShell prop) => (PROP_TYPE)prop.propInfo.propType == PROP_TYPE.PROP_AVATAR || prop.entityID > 0;

    /// <summary>Takes the dead tag off the prop's entity, when it has one (target sensing passes over tagged targets).</summary>
    private static void RemoveDeadTag(PropShell prop)
    {
        if (EntityWorld() is { } manager && manager.Exists(prop.UCSEntity) && manager.HasComponent<IsDeadTag>(prop.UCSEntity))
        {
            manager.RemoveComponent<IsDeadTag>(prop.UCSEntity);
        }
    }

    /// <summary>The prop of that id when it is a player's or a monster's, else none.</summary>
    private static PropShell? PlayerOrMonster(PropShell? prop) => prop?.GetUser();

    /// <summary>Adds to a statistic of the player shell, when there is one; the change is held to the wire's 16 bits.</summary>
    private static void AddStat(EntityShell? shell, int delta, PlayerStatType stat) =>
        shell?.UpdateScoreStatByType((short)Math.Clamp(delta, short.MinValue, short.MaxValue), stat);

    /// <summary>The player shell of a prop's entity, or none (monsters have none).</summary>
    private static EntityShell? ShellOf(PropShell? prop) => prop is null ? null : Utls.GetPlayerShell(prop.entityID);

    /// <summary>The local player's shell, or none.</summary>
    private static EntityShell? LocalShell() => Facade.myShell == 0 ? null : Utls.GetPlayerShell(Facade.myShell);

    /// <summary>The health share of the maximum; 0 when the maximum is 0 or less (the content lacks one).</summary>
    private float HealthFraction(int health) => MaxHealth > 0 ? (float)health / MaxHealth : 0f;

    private static EntityManager? EntityWorld() => World.DefaultWorld?.EntityManager;

    /// <summary>Whether the command may go to the scene server (a scene connection, or the offline one).</summary>
    private static bool ConnectedToScene() => SceneConnection();

    /// <summary>The scene-connection test; tests replace it.</summary>
    internal static Func<bool> SceneConnection { get; set; } = DefaultSceneConnection;

    internal static bool DefaultSceneConnection() => Facade.serverProxy is { } proxy && proxy.ConnectedToScene();

    /// <summary>The game-rules' run time's no-damage switch.</summary>
    private static bool NoTakeDamage() => GameRunTime.HasInstance && GameRunTime.Instance is { noTakeDamage: true };
}
