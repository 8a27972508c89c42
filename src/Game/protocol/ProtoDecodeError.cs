using System.Globalization;

namespace Quillfrost.Protocol;

/// <summary>
/// Why and where a decode failed: the reason, the byte offset of the field that failed, and the innermost record
/// and field being read. Making one allocates nothing; only <see cref="ToString"/> does, for the log line.
/// </summary>
public readonly struct ProtoDecodeError
{
    public ProtoDecodeError(DecodeFailure reason, int offset, string? record = null, string? field = null)
    {
        Reason = reason;
        Offset = offset;
        Record = record;
        Field = field;
    }

    public DecodeFailure Reason { get; }

    /// <summary>The offset in the decoded array at which the failing field starts (the message number for <see cref="DecodeFailure.UnknownNumber"/>).</summary>
    public int Offset { get; }

    /// <summary>The class whose field failed, innermost first; null when no record was being read.</summary>
    public string? Record { get; }

    public string? Field { get; }

    public bool IsError => Reason != DecodeFailure.None;

    internal ProtoDecodeError At(string record, string field) =>
        Record is null ? new ProtoDecodeError(Reason, Offset, record, field) : this;

    public override string ToString()
    {
        string what = Reason switch
        {
            DecodeFailure.None => "no error",
            DecodeFailure.Truncated => "body ends inside a field",
            DecodeFailure.CountBeyondFrame => "count larger than the bytes left",
            DecodeFailure.NegativeStringLength => "negative string length",
            DecodeFailure.StringBeyondFrame => "string runs past the end",
            DecodeFailure.StringBeyondLimit => "string longer than its field allows",
            DecodeFailure.DuplicateKey => "duplicate map key",
            DecodeFailure.UnknownNumber => "no class for message number",
            DecodeFailure.NegativeCount => "negative count",
            _ => Reason.ToString(),
        };
        if (Reason == DecodeFailure.UnknownNumber)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{what} {Offset}");
        }

        return Record is null
            ? string.Create(CultureInfo.InvariantCulture, $"{what} at byte {Offset}")
            : string.Create(CultureInfo.InvariantCulture, $"{what} at byte {Offset} ({Record}.{Field})");
    }
}
