using System.Numerics;

namespace Quillfrost.Cartmode;

/// <summary>An item of an organised pile: its height, the point it stands on and its orientation.</summary>
public interface IItem
{
    int Height { get; }

    Vector3 Root { get; }

    Quaternion Orientation { get; }
}
