using System.Net;
using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The hosted-match form of the proxy: logging in makes a client of the hosted-match service (its presence is the
/// login), matchmaking goes through the service's tickets, and the scene server is the game session the service
/// allocates, joined with the player session (scene messages 50005 and 50006). The service's calls complete on its
/// own threads; <see cref="LateUpdate"/> polls them on the main thread and runs their callbacks there. A complete
/// variant that a build may select in place of <see cref="ServerProxyClass"/>; nothing in the game creates it.
/// Main thread only.
/// </summary>
public sealed partial class GameLiftServerProxy : BaseServerProxy
{
    /// <summary>The service region the client is made for.</summary>
    public const string Region = "us-east-1";

    /// <summary>The matchmaking configuration every search uses.</summary>
    public const string MatchmakingConfigurationName = "FindPasswordGameBestRegion";

    private readonly IHostedMatchService service;
    private readonly List<string> currentMatchTickets = [];

    public GameLiftServerProxy(IHostedMatchService? service = null)
    {
        this.service = service ?? LocalHostedMatchService.Shared;
    }

    /// <summary>Raised with the first ticket of each successful status poll.</summary>
    public event Action<MatchmakingTicket>? OnMatchMakingInfoChanged;

    /// <summary>Raised for each of this device's player sessions.</summary>
    public event Action<PlayerSession>? OnObtainPlayerSessionInfo;

    /// <summary>The service client; made by <see cref="Login"/>, and its presence means logged in.</summary>
    public IHostedMatchClient? aglc { get; private set; }

    /// <summary>The fleet alias setting; no request uses it.</summary>
    public string aliasId { get; set; } = "";

    public RequestResponseHandler<StartMatchmakingResponse> startMatchMakingHandler { get; } = new("start matchmaking");

    public RequestResponseHandler<DescribeMatchmakingResponse> describeMatchMakingHandler { get; } = new("describe matchmaking");

    public RequestResponseHandler<DescribePlayerSessionsResponse> describePlayerSessionHandler { get; } = new("describe player sessions");

    public RequestResponseHandler<StopMatchmakingResponse> StopMatchmakingResponseHandler { get; } = new("stop matchmaking");

    /// <summary>The ids of the tickets in flight (at most one is ever stored).</summary>
    public IReadOnlyList<string> CurrentMatchTickets => currentMatchTickets;

    public override bool IsLoggedIn() => aglc is not null;

    /// <summary>The base handlers and the hosted-match attach answer (50006).</summary>
    public override void InitImp()
    {
        base.InitImp();
        Register<GameLiftPlayerAttachResp>(GameLiftPlayerAttachResp.protoID, OnGameLiftAttachSceneResp);
    }

    /// <summary>
    /// Makes the service client for the region: with the keys of the profile <see cref="Credentials.profileName"/>
    /// when one is registered, otherwise with the service's default credential search. Without credentials no client
    /// is made (a client from an earlier login stays) and the failure is logged.
    /// </summary>
    public override void Login(string account, string password)
    {
        DisconnectScene();
        try
        {
            HostedMatchCredentials? credentials = null;
            if (service.CredentialStore.TryGetProfile(Credentials.profileName, out var profile))
            {
                Log.Info(Credentials.profileName + " found profile");
                credentials = profile;
            }
            else
            {
                Log.Info("regular profile search");
            }

            aglc = service.CreateClient(Region, credentials);
        }
        catch (HostedMatchServiceException e)
        {
            Log.Error(e.Message);
            Log.Error("AWS Credentials not found. Cannot connect to GameLift. Start application with -credentials <file> flag where credentials are the credentials.csv file containing the access and secret key.");
        }
    }

    public override void JoinGlobalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
        StartMatchmaking(matchPassword);

    public override void JoinLocalMultiplayer(string gameName, string mapName, string version, string matchPassword, PlayerPingRegionArray regionPings) =>
        StartMatchmaking(matchPassword);

    /// <summary>Asks for the state of every stored ticket; nothing without one.</summary>
    public override void PullMatchMakingStatus()
    {
        if (currentMatchTickets.Count == 0 || aglc is not { } client)
        {
            return;
        }

        describeMatchMakingHandler.HandleRequest(
            client.DescribeMatchmakingAsync(new DescribeMatchmakingRequest { TicketIds = currentMatchTickets.ToArray() }),
            OnDescribeMatchMakingResponse);
    }

    /// <summary>
    /// Stops the stored ticket (the list is emptied at once; the match-cancelled event comes with the answer); with
    /// no ticket the event is raised at once.
    /// </summary>
    public override void CancelMatch()
    {
        if (currentMatchTickets.Count == 0 || aglc is not { } client)
        {
            RaiseMatchCancelled();
            return;
        }

        var ticket = currentMatchTickets[0];
        currentMatchTickets.Clear();
        StopMatchmakingResponseHandler.HandleRequest(client.StopMatchmakingAsync(new StopMatchmakingRequest { TicketId = ticket }), OnStopMatchmakingResponse);
    }

    /// <summary>The base's scene pumps, then the four calls' completions in the order start, stop, describe, player sessions.</summary>
    public override void LateUpdate()
    {
        base.LateUpdate();
        startMatchMakingHandler.Update();
        StopMatchmakingResponseHandler.Update();
        describeMatchMakingHandler.Update();
        describePlayerSessionHandler.Update();
    }

    /// <summary>The first stored ticket id, or none.</summary>
    public string? GetMatchMakingTicketID() => currentMatchTickets.Count > 0 ? currentMatchTickets[0] : null;

    /// <summary>Asks for this device's player sessions; each arrives as <see cref="OnObtainPlayerSessionInfo"/>.</summary>
    public void GetPlayerSessionInfo()
    {
        if (aglc is not { } client)
        {
            return;
        }

        describePlayerSessionHandler.HandleRequest(
            client.DescribePlayerSessionsAsync(new DescribePlayerSessionsRequest { PlayerId = _deviceUniqueId }),
            OnDescribePlayerSessionResponse);
    }

    /// <summary>
    /// One player (this device) in team "players" with the game name and the match password as attributes; the map,
    /// version and latencies are not sent. The password goes to the service alone, never to the log.
    /// </summary>
    private void StartMatchmaking(string matchPassword)
    {
        if (aglc is not { } client)
        {
            return;
        }

        var request = new StartMatchmakingRequest
        {
            ConfigurationName = MatchmakingConfigurationName,
            Players =
            [
                new MatchmakingPlayer
                {
                    PlayerId = _deviceUniqueId,
                    Team = "players",
                    Attributes = new Dictionary<string, string>(StringComparer.Ordinal)
                    {
                        ["gameName"] = _gameName,
                        ["matchPassword"] = matchPassword ?? "",
                    },
                },
            ],
        };
        try
        {
            startMatchMakingHandler.HandleRequest(client.StartMatchmakingAsync(request), OnStartMatchMakingResponse);
        }
        catch (InvalidRequestException e)
        {
            Log.Error(e.StatusCode + " :( JoinLocalMultiplayer FAILED. InvalidRequestException " + e.Message);
        }
    }

    private static bool Ok(HostedMatchResponse response) => response.HttpStatusCode == HttpStatusCode.OK;
}
