using System.Globalization;
using System.Text;

namespace Quillfrost.Core;

/// <summary>
/// How values are spelled in the configuration file. Integers are decimal; booleans "True" or "False"; a text is
/// written as it is unless it holds a space, "#" or ";", which put it in double quotation marks. A text holding a
/// quotation mark, a line break or another control character is quoted too, with backslash escapes inside, so no
/// value can end its line early or start a key or section of its own; a quoted text holding a backslash is written
/// with escapes as well. Any thread.
/// </summary>
internal static class ConfigValues
{
    public const string True = "True";
    public const string False = "False";

    public static string FormatBool(bool value) => value ? True : False;

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FormatText(string? value)
    {
        value ??= string.Empty;
        var quoted = NeedsQuotes(value);

        // Inside quotation marks a backslash starts an escape, so a quoted text holding one is written escaped too.
        if (NeedsEscapes(value) || (quoted && value.Contains('\\')))
        {
            return Escaped(value);
        }

        return quoted ? "\"" + value + "\"" : value;
    }

    /// <summary>A boolean: "True"/"False" in any case, also "1"/"0", "yes"/"no" and "on"/"off".</summary>
    public static bool TryParseBool(string text, out bool value)
    {
        switch (Unquote(text).Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on":
                value = true;
                return true;
            case "false" or "0" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(Unquote(text).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A text: a value in quotation marks loses them and its escapes are read (an unknown escape keeps its
    /// backslash, so a hand-written path in quotes reads as written); any other value is taken as it is.
    /// </summary>
    public static string ParseText(string text)
    {
        text ??= string.Empty;
        if (text.Length < 2 || text[0] != '"' || text[^1] != '"')
        {
            return text;
        }

        var inner = text.AsSpan(1, text.Length - 2);
        if (inner.IndexOf('\\') < 0)
        {
            return inner.ToString();
        }

        var sb = new StringBuilder(inner.Length);
        for (var i = 0; i < inner.Length; i++)
        {
            var c = inner[i];
            if (c != '\\' || i + 1 >= inner.Length)
            {
                sb.Append(c);
                continue;
            }

            var next = inner[i + 1];
            switch (next)
            {
                case '"' or '\\':
                    sb.Append(next);
                    i++;
                    break;
                case 'n':
                    sb.Append('\n');
                    i++;
                    break;
                case 'r':
                    sb.Append('\r');
                    i++;
                    break;
                case 't':
                    sb.Append('\t');
                    i++;
                    break;
                case 'u' when i + 5 < inner.Length
                    && int.TryParse(inner.Slice(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 5;
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        return sb.ToString();
    }

    private static string Unquote(string text) =>
        text is { Length: >= 2 } && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text ?? string.Empty;

    private static bool NeedsQuotes(string value) =>
        value.Length > 0 && (value.AsSpan().IndexOfAny(" #;") >= 0 || value[0] == '"' || char.IsWhiteSpace(value[0]) || char.IsWhiteSpace(value[^1]));

    private static bool NeedsEscapes(string value)
    {
        foreach (var c in value)
        {
            if (c == '"' || char.IsControl(c) || c == '\u2028' || c == '\u2029' || c == '\u0085')
            {
                return true;
            }
        }

        return false;
    }

    private static string Escaped(string value)
    {
        var sb = new StringBuilder(value.Length + 8);
        sb.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
        return sb.ToString();
    }
}
