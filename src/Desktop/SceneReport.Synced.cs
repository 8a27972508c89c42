using System.Globalization;
using System.Text;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Desktop;

/// <summary>The scene report's motion field: the phase the prop's motion-state sync carried last.</summary>
internal sealed partial class SceneReport
{
    /// <summary>
    /// " synced K": the layer-0 phase of the last motion state the prop's animator took, the owner's own as it sent
    /// it or a peer's as the scene server relayed it. The state machine's phase (" phase K") of a walk or strike is
    /// cleared again within a frame or two; this stays until the next motion state, so two clients can be compared
    /// on it between reports.
    /// </summary>
    private static void Synced(SceneReport report, StringBuilder line, PropShell prop)
    {
        if (prop.skinnedAnimator is SkinnedAnimator skinned)
        {
            line.Append(" synced ").Append(skinned.SyncedPhase.ToString(CultureInfo.InvariantCulture));
        }
    }
}
