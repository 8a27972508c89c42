using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Quillfrost.Shows;

/// <summary>
/// The interface controls under a real pointer and keyboard: a toggle, a slider, a text field and a button on a dark
/// screen. It prints where each control lies ("control toggle at X Y W H", window pixels), then "ready", and runs
/// while the pointer and keys work them (the end-to-end test clicks, drags and types through the virtual display),
/// printing each change: "toggle isOn=True", "slider value=0.75", "field changed 'Kai'", "button pressed", and
/// "trigger pressed" whenever the rig's right trigger (the left mouse button) fires, which a click on a control must
/// not do. When the field's edit ends ("field ended '…'") it saves the screenshot and checks it: the check mark in
/// the toggle, the slider filled to its value and empty beyond, the field's box. Gives up after three minutes.
/// </summary>
internal sealed class ControlsShow() : Show("controls", "<screenshot file>", 1, "Quillfrost - controls")
{
    public static readonly Color CheckColor = new(0.2f, 0.85f, 0.3f);
    public static readonly Color FillColor = new(0.95f, 0.55f, 0.1f);
    public static readonly Color FieldColor = new(0.15f, 0.25f, 0.55f);

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shot = Path.GetFullPath(arguments[0]);
        SceneManager.CreateScene("controls");
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().ClearColor = new Color(0.06f, 0.07f, 0.12f);

        var toggle = Control<UIToggle, OverlayPanel>("toggle", new Vector2(120f, 120f), new Vector2(48f, 48f), new Color(0.3f, 0.3f, 0.35f));
        toggle.CheckColor = CheckColor;
        var slider = Control<UISlider, OverlayProgressBar>("slider", new Vector2(120f, 240f), new Vector2(400f, 32f), FillColor);
        slider.Bar.BackgroundColor = new Color(0.25f, 0.25f, 0.3f);
        var field = Control<UIInputField, OverlayPanel>("field", new Vector2(120f, 360f), new Vector2(400f, 44f), FieldColor);
        field.CharacterLimit = 12;
        var button = Control<UIButton, OverlayPanel>("button", new Vector2(120f, 480f), new Vector2(200f, 56f), new Color(0.5f, 0.2f, 0.2f));

        var ended = false;
        toggle.onValueChanged.AddListener(on => Console.WriteLine($"toggle isOn={on}"));
        slider.onValueChanged.AddListener(v => Console.WriteLine("slider value=" + v.ToString("0.00", CultureInfo.InvariantCulture)));
        field.onValueChanged.AddListener(t => Console.WriteLine($"field changed '{t}'"));
        field.onEndEdit.AddListener(t =>
        {
            Console.WriteLine($"field ended '{t}'");
            ended = true;
        });
        button.onClick.AddListener(() => Console.WriteLine("button pressed"));
        new SceneObject("Trigger").AddComponent<TriggerReport>();

        window.Run(3);
        foreach (var control in (UISelectable[])[toggle, slider, field, button])
        {
            var r = control.Face.GetRect(Screen.Width, Screen.Height);
            Console.WriteLine(FormattableString.Invariant($"control {control.Name} at {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0}"));
        }

        Console.WriteLine("ready");
        var clock = Stopwatch.StartNew();
        window.RunUntil(() => ended || clock.Elapsed > Patience, int.MaxValue);
        if (!ended)
        {
            return ShowChecks.Finish(1, "controls", null);
        }

        window.Run(2);
        if (!window.Shoot(shot))
        {
            return 1;
        }

        return ShowChecks.Finish(CheckPicture(shot, toggle, slider, field), "controls", $"controls: passed, screenshot {shot}");
    }

    private static TControl Control<TControl, TFace>(string name, Vector2 position, Vector2 size, Color color)
        where TControl : UISelectable, new()
        where TFace : OverlayWidget, new()
    {
        var item = new SceneObject(name);
        var face = item.AddComponent<TFace>();
        face.Position = position;
        face.Size = size;
        face.Color = color;
        return item.AddComponent<TControl>();
    }

    private static int CheckPicture(string shot, UIToggle toggle, UISlider slider, UIInputField field)
    {
        using var picture = new Picture(shot);
        var failures = 0;
        var box = toggle.Face.GetRect(picture.Width, picture.Height);
        var checks = picture.CountNear((int)(box.X + (box.Width / 2)), (int)(box.Y + (box.Height / 2)), 8, c => Near(c, CheckColor));
        failures += ShowChecks.Report(checks > 150 == toggle.isOn, $"the toggle is {(toggle.isOn ? "on" : "off")} and its check mark shows in {checks} pixels");

        var bar = slider.Face.GetRect(picture.Width, picture.Height);
        var y = (int)(bar.Y + (bar.Height / 2));
        var filled = picture.CountNear((int)(bar.X + (bar.Width * slider.Value * 0.5f)), y, 6, c => Near(c, FillColor));
        var beyond = picture.CountNear((int)(bar.X + (bar.Width * (1f + slider.Value) * 0.5f)), y, 6, c => Near(c, FillColor));
        failures += ShowChecks.Report(filled > 100 && beyond == 0, $"the slider at {slider.Value:0.00} is filled below it ({filled} pixels) and empty above ({beyond})");

        var text = field.Face.GetRect(picture.Width, picture.Height);
        var fieldPixels = picture.CountNear((int)(text.X + text.Width - 20), (int)(text.Y + (text.Height / 2)), 8, c => Near(c, FieldColor));
        failures += ShowChecks.Report(fieldPixels > 150, $"the text field's box shows in {fieldPixels} pixels");
        return failures;
    }

    private static bool Near(RlColor seen, Color expected) =>
        Math.Abs(seen.R - (expected.R * 255f)) < 24 && Math.Abs(seen.G - (expected.G * 255f)) < 24 && Math.Abs(seen.B - (expected.B * 255f)) < 24;

    /// <summary>Prints each pull of the rig's right trigger.</summary>
    private sealed class TriggerReport : Component
    {
        protected override void Update()
        {
            if (Input.Rig.RightHand.Trigger.WasPressedThisFrame)
            {
                Console.WriteLine("trigger pressed");
            }
        }
    }
}
