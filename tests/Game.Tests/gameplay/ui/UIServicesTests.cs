/*
 * Covers small interface helpers: the system message line, the show and hide messages, caption
 * alpha, panel toggling and click sounds. Each test builds bare scene objects on a fresh CoreHost,
 * acts on one component, and reads what it changed or sent. Helpers that work per frame need a
 * core.Step before the check, while message sends, toggles and clicks are checked straight away.
 * DisableProbe, at the end, lets a test look at state in the middle of a deactivation.
 */
using Engine.Audio;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

[Collection(CoreStatics.Name)]
public sealed class UIServicesTests : IDisposable
{
    private readonly CoreHost core = CoreHost.Create();

    public void Dispose() => core.Dispose();

    /// <summary>
    /// The rows vary one condition at a time. An absent option acts like 0, and data that is not a
    /// string, such as 42, empties the line but still raises the event.
    /// </summary>
    public static TheoryData<bool?, int?, object?, string, int> SystemMessages => new()
    {
        // Mode (none, arcade or not), "OPTION_HIDE_EXTRA_UI" (absent or a value), the data: the line, the events.
        { true, null, "Lost the game server", "Lost the game server", 1 },
        { true, 0, 42, "", 1 },
        { true, 1, "Lost the game server", "as before", 0 },
        { false, null, "Lost the game server", "as before", 0 },
        { null, null, "Lost the game server", "as before", 0 },
    };

    [Theory]
    [MemberData(nameof(SystemMessages))]
    public void ASystemMessageShowsOnlyInAnArcadeModeThatShowsTheExtraInterface(bool? arcade, int? hidden, object? data, string line, int events)
    {
        // Null leaves the game without a mode, which must silence the message just as a mode
        // without the arcade option does.
        if (arcade is { } withArcade)
        {
            GameRunTime.Instance!.SetGameMode(new ScriptedMode { Menu = MenuMode.AdminControlledMenu, Spots = StandingSpotMode.ShippingContainer6x2, UserControls = !withArcade, ArcadeOption = withArcade });
        }

        // Null leaves the option unwritten, so the handler has to cope with a missing key.
        if (hidden is { } value)
        {
            Preferences.SetInt(GameManager.k_HideExtraUI_Option, value);
        }

        var handler = new SceneObject("System Message").AddComponent<SystemMessageUIHandler>();
        handler.messageBox = handler.SceneObject.AddComponent<OverlayText>();
        // A starting text that no message carries tells an untouched line from one that was
        // emptied.
        handler.messageBox.Text = "as before";
        var raised = 0;
        handler.systemMessageEvent.AddListener(() => raised++);

        MessageBus.Send(SystemMessageUIHandler.SystemMessage, data);
        Assert.Equal((line, events), (handler.messageBox.Text, raised));

        // Once destroyed it hears nothing more.
        EngineObject.Destroy(handler.SceneObject);
        // The destroyed object is given a frame to go before the next message is sent.
        core.Step();
        MessageBus.Send(SystemMessageUIHandler.SystemMessage, "later");
        Assert.Equal(events, raised);
    }

    [Fact]
    public void ShowAndHideSendTheirLayer_AndDisablingTheHandlerHidesIt()
    {
        var sent = new List<(string, object?)>();
        // Type and data are copied out as each message arrives, so the order of sending can be
        // compared too.
        MessageBus.Subscribe(ShowHideUIHandler.ShowAllUIControls, m => sent.Add((m.Type, m.Data)));
        MessageBus.Subscribe(ShowHideUIHandler.HideAllUIControls, m => sent.Add((m.Type, m.Data)));
        var handler = new SceneObject("Controls").AddComponent<ShowHideUIHandler>();
        handler.uiUniqueLayer = 3;

        handler.Show();
        handler.Hide();
        // Changing the layer before disabling shows that the number is read at the time of
        // sending: the last hide carries 4, not 3.
        handler.uiUniqueLayer = 4;
        handler.Enabled = false;

        Assert.Equal([("ShowAllUIControls", 3), ("HideAllUIControls", 3), ("HideAllUIControls", 4)], sent);
    }

    [Fact]
    public void ACaptionTakesTheAlphaOfItsButtonsStateAndKeepsItsColour()
    {
        var button = new SceneObject("Start").AddComponent<UIButton>();
        // The states differ in alpha alone, and neither alpha is the caption's own 1, so a match
        // can only come from the button.
        button.NormalColor = new Color(1f, 1f, 1f, 0.9f);
        button.DisabledColor = new Color(1f, 1f, 1f, 0.3f);
        var caption = new SceneObject("Caption").AddComponent<OverlayText>();
        caption.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var matching = caption.SceneObject.AddComponent<TextColorMatching>();
        matching.button = button;
        matching.text = caption;

        // The alpha is checked after a frame has run, here and again after the button is disabled.
        core.Step();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.9f), caption.Color);
        button.Interactable = false;
        core.Step();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), caption.Color);
    }

    [Fact]
    public void ToggleUISetsTheDisabledFlagFirstThenTheObjectsActiveState()
    {
        var panel = new SceneObject("Options");
        var animation = panel.AddComponent<UIAnimation>();
        var plain = new SceneObject("Plain");
        // Null means the probe was never called, which a plain bool could not tell from false.
        bool? disabledWhenDeactivated = null;
        // The probe reads the flag while the panel is being deactivated, so it catches a flag that
        // is set too late.
        panel.AddComponent<DisableProbe>().Seen = () => disabledWhenDeactivated = animation.Disabled;

        UIUtils.ToggleUI(panel, hide: true);
        Assert.Equal((true, false, true), (animation.Disabled, panel.ActiveSelf, disabledWhenDeactivated));
        UIUtils.ToggleUI(panel, hide: false);
        // An object without a UIAnimation is still deactivated, and a null object is passed over
        // without an exception.
        UIUtils.ToggleUI(plain, hide: true);
        UIUtils.ToggleUI(null, hide: true);
        Assert.Equal((false, true, false), (animation.Disabled, panel.ActiveSelf, plain.ActiveSelf));
    }

    [Fact]
    public void AClickSoundPlaysAtTheButton_AndNoIdPlaysNothing()
    {
        using var sounds = new SoundRig(core.Loop, "ui_click");
        var button = new SceneObject("Start");
        button.Transform.Position = new System.Numerics.Vector3(4f, 0f, 0f);
        var utils = button.AddComponent<UIButtonUtils>();
        // No id is set yet, so this click must start no voice; the single call counted below
        // belongs to the second click.
        utils.OnClick();
        utils.clickAudioID = "ui_click";
        utils.OnClick();
        Assert.Single(sounds.Player.Calls, c => c.Kind == AudioCallKind.StartVoice && c.Id == "ui_click");
        Assert.Equal(1, SoundItems.ActiveVoices);
    }
}

/// <summary>Tells what it sees when its object is deactivated.</summary>
internal sealed class DisableProbe : Component
{
    /// <summary>
    /// May stay unset; OnDisable then does nothing.
    /// </summary>
    public Action? Seen { get; set; }

    protected override void OnDisable() => Seen?.Invoke();
}
