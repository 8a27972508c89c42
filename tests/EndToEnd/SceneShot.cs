namespace Quillfrost.EndToEnd;

/// <summary>
/// The program offline in a real window on a virtual display of its own, stopped with Ctrl+C once it shows a
/// scene, so that it saves that frame: the menu it boots to, or the scene that "--scene" asks the in-process scene
/// server for (shown once it has loaded after the request and the local player has been placed in it).
/// </summary>
internal static class SceneShot
{
    /// <summary>The saved frame, read; none when Xvfb is not installed. A clean exit and a log without faults are asserted.</summary>
    public static Screenshot? Take(string name, string? scene)
    {
        if (!VirtualDisplay.IsInstalled)
        {
            return null;
        }

        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var shot = Path.Combine(data.Root, (scene ?? "menu") + ".png");
        string[] arguments = scene is null ? ["--screenshot", shot] : ["--screenshot", shot, "--scene", scene];
        using var client = ClientProcess.StartWindow(name, data, display, arguments);
        client.WaitForLine("No lobby server could be reached", OnlineWorld.Patience);
        if (scene is null)
        {
            client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience);
        }
        else
        {
            var request = client.WaitForLine($"the scene server is asked for '{scene}'", OnlineWorld.Patience);
            var loaded = client.WaitForLine("OnLevelLoad cb called", OnlineWorld.Patience, client.LinesUpTo(request));
            client.WaitForLine("local AttachPropPlayer", OnlineWorld.Patience, client.LinesUpTo(loaded));
        }

        Thread.Sleep(1500);
        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        return Screenshot.Load(shot);
    }
}
