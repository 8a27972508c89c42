using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Tracks a pending level load whose end is announced on the message bus: "OfflineAsyncSceneLoading_FadeIn" marks
/// it done. Listens while enabled. Main thread.
/// </summary>
[ContentType]
public sealed class OfflineAsyncSceneLoading : Component
{
    public const string FadeOutMessage = "OfflineAsyncSceneLoading_FadeOut";
    public const string FadeInMessage = "OfflineAsyncSceneLoading_FadeIn";
    public const string DoneMessage = "OfflineAsyncSceneLoading_Done";

    public string levelName = string.Empty;

    public bool isAddition;

    [ContentIgnore]
    public bool pendingLoading { get; private set; }

    [ContentIgnore]
    public bool doneLoading { get; private set; }

    /// <summary>Stores the level and mode; starts a pending load unless one is pending already.</summary>
    public void LoadLevel(string levelName, bool addMode)
    {
        this.levelName = levelName ?? string.Empty;
        isAddition = addMode;
        if (!pendingLoading)
        {
            doneLoading = false;
            pendingLoading = true;
        }
    }

    protected override void OnEnable()
    {
        MessageBus.Subscribe(FadeOutMessage, Ignore);
        MessageBus.Subscribe(FadeInMessage, OnFadeIn);
        MessageBus.Subscribe(DoneMessage, Ignore);
    }

    protected override void OnDisable()
    {
        MessageBus.Unsubscribe(FadeOutMessage, Ignore);
        MessageBus.Unsubscribe(FadeInMessage, OnFadeIn);
        MessageBus.Unsubscribe(DoneMessage, Ignore);
    }

    private static void Ignore(Message message)
    {
    }

    private void OnFadeIn(Message message)
    {
        doneLoading = true;
        pendingLoading = false;
    }
}
