using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// One line of a client's scene report ("--scene-report N"), read back:
/// <c>Scene report F prop P 'NAME' host|remote at &lt;x, y, z&gt;[ phase K][ health H/M][ dead][ severed A,B][ burn L][ parts N/M joints J][ motion NAME][ synced K][ timeline T target G][ lies &lt;x, y, z&gt;]</c>.
/// A field the prop does not have is none (or false). <see cref="Of"/> reads every prop line of a client's log,
/// <see cref="HealthShares"/> its "LocalPlayerHealthChange" message lines, <see cref="TurretRounds"/> its turret lines, <see cref="Pickups"/> its loot pickup lines and
/// <see cref="ParseView"/> one view line.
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
    int? Joints,
    string? Motion,
    int? Synced,
    float? Timeline = null,
    float? TimelineTarget = null,
    Vector3? Lies = null)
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
        static float? O(Group g) => g.Success ? F(g) : null;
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
            I(m.Groups["joints"]),
            m.Groups["motion"].Success ? m.Groups["motion"].Value : null,
            I(m.Groups["synced"]),
            O(m.Groups["timeline"]),
            O(m.Groups["target"]),
            m.Groups["lx"].Success ? new Vector3(F(m.Groups["lx"]), F(m.Groups["ly"]), F(m.Groups["lz"])) : null);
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

    /// <summary>The shares of full health the client's "LocalPlayerHealthChange" message lines carry, in order, with their frames.</summary>
    public static IReadOnlyList<(int Frame, float Share)> HealthShares(ClientProcess client)
    {
        ArgumentNullException.ThrowIfNull(client);
        var read = new List<(int, float)>();
        foreach (var line in client.Lines)
        {
            var m = HealthPattern().Match(line.Text);
            if (m.Success)
            {
                read.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture)));
            }
        }

        return read;
    }

    /// <summary>The rounds in flight of the named turret at each report, with its frames.</summary>
    public static IReadOnlyList<(int Frame, int Rounds)> TurretRounds(ClientProcess client, string turret)
    {
        ArgumentNullException.ThrowIfNull(client);
        var read = new List<(int, int)>();
        foreach (var line in client.Lines)
        {
            var m = TurretPattern().Match(line.Text);
            if (m.Success && m.Groups[2].Value == turret)
            {
                read.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
            }
        }

        return read;
    }

    /// <summary>The loot pickup lines of every report: frame, name, position, receiver's body prop and state.</summary>
    public static IReadOnlyList<(int Frame, string Name, Vector3 Position, uint Target, string State)> Pickups(ClientProcess client)
    {
        ArgumentNullException.ThrowIfNull(client);
        var read = new List<(int, string, Vector3, uint, string)>();
        foreach (var line in client.Lines)
        {
            var m = PickupPattern().Match(line.Text);
            if (m.Success)
            {
                var at = new Vector3(Number(m.Groups[3].Value), Number(m.Groups[4].Value), Number(m.Groups[5].Value));
                read.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, at, uint.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), m.Groups[7].Value));
            }
        }

        return read;

        static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>The view of a report's view line (<c>Scene report F view yaw Y pitch P</c>), or none when the line is no view line.</summary>
    public static (int Frame, float Yaw, float Pitch)? ParseView(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var m = ViewPattern().Match(text);
        return m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture),
                float.Parse(m.Groups[3].Value, NumberStyles.Float, CultureInfo.InvariantCulture))
            : null;
    }

    [GeneratedRegex(@"Scene report (\d+) view yaw (-?[\d.]+) pitch (-?[\d.]+)", RegexOptions.CultureInvariant)]
    private static partial Regex ViewPattern();

    [GeneratedRegex(@"Scene report (\d+) pickup '([^']*)' at <(-?[\d.]+), (-?[\d.]+), (-?[\d.]+)> target (\d+) (waiting|homing|picked)", RegexOptions.CultureInvariant)]
    private static partial Regex PickupPattern();

    [GeneratedRegex(@"Scene report (\d+) turret '([^']*)' at <[^>]*> rounds (\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex TurretPattern();

    [GeneratedRegex(@"Scene report (\d+) message LocalPlayerHealthChange (-?[\d.]+)", RegexOptions.CultureInvariant)]
    private static partial Regex HealthPattern();

    [GeneratedRegex(
        @"Scene report (?<frame>\d+) prop (?<prop>\d+) '(?<name>[^']*)' (?<owner>host|remote) at <(?<x>-?[\d.]+), (?<y>-?[\d.]+), (?<z>-?[\d.]+)>" +
        @"(?: phase (?<phase>-?\d+))?(?: health (?<health>-?\d+)/(?<max>-?\d+))?(?<dead> dead)?(?: severed (?<severed>[^ ]+))?" +
        @"(?: burn (?<burn>-?\d+))?(?: parts (?<parts>\d+)/(?<all>\d+) joints (?<joints>\d+))?(?: motion (?<motion>[^ ]+))?" +
        @"(?: synced (?<synced>-?\d+))?(?: timeline (?<timeline>-?[\d.]+) target (?<target>-?[\d.]+))?" +
        @"(?: lies <(?<lx>-?[\d.]+), (?<ly>-?[\d.]+), (?<lz>-?[\d.]+)>)?",
        RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
