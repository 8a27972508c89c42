using System.Text;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's " motion NAME" field, last: the motion a prop hosted here plays on its motion controller's
/// first layer (a strike lasts its whole clip, where its animation phase is cleared again within a frame or so).
/// Only the host runs the controller, so a remote prop has no such field.
/// </summary>
internal sealed partial class SceneReport
{
    private static void Motion(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.IsHost && prop.mc?.GetActiveMotion() is { } motion)
        {
            line.Append(" motion ").Append(motion.Name);
        }
    }
}
