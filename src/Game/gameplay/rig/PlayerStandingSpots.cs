using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The standing-spot indicator's switch: in a scene that is not playable (the waiting room) the indicator shows and
/// stays, whatever the camera does; in a mission it hides, and shows again while the player's camera is out of the
/// play area's bound ("CameraOutOfBound"), so the player finds the way back. Main thread.
/// </summary>
[ContentType]
public sealed class PlayerStandingSpots : Component
{
    /// <summary>The indicator's animated panel.</summary>
    public UIAnimation? manager;

    /// <summary>Whether the camera's bound messages are ignored (the scene is not playable).</summary>
    public bool ignoreOutOfBound;

    protected override void OnEnable()
    {
        MessageBus.Subscribe(PlayAreaSpawn.StartMessage, OnPlayAreaSpawnStart);
        MessageBus.Subscribe(CameraOutofBound.Message, OnCameraOutOfBound);
    }

    protected override void OnDisable()
    {
        MessageBus.Unsubscribe(PlayAreaSpawn.StartMessage, OnPlayAreaSpawnStart);
        MessageBus.Unsubscribe(CameraOutofBound.Message, OnCameraOutOfBound);
    }

    private void OnPlayAreaSpawnStart(Message message)
    {
        if (message.Sender is PlayAreaSpawn { isPlayableMap: true })
        {
            ignoreOutOfBound = false;
            manager?.PlayDisappear();
        }
        else
        {
            ignoreOutOfBound = true;
            manager?.QueueAppear();
        }
    }

    private void OnCameraOutOfBound(Message message)
    {
        if (ignoreOutOfBound || message.Data is not bool outside)
        {
            return;
        }

        if (outside)
        {
            manager?.QueueAppear();
        }
        else
        {
            manager?.PlayDisappear();
        }
    }
}
