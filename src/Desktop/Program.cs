using System.Diagnostics;
using Engine;
using Quillfrost.Core;

namespace Quillfrost.Desktop;

/// <summary>
/// The executable: opens the window, or runs headless, and starts the game's boot path: the first scene with its
/// managers, the start-up locator, then the boot machine (asset system, game mode and configuration file, core
/// theme, network connection) on to the product's menu scene. The login goes to the lobby server ("-ip" names its
/// host, else the product's server list); when no lobby can be reached the login is offline and the game plays
/// against the in-process scene server. With "--scene" the booted game asks its scene server for that scene (the
/// waiting room or a mission). Exit codes: 0 done, 1 a failure while running (such as a first scene that could not
/// be loaded or a screenshot that could not be written), 2 unusable arguments (also a scene the game does not
/// know), 3 no display.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostCommandLine.Parse(args);
        if (options.ShowHelp)
        {
            Console.WriteLine($"{GameInfo.ProductName}: a multiplayer action game client.");
            Console.WriteLine("Usage: quillfrost [options] [game arguments]");
            Console.WriteLine(HostCommandLine.Usage);
            return 0;
        }

        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }

        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static string Version => typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static int RunWindow(HostCommandLine options)
    {
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        using var host = new DesktopHost(new DesktopHostOptions
        {
            Title = GameInfo.ProductName,
            Version = Version,
            CommandLineArguments = options.GameArguments,
        });
        using var stop = QuitOnInterrupt(host.Loop);
        Log.Info($"{GameInfo.ProductName} {Version} starts in a {host.Renderer.ScreenWidth}x{host.Renderer.ScreenHeight} window.");
        Quillfrost.Net.NetClient.Install();
        Quillfrost.Simulation.SimulationStartup.Install();
        if (GameStartup.Start() is null)
        {
            return 1;
        }

        var sceneRequest = RequestScene(options);
        host.Run(options.Frames ?? 0);
        if (sceneRequest?.Refusal is not null)
        {
            return 2;
        }

        if (options.ScreenshotPath is not null && !host.SaveScreenshot(options.ScreenshotPath))
        {
            return 1;
        }

        return 0;
    }

    private static int RunHeadless(HostCommandLine options)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Version = Version,
            StorageRoot = StoragePaths.DefaultUserDataFolder(),
            Input = new InputSystem(),
            Renderer = new NullRenderBackend(),
        });
        host.Loop.CommandLineArguments = options.GameArguments;
        using var stop = QuitOnInterrupt(host.Loop);
        Log.Info($"{GameInfo.ProductName} {Version} starts headless.");

        // Headless frames take no real time, so content is read on the main thread: every load completes in the
        // frame it starts and a run of a given number of frames always reaches the same point.
        Assets.BackgroundReads = false;
        Quillfrost.Net.NetClient.Install();
        Quillfrost.Simulation.SimulationStartup.Install();
        if (GameStartup.Start() is null)
        {
            return 1;
        }

        var sceneRequest = RequestScene(options);
        if (options.Frames is { } frames)
        {
            host.Step(frames);
        }
        else
        {
            RunPaced(host);
        }

        var report = Report();
        if (!host.Loop.HasQuit)
        {
            host.Loop.QuitNow();
        }

        Log.Info($"Ran {host.FramesRun} frames headless; {report}.");
        return sceneRequest?.Refusal is null ? 0 : 2;
    }

    /// <summary>Starts the "--scene" request when one was given: it waits for the boot, then asks for the scene.</summary>
    private static HostSceneRequest? RequestScene(HostCommandLine options)
    {
        if (options.SceneName is not { } name)
        {
            return null;
        }

        var request = new HostSceneRequest(name);
        request.Start();
        return request;
    }

    /// <summary>Where the boot stands: its progress and the active scene.</summary>
    private static string Report()
    {
        // Read without the quitting gate: after Ctrl+C the game has already been asked to quit.
        var progress = LoadingAggregator.Registered?.loadProgress ?? 0f;
        var scene = SceneManager.ActiveScene?.Name ?? "none";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"boot progress {progress:0.##}, active scene {scene}");
    }

    /// <summary>Without a frame limit a headless run keeps to real time, one frame per frame step, until it quits.</summary>
    private static void RunPaced(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        var due = 0.0;
        while (host.Step() == 1)
        {
            due += host.FrameStep;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>Ctrl+C asks the game to quit at the end of the frame rather than killing the process.</summary>
    private static IDisposable QuitOnInterrupt(EngineLoop loop)
    {
        ConsoleCancelEventHandler handler = (_, e) =>
        {
            e.Cancel = true;
            loop.MainThread.Post(loop.RequestQuit);
        };
        Console.CancelKeyPress += handler;
        return new Unsubscribe(() => Console.CancelKeyPress -= handler);
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
