using System.Text;

namespace Quillfrost.Generators.Emit;

/// <summary>A string builder that keeps the indentation of generated C#.</summary>
internal sealed class CodeWriter
{
    private readonly StringBuilder sb = new StringBuilder();
    private int depth;

    public CodeWriter Line(string text = "")
    {
        if (text.Length > 0)
        {
            sb.Append(' ', depth * 4);
            sb.Append(text);
        }

        sb.Append('\n');
        return this;
    }

    public CodeWriter Open(string header)
    {
        Line(header);
        Line("{");
        depth++;
        return this;
    }

    /// <summary>Opens a bare block, for the scope of one run of fields.</summary>
    public CodeWriter Block()
    {
        Line("{");
        depth++;
        return this;
    }

    public CodeWriter Close(string closer = "}")
    {
        depth--;
        Line(closer);
        return this;
    }

    /// <summary>Writes a summary doc comment when there is text for it.</summary>
    public CodeWriter Doc(string? text)
    {
        if (text is { Length: > 0 })
        {
            Line("/// <summary>" + Escape(text) + "</summary>");
        }

        return this;
    }

    public override string ToString() => sb.ToString();

    private static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
}
