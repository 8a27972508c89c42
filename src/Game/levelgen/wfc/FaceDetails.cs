using Engine.Assets;

namespace Quillfrost.Levelgen;

/// <summary>
/// One face of a block (<see cref="ModulePrototype"/>): how it meets the face of the neighbouring block. Two faces
/// meet only with equal connectors (0 means not set); the kinds add what matters for side faces
/// (<see cref="HorizontalFaceDetails"/>) and for the top and bottom (<see cref="VerticalFaceDetails"/>). Authored
/// data, read by any thread once loaded.
/// </summary>
public abstract class FaceDetails
{
    /// <summary>A walkway may pass through this face.</summary>
    public bool Walkable;

    /// <summary>The face type; two faces meet only when their connectors are equal; 0 means not set.</summary>
    public int Connector;

    /// <summary>Prototypes that must not meet this face even when the connectors agree.</summary>
    public ModulePrototype[] ExcludedNeighbours = [];

    /// <summary>Authoring data: no operation of the running generator reads it.</summary>
    public bool EnforceWalkableNeighbor;

    /// <summary>The face is an opening of an interior room, seen through by the occlusion culler.</summary>
    public bool IsOcclusionPortal;

    /// <summary>The face's edges in its own frame, built on demand by the authoring tools; never stored.</summary>
    [ContentIgnore]
    public Fingerprint? Fingerprint;

    /// <summary>Clears the connector (and the kind's flags).</summary>
    public virtual void ResetConnector() => Connector = 0;

    /// <summary>The connector in decimal, with the kind's marks.</summary>
    public override string ToString() => Connector.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
