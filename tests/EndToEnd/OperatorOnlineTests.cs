using Quillfrost.TestServers;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The operator-run headset ("-adm") against the loopback lobby and scene servers: the operator's start while the
/// headset is in no group is refused and starts nothing; the lobby's group waiting to start assigns it; the start
/// relayed by the lobby then runs the countdown, and the mission's start reported by the scene server brings the
/// operator menu to playing. The menu logs each state it enters, and the scene report each spoken cue of the
/// countdown, which the test reads.
/// </summary>
[ExpectedDuration(15)]
public sealed partial class OperatorOnlineTests
{
    private const string Mission = "mission_frostfield";

    [Fact]
    public void TheLobbysGroupAssignsTheHeadset_AndItsRelayedStartRunsTheCountdownIntoTheMission()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();
        using var client = world.StartClient("operator", data, "-adm", "--scene-report", "600");
        var lobby = world.WaitUntilReadyToMatch(client);
        client.WaitForLine("Operator menu: ACMS_Unassigned", OnlineWorld.Patience);

        // Not in a group: the start is refused and changes nothing.
        var before = client.LineCount;
        LobbyTestServer.SendNotifyStartGame(lobby, 10, Mission);
        client.WaitForLine($"Operator menu: a start of '{Mission}' in ACMS_Unassigned leaves the stored start as it was.", OnlineWorld.Patience, before);
        client.WaitForLine("trigger LoadMenuScene is not permitted in state ACMS_Unassigned", OnlineWorld.Patience, before);

        // The lobby's matched group waits for its players: the headset attaches and is assigned.
        world.StartMatchingAndAttach(client, lobby, 0);
        var assigned = client.WaitForLine("Operator menu: ACMS_Assigned", OnlineWorld.Patience, before);
        Assert.DoesNotContain(client.Lines.Take(client.LinesUpTo(assigned)), l => l.Text.StartsWith("Operator menu: ACMS_Readying", StringComparison.Ordinal));

        LobbyTestServer.SendNotifyStartGame(lobby, 10, Mission);
        var at = client.LinesUpTo(client.WaitForLine($"Operator menu: start of '{Mission}' in 10 s.", OnlineWorld.Patience, client.LinesUpTo(assigned)));
        foreach (var step in new[] { "Operator menu: ACMS_LoadGameSpecificMenu", "Operator menu: ACMS_Readying", "Operator countdown 10", "Operator countdown 1", $"Operator menu: the game starts in '{Mission}'.", "Operator menu: ACMS_Starting", "Operator menu: ACMS_Playing" })
        {
            at = client.LinesUpTo(client.WaitForLine(step, OnlineWorld.Patience, at));
        }

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());

        // The spoken cues, in the scene report as each starts: the weapon call, then three, two, one as each of the
        // last seconds is reached, then "get ready" at the end.
        var cues = client.Lines.Select(l => CuePattern().Match(l.Text)).Where(m => m.Success)
            .Select(m => (Id: m.Groups["id"].Value, Left: float.Parse(m.Groups["left"].Value, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        string[] stems = ["menu_ui_selectyourweapon_", "menu_ui_three_", "menu_ui_two_", "menu_ui_one_", "menu_ui_get_ready_"];
        Assert.Equal(stems.Length, cues.Length);
        Assert.All(stems.Zip(cues), p => Assert.StartsWith(p.First, p.Second.Id, StringComparison.Ordinal));
        Assert.InRange(cues[1].Left, 2.0f, 3.0f);
        Assert.InRange(cues[2].Left, 1.0f, 2.0f);
        Assert.InRange(cues[3].Left, 0.0f, 1.0f);
        Assert.Equal(0f, cues[4].Left);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^Scene report \d+ countdown sound (?<id>.+) left (?<left>[0-9.]+)$")]
    private static partial System.Text.RegularExpressions.Regex CuePattern();
}
