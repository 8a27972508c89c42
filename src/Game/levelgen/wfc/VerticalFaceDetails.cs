namespace Quillfrost.Levelgen;

/// <summary>A top or bottom face: it may look the same under every quarter turn, or be turned against its connector.</summary>
public sealed class VerticalFaceDetails : FaceDetails
{
    /// <summary>The face looks the same under every quarter turn.</summary>
    public bool Invariant;

    /// <summary>Quarter turns (0-3) of this face relative to its connector's reference.</summary>
    public int Rotation;

    public override void ResetConnector()
    {
        base.ResetConnector();
        Invariant = false;
        Rotation = 0;
    }

    /// <summary>The connector, then "i" when invariant, else b, c or d for a rotation of 1, 2 or 3.</summary>
    public override string ToString() =>
        base.ToString() + (Invariant ? "i" : Rotation != 0 ? "_bcd"[Rotation & 3].ToString() : string.Empty);
}
