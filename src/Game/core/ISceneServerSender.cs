using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// The road from the game core to the scene server: the network client's server proxy implements it and installs
/// it as <see cref="GameRunTime.SceneServer"/>. While none is installed, requests to the scene server are logged
/// and dropped. Main thread only.
/// </summary>
public interface ISceneServerSender
{
    /// <summary>Sends a scene message; an important one is never dropped for a full buffer. Answers whether it went on the wire.</summary>
    bool SendToScene(IProtoObject message, bool important);
}
