/*
 * Tests the server region list, the region label, the room sync drop-down and the speaking icon on
 * a headless host of 1280 by 720 that draws nothing. The constructor sets up the world anew for
 * each test, with statics reset, a scripted pinger, three regions in the product settings and a
 * connector that only records; Dispose resets the statics again. Widgets with fields to fill are
 * built on an inactive object and switched on last, so that the fields are set before the widget
 * starts its work.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Input;
using Engine.Localization;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Net;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the
/// preferences, the pinger and the run-time instance are static.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class NetWidgetTests : IDisposable
{
    private readonly ScriptedInputSource mouse = new();
    private readonly HeadlessHost host;
    private readonly ScriptedPinger pinger = new();
    /// <summary>
    /// Filled by both the connector and the list's click listener, so the order of the entries
    /// shows which ran first.
    /// </summary>
    private readonly List<string> calls = [];

    public NetWidgetTests()
    {
        CoreHost.ResetStatics();
        NetHost.ResetNetStatics();
        // Must follow ResetNetStatics, which installs a ScriptedPinger of its own; the other way
        // round, answers scripted by a test would sit in a pinger that is not in use.
        RegionPinger.Pinger = pinger;
        host = new HeadlessHost(new HeadlessHostOptions { Input = new InputSystem(mouse), Renderer = new NullRenderBackend(1280, 720) });
        SceneManager.CreateScene("Widget test");
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.BackgroundReads = false;
        host.Step();
        GameRunTime.Instance!.InitOnce(new ProductSetting
        {
            serverlist = new RegionBranchesList
            {
                list =
                [
                    new RegionBranchesList.RegionBranches
                    {
                        // The position in this list is the number stored as the region preference:
                        // 0 is EU, 1 is US, 2 is Asia. The ping address differs from the region
                        // address, so a test can tell which one was pinged.
                        Regions =
                        [
                            new() { locDisplayName = "REGION_EU", regionAddress = "eu.lobby", pingAddress = "eu.ping" },
                            new() { locDisplayName = "REGION_US", regionAddress = "us.lobby", pingAddress = "us.ping" },
                            new() { locDisplayName = "REGION_ASIA", regionAddress = "asia.lobby", pingAddress = "asia.ping" },
                        ],
                    },
                ],
            },
        });
        new SceneObject("Manager").AddComponent<GameManager>();
        GameManager.ServerConnector = new RecordingConnector(calls);
    }

    public void Dispose()
    {
        host.Dispose();
        CoreHost.ResetStatics();
        NetHost.ResetNetStatics();
    }

    private sealed class RecordingConnector(List<string> calls) : IGameServerConnector
    {
        /// <summary>
        /// Reads the preference at the moment of the call, so the entry also proves that the region
        /// was stored before the connection was asked for; -1 would mean nothing was stored.
        /// </summary>
        public void ConnectToServer(bool force) => calls.Add("connect force=" + force + " region=" + Preferences.GetInt(GameManager.k_ServerRegionKey, -1));
    }

    private Template ButtonTemplate()
    {
        var handle = Assets.LoadAsync<Template>("ui_server_button");
        host.Step();
        return handle.Result ?? throw new InvalidOperationException("the button template did not load: " + handle.Error);
    }

    /// <summary>
    /// Builds the list while its object is inactive, because the buttons are made on activation and
    /// need the template by then. The panel starts with height 0 and the list sets the height
    /// itself.
    /// </summary>
    private ServerRegionListPopulator List(bool enabled = true)
    {
        var item = new SceneObject("Server Regions");
        item.SetActive(false);
        var panel = item.AddComponent<OverlayPanel>();
        panel.Anchor = OverlayAnchor.TopRight;
        panel.Position = new Vector2(-16f, 240f);
        panel.Size = new Vector2(272f, 0f);
        var list = item.AddComponent<ServerRegionListPopulator>();
        list.serverButtonTemplate = ButtonTemplate();
        list.m_OnClick.AddListener(() => calls.Add("onClick"));
        item.SetActive(enabled);
        return list;
    }

    private static OverlayText PingText(SceneObject button) => button.GetComponentInChildren<ServerSelectButton>()!.pingMs!;

    /// <summary>
    /// The buttons stand 55 apart starting at 50, and the height of 165 is three such steps.
    /// </summary>
    [Fact]
    public void ThreeServersMakeThreeButtonsAtFiftyOneHundredFiveAndOneHundredSixtyInAListOneHundredSixtyFiveHigh()
    {
        var list = List();
        var buttons = list._serverGOs!;

        Assert.Equal(3, buttons.Count);
        Assert.Equal([50f, 105f, 160f], buttons.Select(b => b.GetComponent<OverlayPanel>()!.Position.Y));
        Assert.Equal([50f, 105f, 160f], buttons.Select(b => b.Transform.LocalPosition.Y));
        Assert.Equal(165f, list.SceneObject.GetComponent<OverlayPanel>()!.Size.Y);
        Assert.Equal(["REGION_EU", "REGION_US", "REGION_ASIA"], buttons.Select(b => b.GetComponentInChildren<LocalizedText>()!.Term));
        Assert.All(buttons, b => Assert.Same(list.Transform, b.Transform.Parent));

        // Drawn inside the list: the second button's face 105 below the list's top, at its right edge.
        var rect = buttons[1].GetComponent<OverlayPanel>()!.GetRect(1280, 720);
        // In numbers: left edge 992, top edge 345.
        Assert.Equal(new OverlayRect(1280f - 16f - 272f, 240f + 105f, 272f, 40f), rect);
    }

    /// <summary>
    /// Only the EU address has a scripted answer, so the pings to the other two are never done. The
    /// looks come after 70, 170 and 210 frames; at sixty frames a second that is about 1.2, 2.8 and
    /// 3.5 seconds, on both sides of the three-second limit. The counts at the end show that an
    /// answer stops the asking, while a silent address is tried three times.
    /// </summary>
    [Fact]
    public void APingThatAnswersShowsItsTimeAndOneThatNeverDoesShowsDashesAfterThreeSeconds()
    {
        pinger.Answers["eu.ping"] = 23;
        var list = List();
        var buttons = list._serverGOs!;
        Assert.Equal("...", PingText(buttons[0]).Text);

        host.Step(70);
        Assert.Equal("23", PingText(buttons[0]).Text);
        Assert.Equal("...", PingText(buttons[1]).Text);
        host.Step(60 * 2 - 20);
        Assert.Equal("...", PingText(buttons[1]).Text);
        host.Step(40);
        Assert.Equal(ServerSelectButton.NoAnswerText, PingText(buttons[1]).Text);
        Assert.Equal(ServerSelectButton.NoAnswerText, PingText(buttons[2]).Text);
        Assert.Equal(1, pinger.Pinged.Count(a => a == "eu.ping"));
        Assert.Equal(3, pinger.Pinged.Count(a => a == "us.ping"));
    }

    [Fact]
    public void PressingAButtonStoresItsRegionAndForcesAConnectionBeforeTheListsEvent()
    {
        var list = List();
        var second = list._serverGOs![1].GetComponent<OverlayPanel>()!.GetRect(1280, 720);
        host.Step();

        // The point lies 20 inside the corner of a face 272 wide and 40 high, at 1012 and 365, so
        // it hits the second button only.
        mouse.SetMousePosition(new Vector2(second.X + 20f, second.Y + 20f)).Press(MouseButton.Left);
        host.Step();

        Assert.Equal(1, Preferences.GetInt(GameManager.k_ServerRegionKey, -1));
        Assert.Equal(["connect force=True region=1", "onClick"], calls);
    }

    [Fact]
    public void DisablingAndEnablingTheListLeavesOneButtonPerServer()
    {
        var list = List();
        // Copied because the list drops its own collection as soon as it is disabled, while the
        // buttons themselves are checked as destroyed after the next step.
        var first = list._serverGOs!.ToArray();
        list.SceneObject.SetActive(false);
        Assert.Null(list._serverGOs);
        host.Step();
        Assert.All(first, b => Assert.True(b.IsDestroyed));

        list.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(3, list._serverGOs!.Count);
        Assert.Equal(3, list.Transform.ChildCount);
    }

    [Fact]
    public void TheLabelNamesTheRegionInUseAndKeepsItsTextWithoutOne()
    {
        Preferences.SetInt(GameManager.k_ServerRegionKey, 2);
        var label = new SceneObject("label");
        label.SetActive(false);
        var text = label.AddComponent<OverlayText>();
        text.Text = "Server region";
        label.AddComponent<LocalizedText>();
        label.AddComponent<ServerRegionToLabel>();
        label.SetActive(true);
        Assert.Equal("REGION_ASIA", text.Text);

        // With no regions, the stored index 2 points at nothing, and the label must keep the text
        // it was given.
        GameRunTime.Instance!.activeProduct!.serverlist = new RegionBranchesList();
        var other = new SceneObject("other");
        other.SetActive(false);
        var otherText = other.AddComponent<OverlayText>();
        otherText.Text = "Server region";
        other.AddComponent<LocalizedText>();
        other.AddComponent<ServerRegionToLabel>();
        other.SetActive(true);
        Assert.Equal("Server region", otherText.Text);
    }

    [Fact]
    public void TheRoomSyncDropDownShowsOneTranslatedOptionPerSlot()
    {
        // Only the first slot gets a translation; the second shows its term unchanged, and the
        // option "stale" must be gone.
        Localization.Table.SetTranslation("English", "SLOT_CENTRE", "Centre");
        var item = new SceneObject("room sync");
        item.SetActive(false);
        var drop = item.AddComponent<UIDropdown>();
        drop.AddOptions(["stale"]);
        var populator = item.AddComponent<RoomSyncOptionsPopulator>();
        populator.slots = new RoomSyncSlotOptions
        {
            slots = [new() { localizedDisplayName = "SLOT_CENTRE" }, new() { localizedDisplayName = "SLOT_B" }],
        };
        item.SetActive(true);

        Assert.Equal(["Centre", "SLOT_B"], drop.Options);
    }

    [Fact]
    public void TheSpeakingIconShowsOnOneAndHidesOnAnyOtherValue()
    {
        var icon = new SceneObject("speaking");
        icon.AddComponent<OverlayPanel>();
        var animation = icon.AddComponent<UIAnimation>();
        icon.AddComponent<SpeakingIndicator>();
        host.Step();

        MessageBus.Send(SpeakingIndicator.SpeakingMessage, 1);
        Assert.True(animation.IsShown);
        MessageBus.Send(SpeakingIndicator.SpeakingMessage, 0);
        Assert.False(animation.IsShown);
        MessageBus.Send(SpeakingIndicator.SpeakingMessage, 1);
        // A destroyed icon must no longer listen: the 0 sent afterwards would hide it, so IsShown
        // staying true proves that the message did not arrive.
        EngineObject.Destroy(icon);
        host.Step();
        MessageBus.Send(SpeakingIndicator.SpeakingMessage, 0);
        Assert.True(animation.IsShown);
        Assert.True(default(QFTDCPeer).Equals(new QFTDCPeer()));
    }
}
