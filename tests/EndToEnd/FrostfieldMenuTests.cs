using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The frost mission played from the main menu in the real program, offline and headless, its mouse from an input
/// script ("--input-script"): the pointer clicks the first mission of the row (the frost field; the row's panel at
/// 16, 170, its buttons 150 by 110, in assets/scenes/MainMenuScene.scene.json and ui_mission_button) and then the
/// start button (200 by 48 at 66, 296); the in-process scene server loads the mission, scripted developer hits kill
/// the first zombie of the wave (the players' gun is not there yet), the main timeline ends the game after 30 s and
/// the end-of-mission board shows the player's row, whose total the score formula gives for the reported stats.
/// </summary>
[ExpectedDuration(10)]
public sealed partial class FrostfieldMenuTests
{
    private const string Mission = "mission_frostfield";
    private const int Frames = 2400;

    /// <summary>Twelve hits of 25 on the first zombie's chest (300 hit points), from 10 frames after it came.</summary>
    private const string Hits = "+10-120@10:Frost Zombie:Chest";

    // The menu is up by frame 70 headless; the clicks wait well past it for the row's buttons to be made.
    private const string Script =
        """
        # the first mission of the row (the frost field), then the start button
        200 move 91 225
        +2 click
        +30 move 166 320
        +2 click
        """;

    [Fact]
    public void TheMouseStartsTheMissionFromTheMenuAndItsEndFillsTheBoardWithTheScoredRow()
    {
        using var data = new ClientData();
        var script = Path.Combine(data.Root, "menu.script");
        File.WriteAllText(script, Script);
        using var client = ClientProcess.StartHeadless(
            "frostfield from the menu", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--input-script", script, "--scene-report", "600", "--developer-hits", Hits);
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromMinutes(3)));
        client.WaitForLine($"Ran {Frames} frames headless; boot progress 1, active scene {Mission}.", TimeSpan.FromSeconds(5));
        Assert.Empty(client.Errors);
        Assert.Empty(client.Faults());

        // In this order: the menu, the two clicks, the mission's load and start, its end, the reports, the board.
        var at = 0;
        var steps = new Dictionary<string, LogLine>(StringComparer.Ordinal);
        foreach (var step in new[]
        {
            "scene active MainMenuScene", $"Mission list: '{Mission}' is chosen.", $"Start: the scene server is asked for '{Mission}'.",
            $"scene loaded {Mission}", "game state Started from WaitingToStart", "mission end ceasefire", "mission end reports 1",
            "score row 0 ", "board entry 0 ",
        })
        {
            var line = client.WaitForLine(step, TimeSpan.FromSeconds(5), at);
            steps[step] = line;
            at = client.LinesUpTo(line);
        }

        // The script's clicks started it: nothing was asked for before the first click's frame.
        Assert.True(FrameOf(steps[$"scene loaded {Mission}"]) > 202, steps[$"scene loaded {Mission}"].ToString());

        // The main timeline's 30 s from the start, at 60 frames a second, within half a second.
        var played = FrameOf(steps["mission end ceasefire"]) - FrameOf(steps["game state Started from WaitingToStart"]);
        Assert.InRange(played, 1800 - 30, 1800 + 30);

        // The player's row: the killed zombie counted, and the total the formula gives for the logged stats.
        var row = RowPattern().Match(steps["score row 0 "].Text);
        Assert.True(row.Success, steps["score row 0 "].ToString());
        int N(string name) => int.Parse(row.Groups[name].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Assert.Equal("Player", row.Groups["name"].Value);
        Assert.Equal(1, N("kills"));
        var stats = client.WaitForLine(l => StatsPattern().IsMatch(l.Text), "the post-game stats line", TimeSpan.FromSeconds(5));
        var logged = StatsPattern().Match(stats.Text);
        int S(string name) => int.Parse(logged.Groups[name].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Assert.Equal(N("kills"), S("kills"));
        float accuracy = S("fired") > 0 ? (float)S("hits") / S("fired") : 0f;
        int expected = unchecked(((N("headshots") - N("friendly")) * 10) + (N("boss") * 10000) + (N("kills") * 100) + (int)(accuracy * 20000f)
            + (N("heal") / 10) + S("score") - N("damage") - (N("deaths") * 1000));
        Assert.Equal(expected, N("total"));

        // The board shows that row to the player (the accuracy as a whole percentage, no digits for none).
        var percent = string.Format(CultureInfo.InvariantCulture, "{0:###}%", Math.Round(accuracy * 100.0, MidpointRounding.AwayFromZero));
        Assert.EndsWith($"board entry 0 'Player' kills {N("kills")} accuracy {percent} total {N("total")}", steps["board entry 0 "].Text, StringComparison.Ordinal);
    }

    private static int FrameOf(LogLine line) =>
        int.Parse(FramePattern().Match(line.Text).Groups["frame"].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Scene report (?<frame>\d+) ")]
    private static partial Regex FramePattern();

    [GeneratedRegex(@"score row 0 slot \d+ avatar \d+ '(?<name>[^']*)' kills (?<kills>-?\d+) headshots (?<headshots>-?\d+) accuracy [0-9.]+ heal (?<heal>-?\d+) friendly (?<friendly>-?\d+) damage (?<damage>-?\d+) deaths (?<deaths>-?\d+) boss (?<boss>\d+) total (?<total>-?\d+)$")]
    private static partial Regex RowPattern();

    [GeneratedRegex(@"GetPlayerScoreData \d+ (?<kills>-?\d+) kills (?<hits>-?\d+)/(?<fired>-?\d+) hits score (?<score>-?\d+)")]
    private static partial Regex StatsPattern();
}
