using Engine.Assets;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class EntityShell
{
    /// <summary>The one player update this shell sends, refilled for each.</summary>
    [ContentIgnore]
    public UpdatePlayer pendingStatToUpdate { get; } = new();

    /// <summary>Staged stat changes, at most one entry per stat type.</summary>
    [ContentIgnore]
    public PlayerShortDataDelta updatePlayerDataByDelta { get; } = new();

    /// <summary>Staged stat values, at most one entry per stat type.</summary>
    [ContentIgnore]
    public PlayerIntDataSet updatePlayerDataBySet { get; } = new();

    /// <summary>
    /// Stages a stat value: the staged entry of that stat takes the value, or a new entry is staged. It leaves with
    /// the shell's next frame update; staged whether or not scoring is on.
    /// </summary>
    public void SetStatByType(int value, PlayerStatType statType)
    {
        var sets = updatePlayerDataBySet.StatSets;
        for (int i = 0; i < sets.Count; i++)
        {
            if (sets[i].statType == (byte)statType)
            {
                sets[i].value = value;
                return;
            }
        }

        var entry = sets[sets.Count];
        entry.Clear();
        entry.statType = (byte)statType;
        entry.value = value;
    }

    /// <summary>
    /// Stages a stat change while scoring is on: added to the staged entry of that stat, or staged anew. A sum that
    /// would leave the 16-bit range sends the staged changes at once and stages the change on its own, so no change
    /// is lost to wrapping and the wire stays 16-bit.
    /// </summary>
    public void UpdateScoreStatByType(short delta, PlayerStatType statType)
    {
        if (!Facade.ScoreingStarted)
        {
            return;
        }

        var changes = updatePlayerDataByDelta.StatChanges;
        for (int i = 0; i < changes.Count; i++)
        {
            var staged = changes[i];
            if (staged.statType != (byte)statType)
            {
                continue;
            }

            int sum = staged.value + delta;
            if (sum is >= short.MinValue and <= short.MaxValue)
            {
                staged.value = (short)sum;
                return;
            }

            SendDeltas();
            break;
        }

        var entry = changes[changes.Count];
        entry.Clear();
        entry.statType = (byte)statType;
        entry.value = delta;
    }

    /// <summary>The local player's game state goes to the scene server; nothing for another player's shell.</summary>
    public void UpdateGameState()
    {
        if (IsLocal)
        {
            DoNetPlayerUpdate();
        }
    }

    /// <summary>Sends the player update: the local shell id (sign-extended), the current scene token and the game state.</summary>
    public void DoNetPlayerUpdate()
    {
        pendingStatToUpdate.eId = unchecked((ulong)(long)Facade.myShell);
        pendingStatToUpdate.sceneToken = RunTimeView.CurrentSceneToken;
        pendingStatToUpdate.gameState = (short)(GameManager.HasInstance ? GameManager.Instance?.gameState ?? GameState.None : GameState.None);
        Send(pendingStatToUpdate);
    }

    /// <summary>
    /// The per-frame step: the local player stages its scene ping in milliseconds; the name label shows the body's
    /// health; the staged changes and values leave, one message of each kind at most.
    /// </summary>
    private void SendStagedStats()
    {
        if (IsLocal)
        {
            float ping = Facade.serverProxy?.Proxy.SceneAvgPing() ?? 0f;
            SetStatByType((int)(ping * 1000f), PlayerStatType.PST_AVG_PING_MS);
        }

        if (playerControlledProp is { healthM: { } health } && playerNameLabel is { } label && health.originalGenericHealth != 0)
        {
            label.healthPercentage = (float)health.CurHealth / health.originalGenericHealth;
        }

        SendDeltas();
        updatePlayerDataBySet.eId = ghost.state.eid;
        if (updatePlayerDataBySet.StatSets.Count > 0)
        {
            Send(updatePlayerDataBySet);
            updatePlayerDataBySet.StatSets.Clear();
        }
    }

    private void SendDeltas()
    {
        updatePlayerDataByDelta.eId = ghost.state.eid;
        if (updatePlayerDataByDelta.StatChanges.Count > 0)
        {
            Send(updatePlayerDataByDelta);
            updatePlayerDataByDelta.StatChanges.Clear();
        }
    }
}
