using Engine.Assets;
using Engine.Messaging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The system-message line: shows the texts sent on "SYSTEM_MESSAGE" (a lost connection, content that failed to load)
/// in <see cref="messageBox"/> and raises <see cref="systemMessageEvent"/>, but only in a mode with the arcade option
/// whose operator has not hidden the extra interface ("OPTION_HIDE_EXTRA_UI" 0 or absent); otherwise messages are
/// ignored. A message whose data is not a text clears the line. Listens from its creation to its destruction; main
/// thread.
/// </summary>
[ContentType]
public sealed class SystemMessageUIHandler : Component
{
    /// <summary>The bus message of the texts shown: "SYSTEM_MESSAGE".</summary>
    public const string SystemMessage = AssetTheme.SystemMessage;

    /// <summary>Raised after each message shown (the scene shows the line's panel).</summary>
    public SceneEvent systemMessageEvent = new();

    /// <summary>Where the text goes.</summary>
    public OverlayText? messageBox;

    protected override void Awake() => MessageBus.Subscribe(SystemMessage, OnSystemMessage);

    protected override void OnDestroy() => MessageBus.Unsubscribe(SystemMessage, OnSystemMessage);

    private void OnSystemMessage(Message message)
    {
        if (!ShowsExtraInterface())
        {
            return;
        }

        if (messageBox is not null)
        {
            messageBox.Text = message.Data as string ?? string.Empty;
        }

        systemMessageEvent.Invoke();
    }

    private static bool ShowsExtraInterface() =>
        GameRunTime.HasInstance
        && GameRunTime.Instance?.gameModeSetting is { } mode && mode.HasArcadeOption()
        && Preferences.GetInt(GameManager.k_HideExtraUI_Option, 0) == 0;
}
