using System.Globalization;
using Engine.Assets;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Net;

/// <summary>
/// One server region's button: it shows the measured ping to the region in milliseconds, or "---" when three pings
/// of one second each went unanswered. The ping goes through the region pinger's platform ping
/// (<see cref="RegionPinger.Pinger"/>). Main thread.
/// </summary>
[ContentType]
public sealed class ServerSelectButton : Component
{
    /// <summary>The text shown when no ping came back.</summary>
    public const string NoAnswerText = "---";

    /// <summary>Pings per start.</summary>
    public const int Attempts = 3;

    /// <summary>Real seconds each ping is given.</summary>
    public const float AttemptWaitSeconds = 1f;

    /// <summary>The text element that shows the ping; authored.</summary>
    public OverlayText? pingMs;

    /// <summary>The attempt in progress, or none.</summary>
    [ContentIgnore]
    public IPing? pinger { get; private set; }

    /// <summary>The running ping routine.</summary>
    [ContentIgnore]
    public RoutineHandle pingHandle { get; private set; }

    /// <summary>The address being pinged.</summary>
    [ContentIgnore]
    public string addressToPing { get; private set; } = "";

    /// <summary>(Re)starts the ping of the address; the routine ends with the button's object.</summary>
    public void StartPing(string address)
    {
        addressToPing = address ?? "";
        Routines.Kill(pingHandle);
        pingHandle = Routines.Run(PingRoutine(), this);
    }

    private IEnumerator<Wait> PingRoutine()
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var ping = RegionPinger.Pinger.Create(addressToPing);
            pinger = ping;
            try
            {
                if (!ping.isDone)
                {
                    yield return Wait.RealSeconds(AttemptWaitSeconds);
                }

                if (ping.isDone)
                {
                    Show(ping.time.ToString(CultureInfo.InvariantCulture));
                    yield break;
                }
            }
            finally
            {
                pinger = null;
                ping.Dispose();
            }
        }

        Show(NoAnswerText);
    }

    private void Show(string text)
    {
        if (pingMs is not null)
        {
            pingMs.Text = text;
        }
    }
}
