using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>The point items are drawn to above the pile: the scene raises it with the pile (<see cref="UpdateY"/>).</summary>
[ContentType]
public sealed class ItemMagnet : Component
{
    /// <summary>Moves the object to the local height <paramref name="y"/>, keeping x and z.</summary>
    public void UpdateY(float y)
    {
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, y, local.Z);
    }
}
