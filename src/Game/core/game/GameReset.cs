using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// Ends the game as soon as its scene starts: on "SceneStart" every player's avatar with health is resurrected and
/// the scene server is told that the game of the current token has ended. Main thread.
/// </summary>
[ContentType]
public sealed class GameReset : Component
{
    private bool listening;

    protected override void Start()
    {
        MessageBus.Subscribe(GameManager.SceneStartMessage, OnSceneStart);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            MessageBus.Unsubscribe(GameManager.SceneStartMessage, OnSceneStart);
        }
    }

    private static void OnSceneStart(Message message)
    {
        if (GameRunTime.Registry is { } registry)
        {
            var shells = new List<KeyValuePair<int, IPlayerShell?>>();
            registry.GetShells(shells);
            foreach (var (_, shell) in shells)
            {
                if (shell?.PlayerControlledProp is { HasHealth: true } avatar)
                {
                    avatar.Resurrect();
                }
            }
        }

        var token = GameRunTime.HasInstance ? GameRunTime.Instance?.currentSceneToken ?? 0 : 0;
        GameRunTime.SendToScene(new EndGame(unchecked((ulong)(uint)Facade.myShell), token));
    }
}
