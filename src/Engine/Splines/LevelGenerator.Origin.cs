using System.Numerics;

namespace Engine.Splines;

public sealed partial class LevelGenerator
{
    /// <summary>
    /// Moves every live segment back by <paramref name="offset"/> and raises <see cref="onOriginOffset"/>
    /// with it, so that whatever follows the path (the player's body, its camera) moves back by the same. The
    /// generator's own pose stays: it is where a new generation starts.
    /// </summary>
    public void ResetOrigin(Vector3 offset)
    {
        if (!IsFinite(offset) || offset == Vector3.Zero)
        {
            return;
        }

        for (var i = 0; i < live.Count; i++)
        {
            live[i].Transform.Position -= offset;
        }

        Raise(offsetHandlers, offset, "origin offset");
    }

    /// <summary>An origin reset by the player's position once it is farther than <see cref="originResetDistance"/> from the origin.</summary>
    private void CheckOrigin()
    {
        if (!floatingOrigin || player is not { IsDestroyed: false } projected || !(originResetDistance > 0f))
        {
            return;
        }

        var at = projected.Transform.Position;
        if (at.LengthSquared() > originResetDistance * originResetDistance)
        {
            ResetOrigin(at);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
