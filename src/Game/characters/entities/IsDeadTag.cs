namespace Quillfrost.Characters;

/// <summary>Tag of an entity whose prop is dead: put on at death on every peer, taken off at resurrection; sensing skips it.</summary>
public struct IsDeadTag
{
}
