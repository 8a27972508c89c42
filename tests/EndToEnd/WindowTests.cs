namespace Quillfrost.EndToEnd;

/// <summary>
/// The program in a real window on a virtual display, offline (no lobby answers), stopped with Ctrl+C once it shows
/// a scene, so that it saves that frame: the menu it boots to, and the waiting room and the mission that "--scene"
/// asks the in-process scene server for. Each picture is checked for what only its scene draws (the colours come
/// from the scene files under assets/scenes; keep them in step).
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WindowTests
{
    private static readonly (byte, byte, byte) MenuSky = (20, 26, 46);
    private static readonly (byte, byte, byte) WaitingRoomSky = (41, 31, 26);
    private static readonly (byte, byte, byte) MissionSky = (140, 179, 217);
    private static readonly (byte, byte, byte) TitlePanel = (24, 28, 38);

    [Theory]
    [InlineData(null)]
    [InlineData("a_readyRoom")]
    [InlineData("mission_frostfield")]
    public void OfflineTheWindowShowsTheScene(string? scene)
    {
        if (!VirtualDisplay.IsInstalled)
        {
            return;
        }

        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, (scene ?? "menu") + ".png");
        string[] arguments = scene is null ? ["--screenshot", shot] : ["--screenshot", shot, "--scene", scene];
        using var client = ClientProcess.StartWindow("window " + (scene ?? "menu"), data, display, arguments);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        if (scene is null)
        {
            client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        }
        else
        {
            // The scene is shown once it has loaded after the request and the local player has been placed in it.
            var request = client.WaitForLine($"the scene server is asked for '{scene}'", OnlineWorld.Patience);
            var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
            client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        }

        Thread.Sleep(1500);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());

        var picture = Screenshot.Load(shot);
        var (r, g, b) = picture[640, 620];
        switch (scene)
        {
            // The sky is the camera's clear colour at the top of the screen, paler towards the horizon.
            case null:
                Assert.True(picture.IsNear(960, 2, MenuSky, 1), "menu sky " + picture.Describe(960, 2));
                Assert.True(picture.IsNear(300, 60, TitlePanel, 0), "title panel " + picture.Describe(300, 60));
                break;
            case "a_readyRoom":
                Assert.True(picture.IsNear(960, 2, WaitingRoomSky, 1), "waiting room sky " + picture.Describe(960, 2));
                Assert.True(r > 150 && r > g + 40 && g > b + 40, "amber floor " + picture.Describe(640, 620));
                break;
            default:
                Assert.True(picture.IsNear(960, 2, MissionSky, 4), "mission sky " + picture.Describe(960, 2));
                Assert.True(b > 180 && g > 170 && r > 150, "ice field " + picture.Describe(640, 620));
                break;
        }

        if (scene is not null)
        {
            // The local player stands in the middle of the view: a blue capsule.
            (r, g, b) = picture[640, 395];
            Assert.True(b > 180 && b > r + 100 && b > g + 40, "the player's avatar " + picture.Describe(640, 395));
        }
    }
}
