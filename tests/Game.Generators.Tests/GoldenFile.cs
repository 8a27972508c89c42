using System.Runtime.CompilerServices;
using System.Text;
using Xunit.Sdk;

namespace Quillfrost.Generators.Tests;

/// <summary>
/// Compares a text with a stored golden file beside the tests. On a mismatch the failure shows a unified diff (the
/// golden file's lines with '-', the new output's with '+'). The golden file is never rewritten on its own: run the
/// tests with <c>QUILLFROST_UPDATE_GOLDEN=1</c> to store the new output, then read its diff before committing it.
/// </summary>
public static class GoldenFile
{
    /// <summary>The environment variable that has <see cref="Match"/> write the golden file instead of comparing.</summary>
    public const string UpdateVariable = "QUILLFROST_UPDATE_GOLDEN";

    private const int Context = 3;
    private const int MostLinesShown = 60;

    /// <summary>
    /// Fails unless <paramref name="actual"/> equals the golden file <paramref name="name"/> in the folder
    /// <c>Golden</c> beside the calling source file; with the update variable set to 1, writes it instead.
    /// </summary>
    public static void Match(string name, string actual, [CallerFilePath] string caller = "")
    {
        string path = PathOf(name, caller);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(path, actual);
            return;
        }

        string refresh = $"To accept the new output: {UpdateVariable}=1 dotnet test tests/Game.Generators.Tests, then review the file's diff.";
        if (!File.Exists(path))
        {
            throw new XunitException($"The golden file {path} is missing. {refresh}");
        }

        string expected = Read(name, caller);
        if (expected != actual)
        {
            throw new XunitException($"The output differs from {path} (- stored, + new):\n{Diff(expected, actual)}\n{refresh}");
        }
    }

    /// <summary>A file of the folder <c>Golden</c> beside the calling source file, with its line ends as LF.</summary>
    public static string Read(string name, [CallerFilePath] string caller = "") =>
        File.ReadAllText(PathOf(name, caller)).Replace("\r\n", "\n");

    private static string PathOf(string name, string caller) => Path.Combine(Path.GetDirectoryName(caller)!, "Golden", name);

    /// <summary>A unified diff of two texts by lines, from their longest common subsequence, cut after a screenful.</summary>
    public static string Diff(string expected, string actual)
    {
        string[] a = expected.Split('\n');
        string[] b = actual.Split('\n');

        // common[i, j]: the longest common run of lines of a[i..] and b[j..]; the texts are a few thousand lines.
        var common = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
        {
            for (int j = b.Length - 1; j >= 0; j--)
            {
                common[i, j] = a[i] == b[j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
            }
        }

        var edits = new List<(char Kind, int A, int B)>();
        int x = 0, y = 0;
        while (x < a.Length || y < b.Length)
        {
            if (x < a.Length && y < b.Length && a[x] == b[y])
            {
                edits.Add((' ', x++, y++));
            }
            else if (x < a.Length && (y == b.Length || common[x + 1, y] >= common[x, y + 1]))
            {
                edits.Add(('-', x++, y));
            }
            else
            {
                edits.Add(('+', x, y++));
            }
        }

        var sb = new StringBuilder();
        int shown = 0;
        int k = 0;
        while (k < edits.Count && shown < MostLinesShown)
        {
            if (edits[k].Kind == ' ')
            {
                k++;
                continue;
            }

            // A hunk: the changed lines with the context around them, merged with the next change when they touch.
            int start = Math.Max(0, k - Context);
            int last = k;
            for (int j = k + 1; j < edits.Count && j - last <= 2 * Context; j++)
            {
                if (edits[j].Kind != ' ')
                {
                    last = j;
                }
            }

            int end = Math.Min(edits.Count, last + 1 + Context);
            sb.Append($"@@ -{edits[start].A + 1} +{edits[start].B + 1} @@\n");
            for (int i = start; i < end && shown < MostLinesShown; i++, shown++)
            {
                string line = edits[i].Kind == '+' ? b[edits[i].B] : a[edits[i].A];
                sb.Append(edits[i].Kind).Append(line).Append('\n');
            }

            k = end;
        }

        if (shown == MostLinesShown)
        {
            sb.Append("… (more lines differ)\n");
        }

        return sb.ToString();
    }
}
