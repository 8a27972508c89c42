using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The cart on a generated road in a real window on a virtual display of its own (the cart show of tests/Shows): once
/// it is ready, W is held for two seconds as the display's keyboard would hold it (X key events), and the show finds
/// the cart gone forward along the road, near the middle of the picture before and after with its red basket there,
/// and the picture changed around it: the chase camera followed. Set QUILLFROST_SCREENSHOTS to a folder to keep the
/// pictures. Reported as skipped where Xvfb is missing.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class CartWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public void HoldingWDrivesTheCartForwardAndTheChaseCameraFollows()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var folder = Path.Combine(data.Root, "shots");
        using var show = ClientProcess.StartShow("cart", data, display, folder);
        show.WaitForLine("cart: ready", Patience);

        XKeys.Press(display.Name, "Quillfrost - cart", XKeys.W, TimeSpan.FromSeconds(2));
        var exit = show.WaitForExit(Patience);
        foreach (var line in show.Lines)
        {
            output.WriteLine(line.Text);
        }

        foreach (var shot in new[] { "cart-before", "cart-after" })
        {
            var picture = Screenshot.Load(Path.Combine(folder, shot + ".png"));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            picture.Keep(shot, output);
        }

        Assert.True(exit == 0, $"the show ended with {exit}:\n{show.Tail()}");
        Assert.Contains(show.Lines, l => l.Text.StartsWith("cart: passed", StringComparison.Ordinal));
        Assert.Contains(show.Lines, l => l.Text == "cart: stick pushed");
        Assert.Equal(7, show.Lines.Count(l => l.Text.StartsWith("ok ", StringComparison.Ordinal)));
    }
}
