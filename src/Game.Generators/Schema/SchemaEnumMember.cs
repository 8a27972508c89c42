/*
 * Carries one parsed enum line to SchemaSet's checks, with Value kept as text so that digits of
 * any length reach the range check.
 */
namespace Quillfrost.Generators.Schema;

/// <summary>One member of a wire enum.</summary>
internal sealed class SchemaEnumMember
{
    public SchemaEnumMember(string name, string value, string? doc, int line)
    {
        Name = name;
        Value = value;
        Doc = doc;
        Line = line;
    }

    public string Name { get; }
    public string Value { get; }
    public string? Doc { get; }
    public int Line { get; }
}
