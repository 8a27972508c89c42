using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Desktop;

/// <summary>
/// The executable: opens the window, or runs headless, and starts the game's boot path: the first scene with its
/// managers, the start-up locator, then the boot machine (asset system, game mode and configuration file, core
/// theme, network connection) on to the product's menu scene. The login goes to the lobby server ("-ip" names its
/// host, else the product's server list); when no lobby can be reached the login is offline and the game plays
/// against the in-process scene server. With "--scene" the booted game asks its scene server for that scene (the
/// waiting room or a mission). Ctrl+C and SIGTERM both ask the game to quit at the end of a frame (a second one
/// ends the process at once). Exit codes: see <see cref="ExitCodes"/>.
/// </summary>
public static class Program
{
    /// <summary>The exit codes, as the help lists them.</summary>
    public static readonly IReadOnlyList<(int Code, string Meaning)> ExitCodes =
    [
        (Done, "done"),
        (Failed, "a failure while running, such as a first scene that could not be loaded, or a screenshot or --render-stats file that could not be written"),
        (UnusableArguments, "unusable arguments, also a scene --scene does not know"),
        (NoDisplay, "no display for the window"),
    ];

    private const int Done = 0;
    private const int Failed = 1;
    private const int UnusableArguments = 2;
    private const int NoDisplay = 3;

    public static int Main(string[] args)
    {
        var options = HostCommandLine.Parse(args, GameSwitches.All);
        if (options.ShowHelp)
        {
            Console.WriteLine(HelpText);
            return Done;
        }

        var reportEvery = SceneReport.ReadInterval(options.GameArguments, out var reportError);
        var hits = DeveloperHitScript.Read(options.GameArguments, out var hitsError);
        Quillfrost.Levelgen.MapBehaviour.ReadSeed(options.GameArguments, out var seedError);
        var portError = Quillfrost.Net.NetSettings.CheckCommandLine(options.GameArguments);
        var script = InputScriptSwitch.Read(options.GameArguments, out var scriptError);
        if ((options.Error ?? reportError ?? hitsError ?? seedError ?? portError ?? scriptError) is { } error)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help for the options.");
            return UnusableArguments;
        }

