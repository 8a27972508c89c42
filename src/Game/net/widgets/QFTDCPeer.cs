namespace Quillfrost.Net;

/// <summary>A voice-chat peer as a voice layer would name it; an empty record, every two of which are equal.</summary>
public readonly struct QFTDCPeer : IEquatable<QFTDCPeer>
{
    public bool Equals(QFTDCPeer other) => true;

    public override bool Equals(object? obj) => obj is QFTDCPeer;

    public override int GetHashCode() => 0;

    public static bool operator ==(QFTDCPeer left, QFTDCPeer right) => left.Equals(right);

    public static bool operator !=(QFTDCPeer left, QFTDCPeer right) => !left.Equals(right);
}
