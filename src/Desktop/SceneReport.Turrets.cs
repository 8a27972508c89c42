using System.Globalization;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Simulation;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's turret lines, after the props': a turret is no networked prop, so each one in the scene gets a
/// line of its own, <c>Scene report F turret 'NAME' at &lt;x, y, z&gt; rounds N</c>, N its rounds in flight (above 0
/// while it fires).
/// </summary>
internal sealed partial class SceneReport
{
    private readonly List<ShootAtTargetECS> turrets = [];

    private void WriteTurrets(int frame)
    {
        SceneObject.FindObjectsOfType(turrets);
        var invariant = CultureInfo.InvariantCulture;
        foreach (var turret in turrets)
        {
            line.Clear();
            line.Append(Prefix).Append(frame.ToString(invariant)).Append(" turret '").Append(turret.SceneObject.Name)
                .Append("' at ").Append(turret.Transform.Position.ToString("F2", invariant))
                .Append(" rounds ").Append(turret.PendingRemove.Count.ToString(invariant));
            Log.Info(line.ToString());
        }

        turrets.Clear();
    }
}