        var hooks = new TestHooks(reportEvery, hits, script);
        return options.Headless ? RunHeadless(options, hooks) : RunWindow(options, hooks);
    }

    /// <summary>What --help prints: the usage, every switch of the host and of the game, the exit codes and the keys.</summary>
    public static string HelpText
    {
        get
        {
            var text = new System.Text.StringBuilder();
            text.AppendLine($"{GameInfo.ProductName}: a multiplayer action game client.");
            text.AppendLine("Usage: quillfrost [options] [game switches]");
            text.AppendLine(HostCommandLine.FormatHelp(GameSwitches.All));
            text.AppendLine("Exit codes:");
            foreach (var (code, meaning) in ExitCodes)
            {
                text.Append("  ").Append(code.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("  ").AppendLine(meaning);
            }

            text.AppendLine("Keys in the waiting room and the missions (F1 shows them in the window):");
            text.AppendLine(Quillfrost.Gameplay.RigControls.Text);

            return text.ToString().TrimEnd();
        }
    }

    private static string Version => typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    private static int RunWindow(HostCommandLine options, TestHooks hooks)
    {
        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return NoDisplay;
        }

        using var host = new DesktopHost(new DesktopHostOptions
        {
            Title = GameInfo.ProductName,
            Version = Version,
            CommandLineArguments = options.GameArguments,
        });
        using var stop = QuitOnSignals(host.Loop);
        if (hooks.Input() is { } scripted)
        {
            host.Input.Source = scripted;
        }

        hooks.Start(host.Loop);
        Log.Info($"{GameInfo.ProductName} {Version} starts in a {host.Renderer.ScreenWidth}x{host.Renderer.ScreenHeight} window.");
        if (!WriteRenderStats(options, host.Renderer))
        {
            return Failed;
        }

        Quillfrost.Net.NetClient.Install();
        Quillfrost.Simulation.SimulationStartup.Install();
        Quillfrost.Characters.MotionTriggers.Install();
        if (GameStartup.Start() is null)
        {
            return Failed;
        }

        var sceneRequest = RequestScene(options);
        host.Run(options.Frames ?? 0);
        if (sceneRequest?.Refusal is not null)
        {
            return UnusableArguments;
        }

        if (options.ScreenshotPath is not null && !host.SaveScreenshot(options.ScreenshotPath))
        {
            return Failed;
        }

        return host.Renderer.StatisticsFailed ? Failed : Done;
    }

    private static int RunHeadless(HostCommandLine options, TestHooks hooks)
    {
        var renderer = new NullRenderBackend();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Version = Version,
            StorageRoot = StoragePaths.DefaultUserDataFolder(),
            Input = new InputSystem(hooks.Input()),
            Renderer = renderer,
        });
        if (!WriteRenderStats(options, renderer))
        {
            return Failed;
        }

        host.Loop.CommandLineArguments = options.GameArguments;
        using var stop = QuitOnSignals(host.Loop);
        hooks.Start(host.Loop);
        Log.Info($"{GameInfo.ProductName} {Version} starts headless.");

        // Headless frames take no real time, so content is read on the main thread: every load completes in the
        // frame it starts and a run of a given number of frames always reaches the same point.
        Assets.BackgroundReads = false;
        Quillfrost.Net.NetClient.Install();
        Quillfrost.Simulation.SimulationStartup.Install();
        Quillfrost.Characters.MotionTriggers.Install();
        if (GameStartup.Start() is null)
        {
            return Failed;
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
        if (sceneRequest?.Refusal is not null)
        {
            return UnusableArguments;
        }

        return renderer.StatisticsFailed ? Failed : Done;
    }

    /// <summary>
    /// The test hooks the switches asked for: the scene report ("--scene-report N"), the scripted developer hits
    /// ("--developer-hits PLAN") and the input script ("--input-script FILE"); without their switches nothing is
    /// hooked into the loop and the devices give the input.
    /// </summary>
    private sealed record TestHooks(int? ReportEvery, DeveloperHitScript? Hits, (string Path, InputScript Script)? Script)
    {
        /// <summary>The scripted source that replaces the devices, or none (a new source each call: call once).</summary>
        public ScriptedInputSource? Input() => Script is { } script ? InputScriptSwitch.SourceFor(script.Script) : null;

        public void Start(EngineLoop loop)
        {
            if (Script is { } script)
            {
                Log.Info(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"Input script {script.Path}: {script.Script.Count} steps, the last at frame {script.Script.LastFrame}; the devices are not read."));
            }

            if (ReportEvery is { } frames)
            {
                SceneReport.Start(loop, frames);
            }

            Hits?.Start(loop);
        }
    }

    /// <summary>
    /// With "--render-stats", the renderer writes its figures to the file given, one line a second; answers false
    /// (the reason logged) when the file cannot be opened, which ends the run as a failure, like a screenshot that
    /// cannot be written.
    /// </summary>
    private static bool WriteRenderStats(HostCommandLine options, RenderBackend renderer) =>
        options.RenderStatsPath is not { } path || renderer.WriteStatistics(path);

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

    /// <summary>
    /// Without a frame limit a headless run keeps to real time, one frame per frame step, until it quits; after a
    /// stall it catches up a few frames and drops the rest of the lost time (<see cref="FramePacer"/>).
    /// </summary>
    private static void RunPaced(HeadlessHost host)
    {
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(host.FrameStep);
        while (host.Step() == 1)
        {
            var wait = pacer.WaitAfterFrame(clock.Elapsed.TotalSeconds);
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }

    /// <summary>
    /// Ctrl+C (SIGINT) and SIGTERM ask the game to quit at the end of the frame rather than killing the process, so
    /// that a run stopped either way still saves its screenshot and says where it stood. A second signal while the
    /// quit is pending is left to its default and ends the process, should the game not come to an end.
    /// </summary>
    private static IDisposable QuitOnSignals(EngineLoop loop)
    {
        var asked = 0;
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) == 1)
            {
                return;
            }

            context.Cancel = true;
            Log.Info($"{context.Signal} received: the game quits at the end of the frame.");
            loop.MainThread.Post(loop.RequestQuit);
        }

        return new Registrations(
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ]);
    }

    private sealed class Registrations(IReadOnlyList<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }
}
