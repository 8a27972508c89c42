using Quillfrost.Protocol;

namespace Quillfrost.Net;

public partial class BaseServerProxy
{
    /// <summary>
    /// Starts the scene session: a new one when there is none or it is closed; nothing when it is resolving,
    /// connecting or working. The attach request is written as the first frame as soon as the connection stands,
    /// then <see cref="ConnectedToSceneServerCB"/> is raised. Main thread.
    /// </summary>
    public void JoinSceneSession(IProtoObject attachRequest, string host, ushort port)
    {
        ArgumentNullException.ThrowIfNull(attachRequest);
        if (_sceneClient is null || _sceneClient.state == SessionStatus.SS_CLOSED)
        {
            // A closed session hands its buffers on to the next.
            _sceneClient = new Session("scene", _sceneClient);
            sceneAttachAnswered = false;
        }

        var scene = _sceneClient;
        if (scene.state != SessionStatus.SS_UNINIT)
        {
            return;
        }

        scene.Init(host, port, "");
        scene.AcceptsNumber = MessageFamilies.IsSceneNumber;
        _sceneLastPulse = realtimeSinceStartup;
        scene.whenConnected = () =>
        {
            // A session that a newer join replaced has nobody to attach for.
            if (!ReferenceEquals(scene, _sceneClient))
            {
                return;
            }

            SendToScene(attachRequest, true);
            ConnectedToSceneServerCB?.Invoke(scene);
        };
        scene.whenDisconnected = () => OnDisconnectedFromScene(scene);
        scene.Connect(false);
        scene.packageCBList.Add(this);
    }

    /// <summary>
    /// Writes the message into the scene session, whatever its state (it leaves after the connect); false when there
    /// is no scene session. True means the message was encoded and may be reused at once. Main thread.
    /// </summary>
    public bool SendToScene(IProtoObject message, bool important)
    {
        var scene = _sceneClient;
        if (scene is null)
        {
            return false;
        }

        scene.Send(message, important);
        return true;
    }

    /// <summary>
    /// Takes the scene server's answer to the attach: true for the first answer of the current scene session, false
    /// (with a log line) for any later one, which answers no request: each session sends one attach request.
    /// </summary>
    protected bool TakeAttachAnswer(string what)
    {
        if (sceneAttachAnswered)
        {
            Engine.Logging.Log.Warning("ServerProxy: a further " + what + " on a scene session whose attach was answered already is ignored.");
            return false;
        }

        sceneAttachAnswered = true;
        return true;
    }

    /// <summary>Closes the scene session without reconnect, when there is one. Main thread.</summary>
    public void DisconnectScene() => _sceneClient?.Close(false);

    /// <summary>True when there is no scene session or it is uninitialised or closed.</summary>
    public bool IsSceneDisconnected()
    {
        var scene = _sceneClient;
        return scene is null || scene.state is SessionStatus.SS_UNINIT or SessionStatus.SS_CLOSED;
    }

    /// <summary>Whether the scene session works.</summary>
    public bool ConnectedToScene() => _sceneClient is { state: SessionStatus.SS_WORKING };

    /// <summary>The scene session's address as text; empty without one.</summary>
    public string GetSceneAddress() => _sceneClient?.GetHostAddress() ?? "";

    /// <summary>
    /// Every close of the scene session ends it for the proxy: the player count returns to 0, the event is raised and
    /// the session is forgotten, so the next join makes a new one.
    /// </summary>
    internal void OnDisconnectedFromScene()
    {
        playerCount = 0;
        whenDisconnectedFromScene?.Invoke();
        _sceneClient = null;
    }

    /// <summary>
    /// The close of one scene session: reported only while that session is the proxy's; the close of a session the
    /// proxy has already forgotten or replaced must neither raise the event again nor forget the newer session.
    /// </summary>
    private void OnDisconnectedFromScene(Session session)
    {
        if (!ReferenceEquals(session, _sceneClient))
        {
            Engine.Logging.Log.Info("ServerProxy: the close of an earlier scene session is ignored.");
            return;
        }

        OnDisconnectedFromScene();
    }
}
