/*
 * Drives the head-up display's widgets on a headless loop and reads back their text, colours,
 * rotations and positions. Each test opens its own HeadlessHost first, builds scene objects under
 * it and lets it be disposed at the end. Widgets that answer a call directly are checked at once,
 * while those that fade, move or time out are checked after host.Step has run frames. AmmoPanel
 * builds a wired ammunition panel, and StepUntil runs frames up to a given game time, so timing
 * checks are written in seconds instead of frame counts.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Gameplay;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The heads-up display's widgets on a headless loop at 1/60 s a frame.</summary>
public sealed class HudWidgetTests
{
    /// <summary>
    /// The panel reads its number from an IMagazine, so a bare count is all a test has to supply.
    /// </summary>
    private sealed class Magazine(int count) : IMagazine
    {
        public int bulletCount { get; set; } = count;
    }

    [Fact]
    public void TheAmmoPanelShowsCachedCountsUpTo150AndRemembersAHideByDeath()
    {
        using var host = new HeadlessHost();
        var panel = AmmoPanel(out var count, out _, out _);
        // The helper sets no text, so the 0 is there before any magazine has been reported.
        Assert.Equal("0", count.Text);

        panel.BulletCountUpdated(new Magazine(150));
        Assert.Equal("150", count.Text);
        // Same compares references: the label must hold the cached string itself, not an equal one
        // built on the spot. The cache is indexed by the count, so showing 150 needs at least 151
        // entries.
        Assert.Same(UIAmmoDisplay.staticCacheNumber![150], count.Text);
        // Counts outside 0 to 150 leave the previous text standing. If -1 were clamped into the
        // range, the label would read 0 here instead of 150.
        foreach (var outside in new[] { 151, -1, int.MaxValue })
        {
            panel.BulletCountUpdated(new Magazine(outside));
            Assert.Equal("150", count.Text);
        }

        // Hide sets the was-shown flag, a second hide changes nothing, show clears it.
        Assert.True(panel.isShow);
        panel.Hide();
        Assert.Equal((false, true), (panel.isShow, panel.wasShow));
        // isShow is already false here. A hide that simply copied isShow into wasShow again would
        // turn wasShow to false and lose the memory that the panel had been showing.
        panel.Hide();
        Assert.Equal((false, true), (panel.isShow, panel.wasShow));
        panel.Show();
        Assert.Equal((true, false), (panel.isShow, panel.wasShow));
    }

    [Fact]
    public void ANoPowerMessageFlashesBothImagesOnceAndThePanelIsNormalAgain3Point1SecondsLater()
    {
        using var host = new HeadlessHost();
        var panel = AmmoPanel(out _, out var first, out var second);
        // The colours are taken before the message, because the end of the warning must bring back
        // exactly these and not merely something close to them.
        var (colour1, colour2) = (first.Color, second.Color);

        panel.NoPowerToReload();
        // No frame runs between the message and this reading, so start is the game time at which
        // the warning began.
        var start = Time.GameTime;
        Assert.Equal(UIAmmoDisplay.PowerUIState.LowWarning, panel.State);
        // Six frames are 0.1 s, far enough into the flash for both images to have left their own
        // colours.
        host.Step(6);
        Assert.NotEqual(colour1, first.Color);
        Assert.NotEqual(colour2, second.Color);

        // A second message during the warning restarts nothing: the warning still ends 3.1 s after the first.
        host.Step(60);
        // This message comes about 1.1 s after the first. If it restarted the timer, the warning
        // would last until about 4.2 s and the Normal check at 3.15 s would fail.
        panel.NoPowerToReload();
        // The two waits bracket the 3.1 s end by 0.05 s on either side, which is three frames, so
        // the rounding of summed frame times cannot tip the result.
        StepUntil(host, start + 3.05f);
        Assert.Equal(UIAmmoDisplay.PowerUIState.LowWarning, panel.State);
        StepUntil(host, start + 3.15f);
        Assert.Equal(UIAmmoDisplay.PowerUIState.Normal, panel.State);
        Assert.Equal(colour1, first.Color);
        Assert.Equal(colour2, second.Color);

        // A later message starts a new warning.
        panel.NoPowerToReload();
        Assert.Equal(UIAmmoDisplay.PowerUIState.LowWarning, panel.State);
    }

    /// <summary>
    /// Neither image field is assigned, so the warning has nothing to colour. It must still end by
    /// time alone, or the panel would stay in LowWarning for good.
    /// </summary>
    [Fact]
    public void APanelWithoutImagesStillLeavesItsWarning()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel").AddComponent<UIAmmoDisplay>();
        panel.NoPowerToReload();
        var start = Time.GameTime;
        StepUntil(host, start + 3.15f);
        Assert.Equal(UIAmmoDisplay.PowerUIState.Normal, panel.State);
    }

    /// <summary>
    /// The offset comes off only while more time than the offset is left: 65 less 5 gives 60 s,
    /// shown as 01:00, but 4 and 5 with an offset of 5 stay 00:04 and 00:05. Fractions are cut,
    /// negative time shows as zero, and minutes run on past 59, so 3,605.9 s reads 60:05.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "00:04")]
    [InlineData(65, 5, "01:00")]
    [InlineData(5, 5, "00:05")]
    [InlineData(0.5, 5, "00:00")]
    [InlineData(-3, 5, "00:00")]
    [InlineData(3_605.9, 0, "60:05")]
    public void TheCountdownShowsTwoDigitMinutesAndSecondsLessItsOffset(double left, float offset, string shown)
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("clock").AddComponent<TextLabel>();
        // The clock is handed no label; it works with the TextLabel that already sits on the same
        // scene object.
        var clock = text.SceneObject.AddComponent<DigitalClock>();
        clock.endGameTimeOffset = offset;
        clock.Show(left);
        Assert.Equal(shown, text.Text);
    }

    /// <summary>
    /// From 3,600 s on the minutes field reads 00 instead of wrapping, while the seconds keep
    /// counting. 7,265 s is 2 h 1 min 5 s, so wrapped minutes would show 01, yet 00 and 05 are
    /// expected. Fractions are cut, so 59 min 59.9 s stays 59 and 59, and NaN gives zeros.
    /// </summary>
    [Theory]
    [InlineData(4, "00", "04")]
    [InlineData(65.5, "01", "05")]
    [InlineData(59 * 60 + 59.9, "59", "59")]
    [InlineData(3_600, "00", "00")]
    [InlineData(7_265, "00", "05")]
    [InlineData(0.9, "00", "00")]
    [InlineData(double.NaN, "00", "00")]
    public void TheCanvasCountdownShowsZeroMinutesFromAnHourOn(double left, string minutes, string seconds)
    {
        using var host = new HeadlessHost();
        var clock = new SceneObject("clock").AddComponent<DigitalClockCanvas>();
        clock.TimeFieldMin = clock.SceneObject.AddComponent<OverlayText>();
        clock.TimeFieldSecond = new SceneObject("s").AddComponent<OverlayText>();
        clock.Show(left);
        Assert.Equal((minutes, seconds), (clock.TimeFieldMin.Text, clock.TimeFieldSecond.Text));
    }

    /// <summary>
    /// 0.4299 times 100 is 42.99, which rounding would turn into 43%. Nothing caps the value, so
    /// 12.5 gives 1250%, and NaN reads as 0%.
    /// </summary>
    [Theory]
    [InlineData(0.4299f, "42%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(float.NaN, "0%")]
    [InlineData(12.5f, "1250%")]
    public void APercentageIsTheFractionTimes100Truncated(float value, string shown)
    {
        using var host = new HeadlessHost();
        var percent = new SceneObject("p").AddComponent<PercentageToUI>();
        percent.textBox = percent.SceneObject.AddComponent<OverlayText>();
        percent.SetFloat(value);
        Assert.Equal(shown, percent.textBox.Text);
    }

    [Fact]
    public void TheWallClockTurnsItsHandsToTheTimeOfDay()
    {
        using var host = new HeadlessHost();
        var clock = new SceneObject("clock").AddComponent<Clock>();
        (clock.hours, clock.minutes, clock.seconds) = (Hand("h"), Hand("m"), Hand("s"));
        // The time is 3:30:15.5. In analog mode each hand includes the smaller units: seconds 15.5
        // × 6 = 93°, minutes 30.258 × 6 = 181.55°, hours 3.5043 × 30 = 105.13°.
        var time = new TimeSpan(0, 3, 30, 15, 500);
        clock.Show(time);
        Assert.Equal(105.13f, clock.hours!.LocalEulerAngles.Z, 1);
        Assert.Equal(181.55f, clock.minutes!.LocalEulerAngles.Z, 1);
        Assert.Equal(93f, clock.seconds!.LocalEulerAngles.Z, 1);
        // Without analog the hands jump in whole units: 3 × 30 = 90°, 30 × 6 = 180° and 15 × 6 =
        // 90°, with the half second dropped.
        clock.analog = false;
        clock.Show(time);
        Assert.Equal(90f, clock.hours.LocalEulerAngles.Z, 1);
        Assert.Equal(180f, clock.minutes.LocalEulerAngles.Z, 1);
        Assert.Equal(90f, clock.seconds.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void AFloatingDamageNumberRisesAndGrowsThenGoesBackToThePoolForTheNextHit()
    {
        using var host = new HeadlessHost();
        var text = FightFloatingText.Spawn(new Vector3(1, 2, 3), 37);
        host.Step();
        var label = text.Label!;
        Assert.Equal("37", label.Text);
        // The digits come from the shared number cache, so the label holds the very string
        // NumberTexts gives for 37.
        Assert.Same(NumberTexts.Of(37), label.Text);
        Assert.Equal(Color.Red, label.Color);
        var size = label.FontSize;

        // With the first step this makes 61 frames, about one second, in which the text has
        // climbed 1.1 to 1.3 units from its starting height of 2.
        host.Step(60);
        Assert.InRange(text.Transform.Position.Y, 2 + 1.1f, 2 + 1.3f);
        Assert.True(label.FontSize > size, $"the text did not grow from {size}");
        // After 131 frames in all, about 2.2 s, the number has ended its life and switched its
        // object off.
        host.Step(70);
        Assert.False(text.SceneObject.ActiveSelf);

        var next = FightFloatingText.Spawn(Vector3.Zero, 5);
        // The second hit must reuse the same instance. That is also why the label fetched for the
        // first hit can be read again below.
        Assert.Same(text, next);
        host.Step();
        Assert.Equal("5", label.Text);
        Assert.True(next.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheNameLabelsFrameBlendsFromNoHealthToItsStartColourAndTheSpeakerAppearsOnlyFromHidden()
    {
        using var host = new HeadlessHost();
        new SceneObject("eyes") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        var frame = new SceneObject("frame").AddComponent<MeshRenderer>();
        frame.Color = new Color(0, 1, 0);
        var icon = new SceneObject("speaker").AddComponent<Engine.UI.UIAnimation>();
        icon.StartHidden = true;
        var holder = new SceneObject("label");
        // The holder stays off while the fields are filled, so that the component starts with its
        // frame, colour and icon in place. It takes startingColor from the frame, so a frame
        // assigned later would be missed.
        holder.SetActive(false);
        var label = holder.AddComponent<PlayerInfoToGUI>();
        (label.frameForHealthColor, label.noHealthColor, label.speakerIcon) = (frame, new Color(1, 0, 0), icon);
        holder.SetActive(true);
        host.Step();
        Assert.Equal(new Color(0, 1, 0), label.startingColor);

        // Health is the blend weight from noHealthColor to the starting colour: 0.25 gives three
        // quarters red and one quarter green. Health below zero is held at 0, so -3 shows plain
        // red and does not run past it.
        foreach (var (health, expected) in new[] { (0f, new Color(1, 0, 0)), (1f, new Color(0, 1, 0)), (0.25f, new Color(0.75f, 0.25f, 0)), (-3f, new Color(1, 0, 0)) })
        {
            label.healthPercentage = health;
            host.Step();
            Assert.True(Vector4.Distance(Rgba(expected), Rgba(frame.Color)) < 1e-4f, $"at {health} the frame is {frame.Color}");
        }

        // The label faces the camera behind it.
        Assert.True(Vector3.Dot(label.Transform.Forward, -Vector3.UnitZ) > 0.999f, $"the label faces {label.Transform.Forward}");

        // Speaking shows the icon from hidden; a second "speaking" mid-appearance starts nothing; silence hides it once shown.
        Assert.Equal(Engine.UI.UIAnimationState.Disappeared, icon.State);
        // Silence while the icon is already hidden must not start a disappearance.
        label.SetSpeaking(false);
        Assert.Equal(Engine.UI.UIAnimationState.Disappeared, icon.State);
        label.SetSpeaking(true);
        Assert.False(label.startDisabled);
        Assert.NotEqual(Engine.UI.UIAnimationState.Disappeared, icon.State);
        // Half a second of frames is enough for the appearance to finish. The hide below is tested
        // from the finished state, and the icon must leave it without waiting for a frame.
        host.Step(30);
        Assert.Equal(Engine.UI.UIAnimationState.Appeared, icon.State);
        label.SetSpeaking(false);
        Assert.NotEqual(Engine.UI.UIAnimationState.Appeared, icon.State);
    }

    /// <summary>
    /// Each limb shows the first letter of its name and its health, so both legs read L:5. Breaks
    /// follow limbs 1 and 4: H, then A, L and L, then T. The separator comes only between limbs, so
    /// a single limb has no trailing comma, and an empty list leaves just the hp line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Head" }, "hp:50\nH:5")]
    [InlineData(new[] { "Head", "Arm L", "Leg L", "Leg R", "Tail" }, "hp:50\nH:5,\nA:5,L:5,L:5,\nT:5")]
    [InlineData(new string[0], "hp:50\n")]
    public void TheDeveloperOverlayListsLimbsWithABreakAfterTheFirstAndEveryThirdAfterIt(string[] limbs, string expected)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("zombie");
        var health = root.AddComponent<Quillfrost.Characters.HealthManager>();
        var parts = new List<Quillfrost.Characters.GenericDismembering>();
        foreach (var name in limbs)
        {
            var limb = new SceneObject(name);
            limb.Transform.SetParent(root.Transform, false);
            parts.Add(limb.AddComponent<Quillfrost.Characters.GenericDismembering>());
        }

        host.Step();
        var text = new System.Text.StringBuilder();
        CharacterInformationToGUI.Describe(text, health, parts);
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void AHandAnchoredPanelStandsByTheHandsScreenPoint()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("eyes") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.7f, -1);
        var panel = new SceneObject("panel").AddComponent<OverlayPanel>();
        var anchor = panel.SceneObject.AddComponent<HandAnchoredPanel>();
        anchor.offset = new Vector2(10, -20);
        host.Step(2);
        var hand = camera.WorldToScreenPoint(Engine.Input.Input.Rig.RightHand.Position);
        // The depth is checked first, because a screen point taken from a hand behind the camera
        // would make the comparison below meaningless.
        Assert.True(hand.Z > 0, "the right hand is behind the camera");
        Assert.True(Vector2.Distance(new Vector2(hand.X + 10, hand.Y - 20), panel.Position) < 0.5f, $"the panel is at {panel.Position}, the hand at {hand}");
    }

    [Fact]
    public void EachHitOnACharacterRisesOverItAsARedDamageNumber()
    {
        using var host = new HeadlessHost();
        var zombie = new SceneObject("zombie");
        zombie.Transform.Position = new Vector3(2, 0, 5);
        var health = zombie.AddComponent<Quillfrost.Characters.HealthManager>();
        zombie.AddComponent<FightFloatingTextOnHit>();
        // A frame runs between adding the components and raising the events, so that they have
        // started before the first hit.
        host.Step();

        health.TookDamageEvent_RPC.Invoke(3f, 25);
        // A hit for 0 must raise no number, which is why exactly one active text is expected
        // below. The text shows the second argument, 25, and not the 3.
        health.TookDamageEvent_RPC.Invoke(3f, 0);
        host.Step();
        var shown = new List<FightFloatingText>();
        SceneObject.FindObjectsOfType(shown);
        var number = Assert.Single(shown, t => t.SceneObject.ActiveSelf);
        Assert.Equal(("25", Color.Red), (number.Label!.Text, number.Label.Color));
        Assert.True(Vector3.Distance(new Vector3(2, 0, 5), number.Transform.Position) < 0.1f, $"the number is at {number.Transform.Position}");
    }

    /// <summary>
    /// Packing the channels into a vector lets one distance cover alpha too, and allows for the
    /// rounding of a blend where exact equality would not.
    /// </summary>
    private static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The count label is only parented under the panel, not assigned, so the panel has to find it
    /// among its children. The images start white and black, both different from the red goal, so a
    /// flash shows on either one.
    /// </summary>
    private static UIAmmoDisplay AmmoPanel(out OverlayText count, out OverlayPanel first, out OverlayPanel second)
    {
        var root = new SceneObject("panel");
        var text = new SceneObject("count");
        text.Transform.SetParent(root.Transform, false);
        count = text.AddComponent<OverlayText>();
        first = new SceneObject("image 1").AddComponent<OverlayPanel>();
        first.Color = Color.White;
        second = new SceneObject("image 2").AddComponent<OverlayPanel>();
        second.Color = Color.Black;
        // The root is off while the image fields are set and on again afterwards, so that the
        // panel first becomes active with its images and goal colour in place.
        root.SetActive(false);
        var panel = root.AddComponent<UIAmmoDisplay>();
        panel.lowPowerWarningColorChange_1 = first;
        panel.lowPowerWarningColorChange_2 = second;
        panel.flashWarningColorGoal = Color.Red;
        root.SetActive(true);
        return panel;
    }

    private static Transform Hand(string name) => new SceneObject(name).Transform;

    /// <summary>
    /// Takes an absolute game time, not a duration. It runs no frame if that time has passed, and
    /// can overshoot it by less than one frame.
    /// </summary>
    private static void StepUntil(HeadlessHost host, float gameTime)
    {
        while (Time.GameTime < gameTime)
        {
            host.Step();
        }
    }
}
