using System.Globalization;
using Engine.Logging;
using Engine.Timing;
using Quillfrost.Gameplay;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's score-row lines, written with the board's lines when a board is filled: for each row it
/// shows, the numbers the score code computed from the player's post-game report (before any panel formats them),
/// <c>Scene report F score row E slot S avatar A 'NAME' kills K headshots H accuracy C heal L friendly R damage D deaths X
/// boss B total T</c>, E the entry that shows it, so that a test checks the total against the formula.
/// </summary>
internal sealed partial class SceneReport
{
    private static void WriteScoreRows(EndSceneScoreBoard board)
    {
        foreach (var (index, row) in board.Shown)
        {
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"{Prefix}{Time.FrameCount} score row {index} slot {row.playerSlot} avatar {row.avatarId} '{row.playerName}' kills {row.kills} headshots {row.headshots} accuracy {row.accurcy:0.####} heal {row.heal} friendly {row.friendlyFire} damage {row.damageTaken} deaths {row.playerDeath} boss {row.bossKilled} total {row.sortScore}"));
        }
    }
}
