using Engine.Messaging;

namespace Quillfrost.Cartmode;

/// <summary>
/// The collected counter of the current stage: the value bought at checkouts. Every write of
/// <see cref="CwCollected"/> posts "PlayerDataRefresh" (no data), also one that leaves the value as it was;
/// listeners read the new value back. Main thread.
/// </summary>
public sealed class CWPlayerTempData
{
    /// <summary>Posted after every write of the counter.</summary>
    public const string PlayerDataRefreshMessage = "PlayerDataRefresh";

    private int cwCollected;

    /// <summary>The value bought in the current stage.</summary>
    public int CwCollected
    {
        get => cwCollected;
        set
        {
            cwCollected = value;
            MessageBus.Send(PlayerDataRefreshMessage);
        }
    }
}
