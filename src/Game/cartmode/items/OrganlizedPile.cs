using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// A stack of items standing on one another: the next item goes on top of the last one. Nothing in the mode fills
/// the list yet, so the stacking point is the pile root until a caller adds items. Main thread.
/// </summary>
[ContentType]
public sealed class OrganlizedPile : Component
{
    /// <summary>Where the first item stands.</summary>
    public Transform? pileRoot;

    [ContentIgnore]
    public List<IItem> _pile { get; } = [];

    /// <summary>The pile root's position for an empty pile; otherwise one unit up the last item's orientation from its root.</summary>
    public Vector3 GetNextStackPoint()
    {
        if (_pile.Count == 0)
        {
            return pileRoot?.Position ?? Transform.Position;
        }

        var last = _pile[^1];
        return last.Root + Vector3.Transform(Vector3.UnitY, last.Orientation);
    }
}
