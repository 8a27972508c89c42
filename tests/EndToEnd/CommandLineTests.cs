/*
 * Runs the desktop program as a child process once per argument list and judges it only from
 * outside: by its exit code, the lines it printed and the folder it left behind. Each test makes a
 * ClientData, starts a ClientProcess on it, waits for the exit and only then searches the lines,
 * so the output it looks at is complete. The client is declared after its data, so it is disposed
 * first and no running program still holds the folder when that is deleted. ClientProcess.Start
 * adds no switches and gives no display, so a case that should really run passes --headless and a
 * frame count itself.
 */
namespace Quillfrost.EndToEnd;

/// <summary>
/// The program's command line as a new user meets it: the help lists every switch and the exit codes, and an
/// argument the program cannot use ends it at once with exit code 2 and a message that says why, before anything
/// runs.
/// </summary>
public sealed class CommandLineTests
{
    [Fact]
    public void TheHelpListsEverySwitchTheGamesIncludedAndTheExitCodes()
    {
        using var data = new ClientData();
        using var client = ClientProcess.Start("help", data, "--help");
        Assert.Equal(0, client.WaitForExit(OnlineWorld.Patience));
        // The program has already ended here, so the five seconds are only an upper bound:
        // WaitUntil stops as soon as it sees the exit and the output streams closed.
        client.WaitForLine("Exit codes:", TimeSpan.FromSeconds(5));
        client.WaitForLine("  Diagnostics", TimeSpan.FromSeconds(5));
        var help = string.Join('\n', client.Lines.Select(l => l.Text));
        foreach (var entry in new[]
        {
            "--headless", "--frames N", "--screenshot FILE", "--scene NAME", "--help",
            "-adm", "-beta", "-ip HOST", "-lobbyport N", "-sceneip HOST", "--credentials FILE", "--scene-report N", "--developer-hits PLAN", "--seed N", "--input-script FILE",
            "0  done", "1  a failure while running", "2  unusable arguments", "3  no display",
            "Walk                    W / A / S / D", "Reload                  R", "This card               F1",
        })
        {
            // The two leading spaces tie the match to the help's indented columns, so a switch
            // merely mentioned in a sentence after a single space does not count. The padding
            // inside the entries is matched exactly too, so realigning the key table breaks this
            // test.
            Assert.Contains("  " + entry, help, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each text is matched as a part of a line, so some cases give only the start of the message.
    /// A value that begins with a dash counts as missing, hence "needs N after it" for -3. A good
    /// first -lobbyport does not excuse a bad second one. The last plan of hits is just over the
    /// limit: 1-1000 gives 1000 and +0-1000 gives 1001, both ends included, so 2001 against 2000.
    /// The screenshot cases lack --headless and have no display, yet expect 2 and not 3: arguments
    /// are judged before a display is sought.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frame", "60" }, "Unknown option --frame; did you mean --frames?")]
    [InlineData(new[] { "--headless", "-ip" }, "-ip needs HOST after it")]
    [InlineData(new[] { "--headless", "-lobbyport", "-adm" }, "-lobbyport needs N after it")]
    [InlineData(new[] { "--headless", "-lobbyport", "abc" }, "-lobbyport needs a port from 1 to 65535, not 'abc'.")]
    [InlineData(new[] { "--headless", "-lobbyport", "99999" }, "-lobbyport needs a port from 1 to 65535, not '99999'.")]
    [InlineData(new[] { "--headless", "-lobbyport", "27000", "-lobbyport", "0" }, "-lobbyport needs a port from 1 to 65535, not '0'.")]
    [InlineData(new[] { "--headless", "--scene-report", "0" }, "--scene-report needs a whole number of frames between two reports, 1 or more, not '0'.")]
    [InlineData(new[] { "--headless", "--scene-report", "1.5" }, "--scene-report needs a whole number of frames between two reports, 1 or more, not '1.5'.")]
    [InlineData(new[] { "--headless", "--scene-report", "-3" }, "--scene-report needs N after it")]
    [InlineData(new[] { "--headless", "--developer-hits", "60:Zombie" }, "--developer-hits: '60:Zombie' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "90-60:Zombie:Chest" }, "--developer-hits: '90-60:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "0:Zombie:Chest" }, "--developer-hits: '0:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "1-99999:Zombie:Chest" }, "--developer-hits: the plan asks for more than 2000 hits.")]
    [InlineData(new[] { "--headless", "--developer-hits", "," }, "--developer-hits needs a plan of FRAMES:PROP:PART entries")]
    [InlineData(new[] { "--headless", "--developer-hits", "+:Zombie:Chest" }, "--developer-hits: '+:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "++5:Zombie:Chest" }, "--developer-hits: '++5:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "+-5:Zombie:Chest" }, "--developer-hits: '+-5:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "+90-60@5:Zombie:Chest" }, "--developer-hits: '+90-60@5:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "+0-10@0:Zombie:Chest" }, "--developer-hits: '+0-10@0:Zombie:Chest' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "+5:Zombie" }, "--developer-hits: '+5:Zombie' is not FRAMES:PROP:PART")]
    [InlineData(new[] { "--headless", "--developer-hits", "1-1000:Zombie:Chest,+0-1000:Zombie:Chest" }, "--developer-hits: the plan asks for more than 2000 hits.")]
    [InlineData(new[] { "--headless", "--seed", "one" }, "--seed needs a whole number, the seed of the infinite world, not 'one'.")]
    [InlineData(new[] { "--headless", "-adm", "--input-script", "steps.txt" }, "--input-script is a test hook and is refused in arcade mode (-adm).")]
    [InlineData(new[] { "--headless", "--input-script", "no such steps.txt" }, "--input-script: 'no such steps.txt' cannot be read")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot writes PNG images: 'shot.jpg' must end in .png.")]
    [InlineData(new[] { "--screenshot", "shot" }, "--screenshot writes PNG images: 'shot' must end in .png.")]
    public void AnUnusableArgumentIsRefusedBeforeTheRunWithExitCode2(string[] arguments, string said)
    {
        using var data = new ClientData();
        using var client = ClientProcess.Start("refused " + string.Join(' ', arguments), data, arguments);
        Assert.Equal(2, client.WaitForExit(OnlineWorld.Patience));
        var refusal = client.WaitForLine(said, TimeSpan.FromSeconds(5));
        Assert.True(refusal.IsError, refusal.ToString());

        // Nothing ran: no boot, no folder of the player's.
        Assert.DoesNotContain(client.Lines, l => l.Text.Contains("starts", StringComparison.Ordinal));
        // ClientData creates the root itself, so only the game's own folder inside it can show
        // that the program wrote something.
        Assert.False(Directory.Exists(data.GameFolder));
    }

    /// <summary>A drawing-figures file that cannot be written ends the run with exit code 1, as a screenshot that cannot be written does.</summary>
    [Fact]
    public void ARenderStatsFileThatCannotBeWrittenEndsTheRunWithExitCode1()
    {
        using var data = new ClientData();
        Directory.CreateDirectory(data.Root);
        var blocker = Path.Combine(data.Root, "not a folder");
        // A plain file in the place of a parent folder makes the path impossible to create
        // whatever rights the test runner has, which a write-protected folder would not do for
        // root.
        File.WriteAllText(blocker, "a file where the folder should be");
        var stats = Path.Combine(blocker, "render-stats.txt");
        using var client = ClientProcess.Start("render stats refused", data, "--headless", "--frames", "30", "--render-stats", stats);
        Assert.Equal(1, client.WaitForExit(OnlineWorld.Patience));
        var error = client.WaitForLine("Render statistics are not written", TimeSpan.FromSeconds(5));
        Assert.True(error.IsError, error.ToString());
        // This is the line a completed headless run of 30 frames prints, as the input script test
        // below expects.
        Assert.DoesNotContain(client.Lines, l => l.Text.Contains("Ran 30 frames", StringComparison.Ordinal));
    }

    /// <summary>
    /// An input script is read whole before the run: one with a line it cannot read is refused with exit code 2,
    /// naming the line; one it can read replaces the devices and says so.
    /// </summary>
    [Fact]
    public void AnInputScriptIsReadBeforeTheRun_ALineItCannotReadRefusesIt()
    {
        using var data = new ClientData();
        Directory.CreateDirectory(data.Root);
        var wrong = Path.Combine(data.Root, "wrong.txt");
        File.WriteAllText(wrong, "10 move 640 400\n20 clik left\n");
        // The block ends the refused client before the second one starts on the same per-user
        // folder.
        using (var refused = ClientProcess.Start("input script refused", data, "--headless", "--frames", "30", "--input-script", wrong))
        {
            Assert.Equal(2, refused.WaitForExit(OnlineWorld.Patience));
            var refusal = refused.WaitForLine($"--input-script: '{wrong}' line 2: unknown verb 'clik' ('20 clik left')", TimeSpan.FromSeconds(5));
            Assert.True(refusal.IsError, refusal.ToString());
            Assert.DoesNotContain(refused.Lines, l => l.Text.Contains("starts", StringComparison.Ordinal));
        }

        var steps = Path.Combine(data.Root, "steps.txt");
        // The comment line is not a step, which leaves two. The plus sign counts from the step
        // before, so the click falls at frame 10 + 5 = 15, well within the 30 frames of the run.
        File.WriteAllText(steps, "# the pointer to the middle, then a click\n10 move 640 400\n+5 click\n");
        using var client = ClientProcess.Start("input script", data, "--headless", "--frames", "30", "--input-script", steps);
        Assert.Equal(0, client.WaitForExit(OnlineWorld.Patience));
        client.WaitForLine($"Input script {steps}: 2 steps, the last at frame 15; the devices are not read.", TimeSpan.FromSeconds(5));
        client.WaitForLine("Ran 30 frames headless", TimeSpan.FromSeconds(5));
    }
}
