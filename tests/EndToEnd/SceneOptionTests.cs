namespace Quillfrost.EndToEnd;

/// <summary>The scene option of the real program, headless: a scene the game does not know ends the run at once.</summary>
public sealed class SceneOptionTests
{
    [Fact]
    public void AnUnknownSceneIsRefusedWithTheKnownOnesAndExitCode2()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("unknown scene", data, "--scene", "boot");
        Assert.Equal(2, client.WaitForExit(OnlineWorld.Patience));
        var refusal = client.WaitForLine("known scenes: a_readyRoom, mission_frostfield", TimeSpan.FromSeconds(5));
        Assert.True(refusal.IsError, refusal.ToString());
        Assert.DoesNotContain(client.Lines, l => l.Text.Contains("the scene server is asked for", StringComparison.Ordinal));
    }
}
