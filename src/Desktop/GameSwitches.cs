using Engine.Hosting;
using Quillfrost.Core;
using Quillfrost.Net;

namespace Quillfrost.Desktop;

/// <summary>
/// The game's own command-line switches, named by the constants the game reads them with, so the program can
/// list them in its help and refuse one that lacks its value. Any thread.
/// </summary>
internal static class GameSwitches
{
    public static readonly IReadOnlyList<CommandLineSwitch> All =
    [
        new(GameManager.ArcadeModeSwitch, null, "arcade mode: the operator's admin menu, and the configuration file in the per-user folder"),
        new(GameManager.CartModeSwitch, null, "the touch-screen cart mode: its own menu and levels, offline (mouse and keyboard stand in for touch)"),
        new(GameManager.BetaSwitch, null, "use the beta server list"),
        new(LoginManager.IpOption, "HOST", "the lobby server's host"),
        new(NetSettings.LobbyPortOption, "N", $"the lobby server's port ({NetSettings.DefaultLobbyPort} by default)"),
        new(ServerProxy.SceneIpOption, "HOST", "replaces the scene server host that the lobby hands out"),
        new(Credentials.Option, "FILE", "the hosted-match service's keys, from the file its console hands out"),
        new(SceneReport.Switch, "N", "test hook: every N frames and when quitting, log a line per networked prop (place, phase, health, limbs, burn, parts, motion, synced phase) and turret, each health change, and the score boards when they are filled"),
        new(Quillfrost.Levelgen.MapBehaviour.SeedSwitch, "N", "the seed of the infinite world's generator (scene wfc_world), so that it grows alike from run to run; without it the clock seeds it"),
        new(DeveloperHitScript.Switch, "PLAN", "test hook: developer hits at frames, FRAMES:PROP:PART,... (FRAMES: F, FIRST-LAST or FIRST-LAST@STEP; after a +, counted from the frame PROP first appears)"),
        new(InputScriptSwitch.Switch, "FILE", "test hook: the mouse and keyboard from a timed script in place of the devices, a step a line, FRAME VERB ARGS (move X Y, moveby DX DY, click BUTTON, mousedown/mouseup BUTTON, key KEY, keydown/keyup KEY, scroll DY, type TEXT, releaseall; FRAME or +N); refused in arcade mode"),
    ];

    /// <summary>The value after each use of the switch among the game's arguments, in order; empty after a last one that has none.</summary>
    public static List<string> ValuesOf(IReadOnlyList<string> arguments, string name)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var values = new List<string>();
        for (int i = 0; i < arguments.Count; i++)
        {
            if (string.Equals(arguments[i], name, StringComparison.Ordinal))
            {
                values.Add(i + 1 < arguments.Count ? arguments[++i] : string.Empty);
            }
        }

        return values;
    }
}
