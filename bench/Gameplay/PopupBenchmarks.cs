using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;

namespace Bench.Gameplay;

/// <summary>
/// Ten seconds of score popups at 60 frames a second: 40 "PopupScore" messages a second (two frames in three send
/// one) from the message pool to the scene's floating-text display, which shows each over its hit point for two
/// seconds. Reported per 600-frame run, with the bytes it allocates once the pools are warm.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PopupBenchmarks
{
    private HeadlessHost? host;
    private int sent;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost(new HeadlessHostOptions { Renderer = new NullRenderBackend(1280, 720) });
        SceneManager.CreateScene("bench");
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var display = new SceneObject("Popups").AddComponent<PopupScoreDisplay>();
        display.styles.Add(new PopupStyle { key = "kill", color = Color.Red });
        host.Step();
        TenSecondsOfPopups();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public int TenSecondsOfPopups()
    {
        for (var frame = 0; frame < 600; frame++)
        {
            if (frame % 3 != 2)
            {
                sent++;
                PopupMessage.Send(new Vector3((sent % 9) - 4, 1f, 6f), (sent & 1) == 0 ? "kill" : null, sent * 10);
            }

            host!.Step();
        }

        return sent;
    }
}
