using Engine.Logging;
using Engine.Runtime;

namespace Engine.UI.Flows;

/// <summary>
/// The interface-flow facility of the current loop, a stand-in with what the game asks of it: game events sent by
/// name (the cart mode's "DoneLoading" once a level has loaded), which listeners hear at once, and the popups,
/// found by their name (<see cref="UIPopup"/>). Main thread, any lifecycle step.
/// </summary>
public static class UIFlows
{
    /// <summary>Heard with each game event's name, inside <see cref="SendGameEvent"/>.</summary>
    public static UIEvent<string> GameEventSent => State.GameEvents;

    /// <summary>The name of the last game event sent, empty before the first.</summary>
    public static string LastGameEvent => State.LastGameEvent;

    /// <summary>Game events sent since the loop started.</summary>
    public static int GameEventCount => State.GameEventCount;

    /// <summary>Sends a game event: its listeners hear it now. An empty name is logged and not sent.</summary>
    public static void SendGameEvent(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("A game event without a name is not sent.");
            return;
        }

        var state = State;
        state.LastGameEvent = name;
        state.GameEventCount++;
        state.GameEvents.Invoke(name);
    }

    /// <summary>The live popup of the name (the one registered last), or none.</summary>
    public static UIPopup? GetPopup(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var popups = State.Popups;
        for (var i = popups.Count - 1; i >= 0; i--)
        {
            if (!popups[i].IsDestroyed && string.Equals(popups[i].popupName, name, StringComparison.Ordinal))
            {
                return popups[i];
            }
        }

        return null;
    }

    internal static void Register(UIPopup popup) => State.Popups.Add(popup);

    internal static void Unregister(UIPopup popup) => State.Popups.Remove(popup);

    private static UIFlowState State => EngineLoop.Current.UIFlows;
}

/// <summary>One loop's game events and popups.</summary>
internal sealed class UIFlowState
{
    public UIEvent<string> GameEvents { get; } = new();

    public List<UIPopup> Popups { get; } = [];

    public string LastGameEvent { get; set; } = string.Empty;

    public int GameEventCount { get; set; }
}
