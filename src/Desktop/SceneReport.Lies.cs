using System.Globalization;
using System.Numerics;
using System.Text;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's " lies &lt;x, y, z&gt;" field, last: where a dead prop's body lies, the middle of its ragdoll's
/// muscles that are still on it (a severed limb's are not). The line's place is the character's, which stays where
/// the monster stood while its body falls a body's length away in the way the blow sent it; a test that looks at the
/// body looks here, once two reports in a row give the same place.
/// </summary>
internal sealed partial class SceneReport
{
    private static void Lies(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (!IsDead(prop) || prop.ppm is not { IsDestroyed: false } puppet)
        {
            return;
        }

        var sum = Vector3.Zero;
        int count = 0;
        foreach (var muscle in puppet.muscles)
        {
            if (muscle.transform is { IsDestroyed: false } body && body.SceneObject.ActiveInHierarchy)
            {
                sum += body.Position;
                count++;
            }
        }

        if (count > 0)
        {
            line.Append(" lies ").Append((sum / count).ToString("F2", CultureInfo.InvariantCulture));
        }
    }
}
