using System.Globalization;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>
/// The touch-screen cart mode ("-cart") in a real window on a virtual display of its own, offline, worked with that
/// display's pointer as a player would: the cart main menu shows its start button, its tutorial and music switches
/// (on) and the banner advertisement; a click on start (with the tutorial switched off first) covers the screen and
/// loads the survival scene, whose placeholder ends the ride and offers the revive; a click on "Continue" shows the
/// rewarded advert's full-screen overlay with its countdown, and its "Skip" leads back to the menu. Each picture is
/// read from the window while the program runs and checked by colour (keep the colours in step with
/// assets/cartmode/*.scene.json and the advertising stand-in). Reported as skipped where Xvfb or the X test
/// library is missing.
/// <para>
/// And the cart on a generated road (the cart show of tests/Shows): once it is ready, W is held for two seconds as
/// the display's keyboard would hold it (X key events), and the show finds the cart gone forward along the road, near
/// the middle of the picture before and after with its red basket there, and the picture changed around it: the
/// chase camera followed. Set QUILLFROST_SCREENSHOTS to a folder to keep the pictures.
/// </para>
/// <para>
/// And a throw (the cartpile show): the display's pointer is pressed on an item beside the road, dragged to the
/// basket, held there until the item hovers at the magnet over it, and let go; the item lands in the basket, joins the
/// pile three seconds later, and shows there.
/// </para>
/// </summary>
[ExpectedDuration(15)]
public sealed class CartWindowTests(ITestOutputHelper output)
{
    private const string Window = "Quillfrost";

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);

    private static readonly (byte, byte, byte) MenuSky = (41, 92, 84);
    private static readonly (byte, byte, byte) StartButton = (224, 122, 31);
    private static readonly (byte, byte, byte) Banner = (217, 217, 209);
    private static readonly (byte, byte, byte) CheckMark = (89, 204, 115);
    private static readonly (byte, byte, byte) ToggleBox = (30, 42, 42);
    private static readonly (byte, byte, byte) SurvivalSky = (140, 102, 69);
    private static readonly (byte, byte, byte) AdvertOverlay = (59, 23, 79);
    private static readonly (byte, byte, byte) AdvertButton = (31, 13, 43);

    // Where the scene files put the controls in the 1280 by 720 window.
    private static readonly (int X, int Y) Start = (640, 340);
    private static readonly (int X, int Y) TutorialBox = (560, 420);
    private static readonly (int X, int Y) MusicBox = (560, 470);
    private static readonly (int X, int Y) Continue = (640, 360);
    private static readonly (int X, int Y) Skip = (640, 635);

    // Points of the buttons' faces beside their captions, where their colour shows.
    private static readonly (int X, int Y) StartFace = (520, 330);
    private static readonly (int X, int Y) ContinueFace = (490, 345);
    private static readonly (int X, int Y) SkipFace = (570, 615);

    [SkippableFact]
    public void TheCartMenuStartsTheSurvivalSceneWhoseReviveShowsTheRewardedAdvertAndItsSkipLeadsBackToTheMenu()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        using var client = ClientProcess.StartWindow("window cart", data, display, "-cart");
        client.WaitForLine("SetActiveScene game setting game_cartwhirl", OnlineWorld.Patience);

        // The menu once the transition has uncovered it: the sky, the start button, both switches on, the banner.
        var (menu, shown) = Screenshot.GrabUntil(display, p => p.IsNear(StartFace.X, StartFace.Y, StartButton, 6) && p.IsNear(500, 25, Banner, 6), Wait, Pause);
        menu.Keep("cart-menu", output);
        Assert.True(shown, "the menu with its start button and banner did not show: " + menu.Describe(StartFace.X, StartFace.Y) + ", " + menu.Describe(500, 25));
        Assert.True(menu.IsNear(100, 2, MenuSky, 4), "menu sky " + menu.Describe(100, 2));
        Assert.True(menu.IsNear(TutorialBox.X, TutorialBox.Y, CheckMark, 6), "tutorial switch on " + menu.Describe(TutorialBox.X, TutorialBox.Y));
        Assert.True(menu.IsNear(MusicBox.X, MusicBox.Y, CheckMark, 6), "music switch on " + menu.Describe(MusicBox.X, MusicBox.Y));

        // The tutorial switched off, start loads the survival scene.
        VirtualPointer.ClickAt(display, Window, TutorialBox.X, TutorialBox.Y);
        var (off, switched) = Screenshot.GrabUntil(display, p => p.IsNear(TutorialBox.X, TutorialBox.Y, ToggleBox, 6), Wait, Pause);
        Assert.True(switched, "the tutorial switch did not go off: " + off.Describe(TutorialBox.X, TutorialBox.Y));
        var before = client.LineCount;
        VirtualPointer.ClickAt(display, Window, Start.X, Start.Y);
        client.WaitForLine("SetActiveScene game setting game_cartwhirl", OnlineWorld.Patience, before);

        // The ride's placeholder ends and the revive popup offers the advert once it has loaded (a second); a click
        // before that finds the button disabled, so it is clicked until the advert's overlay shows.
        var (popup, offered) = Screenshot.GrabUntil(display, p => p.IsNear(100, 2, SurvivalSky, 6) && p.IsNear(ContinueFace.X, ContinueFace.Y, StartButton, 6), Wait, Pause);
        popup.Keep("cart-survival-revive", output);
        Assert.True(offered, "the survival scene did not offer the revive: " + popup.Describe(100, 2) + ", " + popup.Describe(ContinueFace.X, ContinueFace.Y));
        Screenshot advert = popup;
        var overlay = false;
        for (var attempt = 0; attempt < 10 && !overlay; attempt++)
        {
            VirtualPointer.ClickAt(display, Window, Continue.X, Continue.Y);
            (advert, overlay) = Screenshot.GrabUntil(display, p => p.IsNear(100, 100, AdvertOverlay, 4), TimeSpan.FromSeconds(2), Pause);
        }

        advert.Keep("cart-rewarded-advert", output);
        Assert.True(overlay, "the rewarded advert's overlay did not show: " + advert.Describe(100, 100));
        Assert.True(advert.IsNear(SkipFace.X, SkipFace.Y, AdvertButton, 4), "the overlay's Skip button " + advert.Describe(SkipFace.X, SkipFace.Y));

        // Skipped, the advert gives no revive: the game is complete and the menu comes back.
        before = client.LineCount;
        VirtualPointer.ClickAt(display, Window, Skip.X, Skip.Y);
        client.WaitForLine("The rewarded ad was skipped, and the user shouldn't get the reward. Network: Stand-in, Placement: Default", Wait, before);
        var (back, returned) = Screenshot.GrabUntil(display, p => p.IsNear(100, 2, MenuSky, 4) && p.IsNear(StartFace.X, StartFace.Y, StartButton, 6), Wait, Pause);
        back.Keep("cart-menu-again", output);
        Assert.True(returned, "the menu did not come back: " + back.Describe(100, 2));
        Assert.True(back.IsNear(TutorialBox.X, TutorialBox.Y, ToggleBox, 6), "the tutorial switch stays off " + back.Describe(TutorialBox.X, TutorialBox.Y));

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
        Assert.Empty(client.Noise());
        Assert.Empty(client.Errors);
    }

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

    [SkippableFact]
    public void ADragOfThePointerFromAnItemToTheBasketThrowsItIn_AndItJoinsThePile()
    {
        VirtualDisplay.SkipUnlessInstalled();
        VirtualPointer.SkipUnlessAvailable();
        using var display = VirtualDisplay.Start();
        using var data = new ClientData();
        var folder = Path.Combine(data.Root, "shots");
        using var show = ClientProcess.StartShow("cartpile", data, display, folder);
        var ready = show.WaitForLine("cartpile: ready", Patience);
        var words = ready.Text.Split(' ');
        var item = (int.Parse(words[3], CultureInfo.InvariantCulture), int.Parse(words[4], CultureInfo.InvariantCulture));
        var basket = (int.Parse(words[6], CultureInfo.InvariantCulture), int.Parse(words[7], CultureInfo.InvariantCulture));

        // A hand's drag: onto the item, press, ten pixels every 30 ms to the basket, held there until the show says the
        // item hovers at the magnet (let go mid-swing it flies on over the cart), let go.
        const string Title = "Quillfrost - cartpile";
        VirtualPointer.MoveTo(display, Title, item.Item1, item.Item2);
        Thread.Sleep(200);
        VirtualPointer.Press(display);
        Thread.Sleep(100);
        VirtualPointer.Glide(display, Title, item, basket, step: 10, pause: 30);
        show.WaitForLine("cartpile: held", Patience);
        VirtualPointer.Release(display);

        var exit = show.WaitForExit(Patience);
        foreach (var line in show.Lines)
        {
            output.WriteLine(line.Text);
        }

        foreach (var shot in new[] { "cartpile-before", "cartpile-after" })
        {
            var picture = Screenshot.Load(Path.Combine(folder, shot + ".png"));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            picture.Keep(shot, output);
        }

        Assert.True(exit == 0, $"the show ended with {exit}:\n{show.Tail()}");
        Assert.Contains(show.Lines, l => l.Text == "cartpile: touched");
        Assert.Contains(show.Lines, l => l.Text.StartsWith("cartpile: passed", StringComparison.Ordinal));
        Assert.Equal(9, show.Lines.Count(l => l.Text.StartsWith("ok ", StringComparison.Ordinal)));
    }
}
