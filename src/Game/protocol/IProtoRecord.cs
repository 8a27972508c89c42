namespace Quillfrost.Protocol;

/// <summary>What arrays and maps need of the records they hold, and what records need of their nested parts.</summary>
public interface IProtoRecord<in TSelf> : IWireCodec
{
    void Clear();

    void Copy(TSelf source);
}
