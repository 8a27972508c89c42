using System.Globalization;
using System.Text;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>The scene report's main-timeline field.</summary>
internal sealed partial class SceneReport
{
    /// <summary>
    /// " timeline T target G": on the prop of a main timeline, its director's time and the time the host's steps
    /// have reached, in seconds (two decimals), so that a test sees the timeline advance with the host's clock and
    /// two clients agree on it.
    /// </summary>
    private static void Timeline(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.GetComponent<RegisterTimeLineToGameManager>() is { pd: { } director } main)
        {
            var invariant = CultureInfo.InvariantCulture;
            line.Append(" timeline ").Append(director.Time.ToString("F2", invariant)).Append(" target ").Append(main.targetTime.ToString("F2", invariant));
        }
    }
}
