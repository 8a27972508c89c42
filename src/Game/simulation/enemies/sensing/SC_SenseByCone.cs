namespace Quillfrost.Simulation;

/// <summary>
/// A sense by view cone. Nothing adds it and nothing senses through it; an entity that carries it is left out of
/// the sensing by distance, so its memberships keep whatever they held.
/// </summary>
public struct SC_SenseByCone
{
    public float angle;
}
