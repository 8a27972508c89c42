using System.Globalization;
using Engine.Input;
using Engine.Logging;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's view line, last: where the player's head looks, <c>Scene report F view yaw Y pitch P</c>, the
/// rig's heading and pitch in degrees (two decimals; yaw positive to the right, pitch positive down), so that a window
/// test that turns the view with the pointer can wait until the turn has arrived before it reads the picture.
/// </summary>
internal sealed partial class SceneReport
{
    private void WriteView(int frame)
    {
        var rig = Input.Rig;
        var invariant = CultureInfo.InvariantCulture;
        line.Clear();
        line.Append(Prefix).Append(frame.ToString(invariant)).Append(" view yaw ").Append(rig.Yaw.ToString("F2", invariant))
            .Append(" pitch ").Append(rig.Pitch.ToString("F2", invariant));
        Log.Info(line.ToString());
    }
}
