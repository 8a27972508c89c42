namespace Quillfrost.EndToEnd;

/// <summary>
/// Stopping the program the ways a user, a service manager and a test runner stop it: SIGTERM and Ctrl+C both end a
/// run as a quit at the end of a frame, with its summary and exit code 0, also when the runner handed the program
/// SIGINT ignored.
/// </summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("Ctrl+C")]
    public void ASignalEndsAHeadlessRunInTheMissionWithItsSummaryAndNoNoise(string how)
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("headless " + how, data, "--scene", "mission_frostfield");
        client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience);
        client.WaitForLine("Spawner Supply Spawner tracks prop", OnlineWorld.Patience);

        Assert.Equal(0, how == "SIGTERM" ? client.Stop() : client.Interrupt());
        client.WaitForLine("the game quits at the end of the frame", TimeSpan.FromSeconds(5));
        client.WaitForLine("active scene mission_frostfield.", TimeSpan.FromSeconds(5));
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
    }

    [Fact]
    public void ARunnerThatIgnoresSigintStillStopsItsClientsCleanly()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadlessWithInterruptIgnored("interrupt ignored", data);
        client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        var ignored = File.ReadAllLines($"/proc/{client.Id}/status").Single(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        Assert.True((Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & 0x2) != 0, "the client was to inherit SIGINT ignored: " + ignored);

        Assert.Equal(0, client.Stop());
        client.WaitForLine("boot progress 1, active scene MainMenuScene.", TimeSpan.FromSeconds(5));
    }
}
