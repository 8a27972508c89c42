using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// Moves its object by the player model's eye offset, in its own axes (x right, y up, z forward; up the world's
/// when <see cref="usWorldUp"/>): the authored <see cref="absOffset"/> when <see cref="useDebugEyeOffset"/>, else the
/// model definition's. Invoked from the scene; main thread.
/// </summary>
[ContentType]
public sealed class ApplyPlayerModelHeadOffset : Component
{
    public bool useDebugEyeOffset = true;

    /// <summary>Metres: x right, y up, z forward.</summary>
    public Vector3 absOffset;

    public bool usWorldUp = true;

    /// <summary>Applies the offset once, when the local player has a model.</summary>
    public void ApplyPlayerModelOffset()
    {
        if (NetObjManager.GetShell(Facade.myShell) is not { playerModelDefine: { } model })
        {
            return;
        }

        var transform = Transform;
        var forward = transform.Forward;
        var right = transform.Right;
        var up = usWorldUp ? Vector3.UnitY : transform.Up;
        var offset = useDebugEyeOffset ? absOffset : model.ikAbsOffset;
        transform.Position += (forward * offset.Z) + (right * offset.X) + (up * offset.Y);
    }
}
