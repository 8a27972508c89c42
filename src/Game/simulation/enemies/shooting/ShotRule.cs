namespace Quillfrost.Simulation;

/// <summary>
/// How one kind of shooter aims its per-socket shot: how many skinned meshes an avatar or NPC target needs before a
/// mesh is aimed at, the height above the target's position aimed at otherwise, and which way the scatter draw is
/// compared with <see cref="RangeAttackSettings.chanceOfAccurate"/>.
/// </summary>
public readonly record struct ShotRule(int MeshesNeeded, float FallbackHeight, bool ScatterBelowChance)
{
    /// <summary>The melee-and-range attacker: a mesh from two meshes on, 1 m up otherwise, the chance is of an unscattered shot.</summary>
    public static ShotRule Attacker { get; } = new(2, 1.0f, false);

    /// <summary>The single range attack and the turret: a mesh from one mesh on, 0.5 m up otherwise, the chance is of a scattered shot.</summary>
    public static ShotRule RangeHandler { get; } = new(1, 0.5f, true);

    /// <summary>Whether a shot with the draw <paramref name="u"/> in [0, 1) is scattered.</summary>
    public bool Scatters(float u, float chanceOfAccurate) => ScatterBelowChance ? u < chanceOfAccurate : u > chanceOfAccurate;
}
