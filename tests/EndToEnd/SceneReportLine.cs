using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// One line of a client's scene report ("--scene-report N"), read back:
/// <c>Scene report F prop P 'NAME' host|remote at &lt;x, y, z&gt;[ phase K][ health H/M][ dead][ severed A,B][ burn L][ parts N/M joints J]</c>.
/// A field the prop does not have is none (or false). <see cref="Of"/> reads every report line of a client's log.
/// </summary>
internal sealed partial record SceneReportLine(
    int Frame,
    uint PropId,
    string Name,
    bool Host,
    Vector3 Position,
    int? Phase,
    int? Health,
    int? MaxHealth,
    bool Dead,
    IReadOnlyList<string> Severed,
    int? Burn,
    int? Parts,
    int? AllParts,
    int? Joints)
{
    /// <summary>The line read, or none when it is not a report line (or a malformed one).</summary>
    public static SceneReportLine? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var m = Pattern().Match(text);
        if (!m.Success)
        {
            return null;
        }

        static float F(Group g) => float.Parse(g.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
        static int? I(Group g) => g.Success ? int.Parse(g.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : null;
        return new SceneReportLine(
            I(m.Groups["frame"])!.Value,
            uint.Parse(m.Groups["prop"].Value, CultureInfo.InvariantCulture),
            m.Groups["name"].Value,
            m.Groups["owner"].Value == "host",
            new Vector3(F(m.Groups["x"]), F(m.Groups["y"]), F(m.Groups["z"])),
            I(m.Groups["phase"]),
            I(m.Groups["health"]),
            I(m.Groups["max"]),
            m.Groups["dead"].Success,
            m.Groups["severed"].Success ? m.Groups["severed"].Value.Split(',') : [],
            I(m.Groups["burn"]),
            I(m.Groups["parts"]),
            I(m.Groups["all"]),
            I(m.Groups["joints"]));
    }

    /// <summary>Every report line in the client's log so far, in order.</summary>
    public static IReadOnlyList<SceneReportLine> Of(ClientProcess client)
    {
        ArgumentNullException.ThrowIfNull(client);
        var read = new List<SceneReportLine>();
        foreach (var line in client.Lines)
        {
            if (Parse(line.Text) is { } report)
            {
                read.Add(report);
            }
        }

        return read;
    }

    [GeneratedRegex(
        @"Scene report (?<frame>\d+) prop (?<prop>\d+) '(?<name>[^']*)' (?<owner>host|remote) at <(?<x>-?[\d.]+), (?<y>-?[\d.]+), (?<z>-?[\d.]+)>" +
        @"(?: phase (?<phase>-?\d+))?(?: health (?<health>-?\d+)/(?<max>-?\d+))?(?<dead> dead)?(?: severed (?<severed>[^ ]+))?" +
        @"(?: burn (?<burn>-?\d+))?(?: parts (?<parts>\d+)/(?<all>\d+) joints (?<joints>\d+))?",
        RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
