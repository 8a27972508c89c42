using System.Numerics;

namespace Quillfrost.Cartmode;

/// <summary>Where the player's <see cref="ArcadeCar"/> takes its rotation limit's axis and neutral rotation from, each physics step. Main thread.</summary>
public interface IArcadeCarRotationLimit
{
    /// <summary>The axis the rotation limit uses.</summary>
    Vector3 GetLimitAxis();

    /// <summary>The neutral rotation of the limit.</summary>
    Quaternion GetDefaultRotation();
}
