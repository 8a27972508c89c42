using System.Numerics;
using Engine.Localization;
using Engine.Physics;

namespace Quillfrost.Core;

public sealed partial class Facade
{
    /// <summary>The localization's current language code; main thread.</summary>
    public static string GetLanguageID() => Localization.CurrentLanguage;

    /// <summary>
    /// The ground under the head: a ray straight down from <paramref name="currentHeadPos"/>, at most
    /// <paramref name="range"/> long, against the colliders of the layer mask; its hit point, or, with the warning
    /// "NoGroundDetected", the feet position unchanged. Main thread.
    /// </summary>
    public static Vector3 GetFeetPosition(Vector3 currentFeetPos, Vector3 currentHeadPos, int groundLayer, float range)
    {
        if (Physics.Raycast(currentHeadPos, -Vector3.UnitY, out var hit, range, groundLayer))
        {
            return hit.Point;
        }

        Engine.Logging.Log.Warning("NoGroundDetected");
        return currentFeetPos;
    }
}
