/*
 * Answers the client calls from the memory of the service that created the client. Each call
 * checks its request, records it, then hands Complete a delegate that runs on a pool thread after
 * the latency, with the service's gate held. The delegates can therefore change tickets and
 * counters without locking themselves; code outside them must take the gate first.
 */
using System.Globalization;
using System.Net;

namespace Quillfrost.Net;

public sealed partial class LocalHostedMatchService
{
    /// <summary>A client of the stand-in: every call is recorded and answered on a thread-pool thread.</summary>
    private sealed class Client(LocalHostedMatchService service) : IHostedMatchClient
    {
        public Task<StartMatchmakingResponse> StartMatchmakingAsync(StartMatchmakingRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            // Refused before Record, so the request never shows up in Requests, and thrown
            // directly to the caller instead of through the task.
            if (string.IsNullOrEmpty(request.ConfigurationName) || request.Players.Count == 0)
            {
                throw new InvalidRequestException(HttpStatusCode.BadRequest, "A matchmaking request needs a configuration and at least one player.");
            }

            service.Record(request);
            return service.Complete(() =>
            {
                // The number is taken when the answer runs, not when the call is made, so
                // overlapping calls may be numbered out of call order.
                var id = "ticket-" + (service.nextTicket++).ToString(CultureInfo.InvariantCulture);
                var state = new TicketState(id, request.Players.Select(p => p.PlayerId).ToArray());
                service.tickets[id] = state;
                return new StartMatchmakingResponse
                {
                    HttpStatusCode = Ok,
                    MatchmakingTicket = new MatchmakingTicket { TicketId = id, Status = state.Status },
                };
            });
        }

        public Task<DescribeMatchmakingResponse> DescribeMatchmakingAsync(DescribeMatchmakingRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            service.Record(request);
            return service.Complete(() =>
            {
                var list = new List<MatchmakingTicket>();
                foreach (var id in request.TicketIds)
                {
                    // Unknown ids are left out, so the list can be shorter than the request.
                    // Describe also advances a waiting ticket: with DescribesUntilPlaced at 3, two
                    // describes give SEARCHING and the third gives Outcome.
                    if (service.tickets.TryGetValue(id, out var state))
                    {
                        list.Add(service.Describe(state));
                    }
                }

                return new DescribeMatchmakingResponse { HttpStatusCode = Ok, TicketList = list };
            });
        }

        public Task<StopMatchmakingResponse> StopMatchmakingAsync(StopMatchmakingRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            service.Record(request);
            return service.Complete(() =>
            {
                // An unknown or completed ticket stays as it is and is still answered with Ok. A
                // cancelled one stays cancelled, because Describe advances only QUEUED and
                // SEARCHING.
                if (service.tickets.TryGetValue(request.TicketId, out var state) && state.Status != MatchmakingTicketStatus.COMPLETED)
                {
                    state.Status = MatchmakingTicketStatus.CANCELLED;
                }

                return new StopMatchmakingResponse { HttpStatusCode = Ok };
            });
        }

        public Task<DescribePlayerSessionsResponse> DescribePlayerSessionsAsync(DescribePlayerSessionsRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            service.Record(request);
            // Filtered into an array while the gate is held, since Place may add sessions while
            // the caller reads the result.
            return service.Complete(() => new DescribePlayerSessionsResponse
            {
                HttpStatusCode = Ok,
                PlayerSessions = service.playerSessions.Where(s => s.PlayerId == request.PlayerId).ToArray(),
            });
        }
    }

    private void Record(object request)
    {
        lock (gate)
        {
            requests.Add(request);
        }
    }
}
