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
        if (SceneShot.Take("window " + (scene ?? "menu"), scene) is not { } picture)
        {
            return;
        }

        var (r, g, b) = picture[640, 620];
        switch (scene)
        {
            case null:
                Assert.True(picture.IsNear(960, 120, MenuSky, 0), "menu sky " + picture.Describe(960, 120));
                Assert.True(picture.IsNear(300, 60, TitlePanel, 0), "title panel " + picture.Describe(300, 60));
                break;
            case "a_readyRoom":
                Assert.True(picture.IsNear(960, 120, WaitingRoomSky, 0), "waiting room sky " + picture.Describe(960, 120));
                Assert.True(r > 150 && r > g + 40 && g > b + 40, "amber floor " + picture.Describe(640, 620));
                break;
            default:
                Assert.True(picture.IsNear(960, 120, MissionSky, 2), "mission sky " + picture.Describe(960, 120));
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
