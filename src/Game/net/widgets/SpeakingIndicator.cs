using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Net;

/// <summary>
/// An icon shown while the voice-chat layer reports speech: the bus message "VoiceChatSpeaking" with a boxed 32-bit
/// integer, 1 when speech starts (the icon appears) and any other value when it ends (the icon disappears). This
/// build has no voice-chat layer; one that is added posts the message. Main thread.
/// </summary>
[ContentType]
public sealed class SpeakingIndicator : Component
{
    public const string SpeakingMessage = "VoiceChatSpeaking";

    /// <summary>The icon's animations; authored, or the one on this object.</summary>
    public UIAnimation? speakingIcon;

    protected override void Start()
    {
        speakingIcon ??= SceneObject.GetComponent<UIAnimation>();
        MessageBus.Subscribe(SpeakingMessage, OnSpeaking);
    }

    protected override void OnDestroy() => MessageBus.Unsubscribe(SpeakingMessage, OnSpeaking);

    private void OnSpeaking(Message message)
    {
        if (message.Data is 1)
        {
            speakingIcon?.PlayAppear();
        }
        else
        {
            speakingIcon?.PlayDisappear();
        }
    }
}
