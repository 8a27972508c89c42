using Engine;

namespace Quillfrost.NetObjects;

/// <summary>
/// One limb of a character as a limb hit names it: the text hash of the limb object's name and the limb's transform.
/// <see cref="None"/> is the empty record a hit without a matching limb carries.
/// </summary>
public readonly record struct LimbRecord(int transformNameHash, Transform? transform)
{
    public static LimbRecord None => default;
}
