using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>
/// One limb of a character as a limb hit names it: the text hash of the limb object's name and the limb's transform,
/// with the parts found on the limb's object when the health component built its limb cache: its dismembering
/// component (<see cref="gd"/>), a health component of its own (<see cref="h"/>) and its body-part multiplier
/// (<see cref="dm"/>), each none when absent. A value copied on lookup; <see cref="None"/> is the empty record a hit
/// without a matching limb carries.
/// </summary>
public readonly record struct LimbRecord(int transformNameHash, Transform? transform)
{
    /// <summary>The limb's dismembering component, or none.</summary>
    public IDismemberment? gd { get; init; }

    /// <summary>A health component on the limb's own object, or none.</summary>
    public IHealthComponent? h { get; init; }

    /// <summary>The limb's body-part multiplier, or none.</summary>
    public IDamageMultiplier? dm { get; init; }

    public static LimbRecord None => default;
}
