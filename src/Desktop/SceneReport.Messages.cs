using System.Globalization;
using Engine.Logging;
using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Characters;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's message lines: while the report is on, each "LocalPlayerHealthChange" the game sends is
/// written as it comes, <c>Scene report F message LocalPlayerHealthChange S</c> with S the new share of full health
/// (three decimals), since the message itself is not logged and it is what the heads-up display is told.
/// </summary>
internal sealed partial class SceneReport
{
    private MessageHandler? healthChanged;

    private void StartMessages()
    {
        healthChanged = OnHealthChanged;
        MessageBus.Subscribe(HealthManager.LocalPlayerHealthChangeMessage, healthChanged);
    }

    private void StopMessages()
    {
        if (healthChanged is not null)
        {
            MessageBus.Unsubscribe(HealthManager.LocalPlayerHealthChangeMessage, healthChanged);
            healthChanged = null;
        }
    }

    private static void OnHealthChanged(Message message)
    {
        if (message.Data is float share)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} message {HealthManager.LocalPlayerHealthChangeMessage} {share:0.000}"));
        }
    }
}
