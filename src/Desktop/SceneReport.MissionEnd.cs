using System.Globalization;
using Engine.Logging;
using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's mission-end lines: <c>Scene report F mission end ceasefire</c> when the game's time runs out
/// and the enemies stop (the run time's ceasefire is raised), and <c>Scene report F mission end reports N</c> when
/// the post-game reports have arrived, with the number held, so that a test sees the end come before the board.
/// </summary>
internal sealed partial class SceneReport
{
    private MessageHandler? postGameReceived;
    private bool ceasefireSeen;

    private void StartMissionEnd()
    {
        postGameReceived = OnPostGameReceived;
        MessageBus.Subscribe(GameEventHelper.PostGameStatReceivedMessage, postGameReceived);
    }

    private void StopMissionEnd()
    {
        if (postGameReceived is not null)
        {
            MessageBus.Unsubscribe(GameEventHelper.PostGameStatReceivedMessage, postGameReceived);
            postGameReceived = null;
        }
    }

    /// <summary>A frame's look at the ceasefire: a line when it is raised, and again after a new game lowered it.</summary>
    private void WatchCeasefire()
    {
        var ceasefire = GameRunTime.HasInstance && GameRunTime.Instance is { ai_ceasefire: true };
        if (ceasefire && !ceasefireSeen)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} mission end ceasefire"));
        }

        ceasefireSeen = ceasefire;
    }

    private static void OnPostGameReceived(Message message) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} mission end reports {NetObjManager._postGameScore.Count}"));
}
