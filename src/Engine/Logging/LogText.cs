using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Names that come from outside (a player's name, a scene's, an address, a part's) as a log line carries them: their
/// control characters escaped, so that a name can neither break a line nor forge one, and a very long name cut,
/// with how much was left out. Any thread.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of a name a line carries.</summary>
    public const int MaxNameLength = 120;

    /// <summary>The name fit for a log line; none becomes the empty text. A name that needs nothing is given back as it is.</summary>
    public static string Name(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        if (name.Length <= MaxNameLength && !NeedsEscape(name))
        {
            return name;
        }

        var text = new StringBuilder(Math.Min(name.Length, MaxNameLength) + 32);
        int shown = Math.Min(name.Length, MaxNameLength);
        for (int i = 0; i < shown; i++)
        {
            char c = name[i];
            switch (c)
            {
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                default:
                    if (IsControl(c))
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        if (name.Length > shown)
        {
            text.Append(CultureInfo.InvariantCulture, $"… ({name.Length - shown} more characters)");
        }

        return text.ToString();
    }

    private static bool NeedsEscape(string name)
    {
        foreach (char c in name)
        {
            if (IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    // C0 and C1 controls, DEL, and the line and paragraph separators, which some viewers also take for a new line.
    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
