using Engine.Assets;
using Engine.Logging;
using Engine.Navigation;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Keeps an off-mesh link's end points on the navigation mesh: <see cref="ValidatePosition"/> moves each onto the
/// nearest mesh point within one unit, or logs that it found none. An authoring operation; the game does not call it.
/// </summary>
[ContentType]
public sealed class OffMeshLinkClimb : Component
{
    private OffMeshLink? _oml;

    /// <summary>The link on this object, found on first use.</summary>
    public OffMeshLink? GetOML() => _oml is { IsDestroyed: false } ? _oml : _oml = GetComponent<OffMeshLink>();

    public void ValidatePosition()
    {
        if (GetOML() is not { } link)
        {
            return;
        }

        Snap(link.startTransform, "OffMeshLinkClimb {0} unable to find start spot");
        Snap(link.endTransform, "OffMeshLinkClimb {0} unable to find end spot");
    }

    private void Snap(Transform? end, string warning)
    {
        if (end is null)
        {
            return;
        }

        if (NavMesh.SamplePosition(end.Position, out var hit, 1f, NavMesh.AllAreas))
        {
            end.Position = hit.Position;
        }
        else
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, SceneObject.Name));
        }
    }
}
