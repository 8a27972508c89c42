using Engine.Assets;
using Engine.Messaging;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// Counts the bosses in play ("BossAppeared" and "BossDefeated") and restricts respawning while one is: the first
/// boss sets the run time's <see cref="GameRunTime.respawnRestricted"/> and reports true, the last one's defeat
/// clears it and reports false. The restriction takes effect only in modes that restrict respawning at bosses.
/// Content type; main thread only.
/// </summary>
[ContentType]
public sealed class RespawnRestricted : RequitementBase
{
    /// <summary>Bosses appeared and not yet defeated.</summary>
    [ContentIgnore]
    public int bossCounter { get; private set; }

    private readonly MessageHandler show;
    private readonly MessageHandler hide;

    public RespawnRestricted()
    {
        show = Show;
        hide = Hide;
    }

    /// <summary>The bus handler of "BossAppeared": one boss more; the first restricts respawning.</summary>
    public void Show(Message message)
    {
        if (bossCounter++ == 0)
        {
            if (GameRunTime.Instance is { } runTime)
            {
                runTime.respawnRestricted = true;
            }

            HandleResult(ResultType.RT_TRUE);
        }
    }

    /// <summary>
    /// The bus handler of "BossDefeated": one boss fewer; the last lifts the restriction (when the run time is still
    /// there) and reports false all the same. A defeat with no boss counted (one that appeared before this component
    /// listened) is passed over, so the count never goes below zero and the next boss still restricts.
    /// </summary>
    public void Hide(Message message)
    {
        if (bossCounter == 0)
        {
            return;
        }

        if (bossCounter-- == 1)
        {
            if (GameRunTime.Instance is { } runTime)
            {
                runTime.respawnRestricted = false;
            }

            HandleResult(ResultType.RT_FALSE);
        }
    }

    protected override void Awake()
    {
        MessageBus.Subscribe(BossComponent.BossAppearedMessage, show);
        MessageBus.Subscribe(BossComponent.BossDefeatedMessage, hide);
    }

    protected override void OnDestroy()
    {
        MessageBus.Unsubscribe(BossComponent.BossAppearedMessage, show);
        MessageBus.Unsubscribe(BossComponent.BossDefeatedMessage, hide);
    }
}
