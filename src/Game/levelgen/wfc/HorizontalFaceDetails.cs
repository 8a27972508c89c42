namespace Quillfrost.Levelgen;

/// <summary>A side face: it may look the same mirrored, or be the mirrored variant of its connector.</summary>
public sealed class HorizontalFaceDetails : FaceDetails
{
    /// <summary>The face looks the same mirrored: it meets any face of its connector.</summary>
    public bool Symmetric;

    /// <summary>The face is the mirrored variant of its connector: it meets the unmirrored one.</summary>
    public bool Flipped;

    public override void ResetConnector()
    {
        base.ResetConnector();
        Symmetric = false;
        Flipped = false;
    }

    /// <summary>The connector, then "s" when symmetric, else "F" when flipped.</summary>
    public override string ToString() => base.ToString() + (Symmetric ? "s" : Flipped ? "F" : string.Empty);
}
