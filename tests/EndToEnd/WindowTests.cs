using Quillfrost.Protocol;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The program in a real window on a virtual display, stopped with Ctrl+C once it shows a scene, so that it saves
/// that frame: the menu offline, the waiting room and the mission online. Each picture is checked for what only its
/// scene draws (the colours come from the scene files under assets/scenes; keep them in step).
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class WindowTests
{
    private static readonly (byte, byte, byte) MenuSky = (20, 26, 46);
    private static readonly (byte, byte, byte) WaitingRoomSky = (41, 31, 26);
    private static readonly (byte, byte, byte) MissionSky = (140, 179, 217);
    private static readonly (byte, byte, byte) TitlePanel = (24, 28, 38);

    [Fact]
    public void OfflineTheWindowShowsTheMenuScene()
    {
        if (!VirtualDisplay.IsInstalled)
        {
            return;
        }

        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, "menu.png");
        using var client = ClientProcess.StartWindow("window offline", data, display, "--screenshot", shot);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        Thread.Sleep(1500);
        Assert.Equal(0, client.Stop());

        var picture = Screenshot.Load(shot);
        Assert.True(picture.IsNear(960, 120, MenuSky, 0), "menu sky " + picture.Describe(960, 120));
        Assert.True(picture.IsNear(300, 60, TitlePanel, 0), "title panel " + picture.Describe(300, 60));
        Assert.Empty(client.Faults());
    }

    [Fact]
    public void OnlineTheWindowShowsTheWaitingRoomAndThenTheMission()
    {
        if (!VirtualDisplay.IsInstalled)
        {
            return;
        }

        using var display = VirtualDisplay.Start();
        using var world = new OnlineWorld();
        using var data = new ClientData();

        var room = Path.Combine(data.Root, "room.png");
        using (var client = ClientProcess.StartWindow("window room", data, display, ["--screenshot", room, .. ClientProcess.LobbyArguments(world.Lobby.Port)]))
        {
            world.StartMatchingAndAttach(client, world.WaitUntilReadyToMatch(client), 0);
            Assert.True(world.WaitForState(client, world.AttachedClient(0), GameState.Started, 1), client.Tail());
            Thread.Sleep(1500);
            Assert.Equal(0, client.Stop());
            Assert.Empty(client.Faults());
        }

        var picture = Screenshot.Load(room);
        Assert.True(picture.IsNear(960, 120, WaitingRoomSky, 0), "waiting room sky " + picture.Describe(960, 120));
        var (r, g, b) = picture[640, 620];
        Assert.True(r > 150 && r > g + 40 && g > b + 40, "amber floor " + picture.Describe(640, 620));

        var mission = Path.Combine(data.Root, "mission.png");
        world.RestartScene();
        using (var client = ClientProcess.StartWindow("window mission", data, display, ["--screenshot", mission, .. ClientProcess.LobbyArguments(world.Lobby.Port)]))
        {
            world.StartMatchingAndAttach(client, world.WaitUntilReadyToMatch(client), 0);
            var connection = world.AttachedClient(0);
            Assert.True(world.WaitForState(client, connection, GameState.Started, 1), client.Tail());
            world.Scene.ChangeScene("mission_frostfield");
            Assert.True(world.WaitForState(client, connection, GameState.Started, 2), client.Tail());
            Thread.Sleep(1500);
            Assert.Equal(0, client.Stop());
            Assert.Empty(client.Faults());
        }

        picture = Screenshot.Load(mission);
        Assert.True(picture.IsNear(960, 120, MissionSky, 2), "mission sky " + picture.Describe(960, 120));
        (r, g, b) = picture[640, 620];
        Assert.True(b > 180 && g > 170 && r > 150, "ice field " + picture.Describe(640, 620));
    }
}
