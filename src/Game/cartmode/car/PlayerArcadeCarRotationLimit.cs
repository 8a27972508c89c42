using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// Keeps the player's cart's rotation limit aligned with the path: its axis is the forward direction of the player's
/// projection on the path, its neutral rotation the look along that forward with the projection's up. Before the
/// projection has a sample both are the world's (+Z, no turn). Main thread.
/// </summary>
[ContentType]
public sealed class PlayerArcadeCarRotationLimit : Component, IArcadeCarRotationLimit
{
    /// <summary>The player asset set whose cart and projection are used.</summary>
    public ScenePlayerAsset? spa;

    public Vector3 GetLimitAxis() => spa?.projectedPlayer is { hasResult: true } projected ? projected.result.forward : Vector3.UnitZ;

    public Quaternion GetDefaultRotation() =>
        spa?.projectedPlayer is { hasResult: true } projected
            ? VectorMath.LookRotationSafe(projected.result.forward, projected.result.up)
            : Quaternion.Identity;

    protected override void Awake()
    {
        if (spa?.cart is { } cart)
        {
            cart.limitData = this;
        }
    }
}
