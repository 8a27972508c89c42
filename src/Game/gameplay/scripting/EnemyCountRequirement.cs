using Engine.Assets;
using Engine.Messaging;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Reports, on each change of the live enemy count ("NPCCountChange", the count in the message's id) and when
/// checking is enabled, while checking is enabled: true when the count is at most <see cref="EnemyBelow"/>, false
/// above it. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class EnemyCountRequirement : RequitementBase
{
    /// <summary>The most enemies for which the answer is true.</summary>
    public int EnemyBelow = 5;

    private readonly MessageHandler onNpcCountChange;

    public EnemyCountRequirement() => onNpcCountChange = OnNPCCountChange;

    /// <summary>Turns checking on and checks the run time's enemy count at once.</summary>
    public override void EnableCheck_RPC()
    {
        base.EnableCheck_RPC();
        Check(GameRunTime.HasInstance ? GameRunTime.Instance?.totalEnemyCounter_RPC ?? 0 : 0);
    }

    /// <summary>Reports the answer for that many enemies, while checking is enabled.</summary>
    public void Check(int enemyCount)
    {
        if (checkingEnabled)
        {
            HandleResult(enemyCount > EnemyBelow ? ResultType.RT_FALSE : ResultType.RT_TRUE);
        }
    }

    /// <summary>The bus handler of "NPCCountChange".</summary>
    public void OnNPCCountChange(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Check(message.Id);
    }

    protected override void Awake() => MessageBus.Subscribe(NetObjManager.NpcCountChangeMessage, onNpcCountChange);

    protected override void OnDestroy() => MessageBus.Unsubscribe(NetObjManager.NpcCountChangeMessage, onNpcCountChange);
}
