using Engine;
using Quillfrost.Core;

namespace Bench.Rendering;

/// <summary>
/// The game's frost mission in the benchmark's window, reached as the desktop program reaches it with
/// "--scene mission_frostfield": the boot, the offline login, the scene request; then a few seconds for the
/// spawner's crates to land.
/// </summary>
internal static class FrostMission
{
    public static bool Enter(DesktopHost host)
    {
        Quillfrost.Net.NetClient.Install();
        Quillfrost.Simulation.SimulationStartup.Install();
        if (GameStartup.Start() is null)
        {
            Console.Error.WriteLine("render-stress: the game did not start");
            return false;
        }

        new HostSceneRequest("mission_frostfield").Start();
        for (var frame = 0; frame < 6000; frame++)
        {
            host.Loop.RunFrame(1.0 / 60.0);
            if (SceneManager.ActiveScene?.Name == "mission_frostfield")
            {
                // The mission starts after its warm-up; the crates drop then and settle.
                for (var i = 0; i < 60 * 6; i++)
                {
                    host.Loop.RunFrame(1.0 / 60.0);
                }

                return true;
            }
        }

        Console.Error.WriteLine("render-stress: the frost mission did not load");
        return false;
    }
}
