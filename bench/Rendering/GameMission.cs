using Engine.Hosting;
using Engine.Scenes;
using Quillfrost.Core;

namespace Bench.Rendering;

/// <summary>
/// One of the game's missions in the benchmark's window, reached as the desktop program reaches it with
/// "--scene NAME": the boot, the offline login, the scene request; then a few seconds of game time for the mission
/// to get going (the frost mission's crates land; the outpost's monsters walk and its ships come round).
/// </summary>
internal static class GameMission
{
    /// <summary>The benchmark's scene names of the missions, with the game's scene and the seconds to let it run first.</summary>
    public static readonly IReadOnlyDictionary<string, (string Scene, int SettleSeconds)> Known = new Dictionary<string, (string, int)>
    {
        ["frost"] = ("mission_frostfield", 6),
        ["outpost"] = ("mission_outpost", 8),
    };

    public static bool Enter(DesktopHost host, string scene, int settleSeconds)
    {
        Quillfrost.Net.NetClient.Install();
        Quillfrost.Simulation.SimulationStartup.Install();
        Quillfrost.Characters.MotionTriggers.Install();
        if (GameStartup.Start() is null)
        {
            Console.Error.WriteLine("render-stress: the game did not start");
            return false;
        }

        new HostSceneRequest(scene).Start();
        for (var frame = 0; frame < 6000; frame++)
        {
            host.Loop.RunFrame(1.0 / 60.0);
            if (SceneManager.ActiveScene?.Name == scene)
            {
                for (var i = 0; i < 60 * settleSeconds; i++)
                {
                    host.Loop.RunFrame(1.0 / 60.0);
                }

                return true;
            }
        }

        Console.Error.WriteLine($"render-stress: the mission {scene} did not load");
        return false;
    }
}
