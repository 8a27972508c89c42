namespace Quillfrost.Protocol;

/// <summary>Why a received body did not decode.</summary>
public enum DecodeFailure
{
    None = 0,

    /// <summary>The body ends inside a field.</summary>
    Truncated,

    /// <summary>An array or map count claims more elements than the bytes left could hold.</summary>
    CountBeyondFrame,

    /// <summary>A string count below 0 (the wire form of an absent string included).</summary>
    NegativeStringLength,

    /// <summary>A string count runs past the end of the body.</summary>
    StringBeyondFrame,

    /// <summary>A string count above the limit its field allows (a name that the sender's content could not hold).</summary>
    StringBeyondLimit,

    /// <summary>A map holds the same key twice.</summary>
    DuplicateKey,

    /// <summary>No message class is registered for the frame's number.</summary>
    UnknownNumber,

    /// <summary>A count below 0 where the field refuses one (most arrays read it as empty).</summary>
    NegativeCount,
}
