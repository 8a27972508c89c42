namespace Quillfrost.Core;

/// <summary>A networked prop as the game core reads it. Main thread only.</summary>
public interface INetProp
{
    uint PropId { get; }

    /// <summary>Its <see cref="Quillfrost.Protocol.PROP_TYPE"/> value.</summary>
    byte PropType { get; }

    /// <summary>The name of its scene object.</summary>
    string Name { get; }
}
