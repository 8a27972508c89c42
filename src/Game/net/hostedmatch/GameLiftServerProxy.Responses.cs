using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

public sealed partial class GameLiftServerProxy
{
    /// <summary>A started search: the ticket list becomes exactly the new ticket.</summary>
    private void OnStartMatchMakingResponse(StartMatchmakingResponse response)
    {
        if (!Ok(response) || response.MatchmakingTicket is not { } ticket)
        {
            return;
        }

        currentMatchTickets.Clear();
        currentMatchTickets.Add(ticket.TicketId);
    }

    /// <summary>A status poll: the first ticket is announced.</summary>
    private void OnDescribeMatchMakingResponse(DescribeMatchmakingResponse response)
    {
        if (Ok(response) && response.TicketList.Count > 0)
        {
            OnMatchMakingInfoChanged?.Invoke(response.TicketList[0]);
        }
    }

    /// <summary>This device's player sessions, each announced.</summary>
    private void OnDescribePlayerSessionResponse(DescribePlayerSessionsResponse response)
    {
        if (!Ok(response))
        {
            return;
        }

        foreach (var session in response.PlayerSessions)
        {
            if (string.Equals(session.PlayerId, _deviceUniqueId, StringComparison.Ordinal))
            {
                OnObtainPlayerSessionInfo?.Invoke(session);
            }
        }
    }

    /// <summary>A stop, whatever its status, completes the cancel and closes the scene connection.</summary>
    private void OnStopMatchmakingResponse(StopMatchmakingResponse response)
    {
        RaiseMatchCancelled();
        DisconnectScene();
    }

    /// <summary>The game session's attach answer: a refusal closes the scene connection; the maximum player count is 0 on this road.</summary>
    private void OnGameLiftAttachSceneResp(GameLiftPlayerAttachResp response)
    {
        if (!TakeAttachAnswer("player attach answer"))
        {
            return;
        }

        if (response.retCode != 0)
        {
            DisconnectScene();
        }
        else
        {
            Log.Info("GameLiftPlayerAttachResp success");
        }

        RaiseAttachSceneResp(response.retCode, 0);
    }
}
