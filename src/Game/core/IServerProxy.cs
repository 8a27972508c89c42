using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// What the game core asks of the server proxy component, the network client's persistent road to the servers: the
/// network client registers its maker (<see cref="Facade.ServerProxyFactory"/>), <see cref="Facade.Init"/> makes it
/// on the persistent object and keeps it as <see cref="Facade.Server"/>. Later subsystems read the same component as
/// the network client's own type. Main thread only.
/// </summary>
public interface IServerProxy : ISceneServerSender
{
    /// <summary>Whether the game plays against the offline scene server: it exists and no lobby has logged the client in.</summary>
    bool PlaysOffline { get; }

    /// <summary>Whether the scene connection works, or an offline scene server exists.</summary>
    bool ConnectedToScene();

    /// <summary>Sends a spawn request, important, after logging "resid {0} no longer exist" for a resource no asset table holds.</summary>
    bool SendSpawnPropToScene(SpawnProp request);

    /// <summary>Starts offline play unless logged in: a scene change to the scene, then an attach to the offline scene server.</summary>
    void StartOfflinePlay(string sceneName, int sceneToken);
}
