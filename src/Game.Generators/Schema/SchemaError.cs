namespace Quillfrost.Generators.Schema;

/// <summary>A fault found in a schema file, reported as a build error at its line.</summary>
internal sealed class SchemaError
{
    public SchemaError(string id, string path, int line, string message)
    {
        Id = id;
        Path = path;
        Line = line;
        Message = message;
    }

    public string Id { get; }
    public string Path { get; }

    /// <summary>Zero-based line number.</summary>
    public int Line { get; }

    public string Message { get; }
}
