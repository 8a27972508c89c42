/*
 * Times an engine frame in which name labels, ammunition panels and countdowns get new values,
 * against a bare frame. Setup builds the scene, keeps the components in lists and fields, then
 * runs Frame 600 times as warm-up. Frame derives its values from one running counter, writes them
 * to those components and steps the host, so Setup has to come first. With Hud false only the
 * camera is built and Frame only advances the counter and steps.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;

namespace Bench.Gameplay;

/// <summary>
/// One headless frame with the heads-up display of a full fight: 20 name labels whose players' health changes each
/// frame, 4 ammunition panels whose counts change each frame, 30 floating damage numbers (a gone one is spawned
/// again from the pool), a wall clock and both mission countdowns; beside the same frame without them. Goal: the
/// difference at most 50 µs, 0 B allocated (the number caches are the point).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HudBenchmarks
{
    private const int Labels = 20;
    private const int Panels = 4;
    private const int Floaters = 30;

    private readonly List<PlayerInfoToGUI> labels = [];
    private readonly List<UIAmmoDisplay> panels = [];
    /// <summary>
    /// A slot is null until the first Frame fills it, and keeps its last text after that has gone
    /// inactive.
    /// </summary>
    private readonly FightFloatingText?[] floaters = new FightFloatingText?[Floaters];
    private readonly Magazine magazine = new();
    private HeadlessHost? host;
    private DigitalClock? countdown;
    private DigitalClockCanvas? canvas;
    private int frame;

    [Params(false, true)]
    public bool Hud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        host.Step();
        new SceneObject("Eyes") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        if (Hud)
        {
            for (var i = 0; i < Labels; i++)
            {
                var player = new SceneObject("label");
                player.Transform.Position = new Vector3(i - 10, 2, 8);
                // Kept inactive while its parts are added, so the label has its renderer and text
                // by the time it is switched on.
                player.SetActive(false);
                var label = player.AddComponent<PlayerInfoToGUI>();
                label.frameForHealthColor = player.AddComponent<MeshRenderer>();
                player.AddComponent<TextLabel>().Text = "player";
                player.SetActive(true);
                labels.Add(label);
            }

            for (var i = 0; i < Panels; i++)
            {
                var panel = new SceneObject("panel");
                var count = new SceneObject("count");
                count.Transform.SetParent(panel.Transform, false);
                count.AddComponent<OverlayText>();
                panels.Add(panel.AddComponent<UIAmmoDisplay>());
            }

            var clock = new SceneObject("clock").AddComponent<Clock>();
            (clock.hours, clock.minutes, clock.seconds) = (new SceneObject("h").Transform, new SceneObject("m").Transform, new SceneObject("s").Transform);
            countdown = new SceneObject("countdown").AddComponent<DigitalClock>();
            countdown.textMesh = countdown.SceneObject.AddComponent<TextLabel>();
            canvas = new SceneObject("canvas").AddComponent<DigitalClockCanvas>();
            canvas.TimeFieldMin = canvas.SceneObject.AddComponent<OverlayText>();
            canvas.TimeFieldSecond = new SceneObject("seconds").AddComponent<OverlayText>();
        }

        // Long enough for the changing values to come round: health repeats after 100 frames and
        // the bullet count after 151, so 600 frames run through both at least three times.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        frame++;
        if (Hud)
        {
            for (var i = 0; i < labels.Count; i++)
            {
                // The remainder is taken before the float division, so health runs from 0 to 0.99:
                // frame 250 and label 7 give 257 % 100 = 57, hence 0.57.
                labels[i].healthPercentage = (frame + i) % 100 / 100f;
            }

            magazine.bulletCount = frame % 151;
            for (var i = 0; i < panels.Count; i++)
            {
                panels[i].BulletCountUpdated(magazine);
            }

            for (var i = 0; i < floaters.Length; i++)
            {
                // The pattern fails for a null slot as well as for an inactive object, so first
                // use and respawn share one path.
                if (floaters[i] is not { SceneObject.ActiveSelf: true })
                {
                    floaters[i] = FightFloatingText.Spawn(new Vector3(i % 6, 1, 6), (frame + i) % 250);
                }
            }

            // Seconds left at 60 frames a second: frame 600 gives 900 - 10 = 890.
            var left = 900 - (frame / 60.0);
            countdown!.Show(left);
            canvas!.Show(left);
        }

        host!.Step();
    }

    private sealed class Magazine : IMagazine
    {
        public int bulletCount { get; set; }
    }
}
