using System.Globalization;
using Engine.Logging;
using Engine.Rendering.Overlay;
using Engine.Timing;
using Quillfrost.Gameplay;

namespace Quillfrost.Desktop;

/// <summary>
/// The scene report's score-board lines: when an end-of-scene board is filled, one line per entry it shows,
/// <c>Scene report F board entry E 'NAME' kills K accuracy A total T</c>, and when a top-players list is shown, one
/// line per line of it, <c>Scene report F top L 'TEXT' board KEY</c>. Each value is the text the panel shows ("-"
/// for a text the scene does not assign), so that a test reads what the player sees.
/// </summary>
internal sealed partial class SceneReport
{
    private Action<EndSceneScoreBoard>? boardFilled;
    private Action<TopPlayers>? topShown;

    private void StartBoards()
    {
        boardFilled = OnBoardFilled;
        topShown = OnTopShown;
        EndSceneScoreBoard.Populated += boardFilled;
        TopPlayers.Populated += topShown;
    }

    private void StopBoards()
    {
        EndSceneScoreBoard.Populated -= boardFilled;
        TopPlayers.Populated -= topShown;
        boardFilled = null;
        topShown = null;
    }

    private static void OnBoardFilled(EndSceneScoreBoard board)
    {
        WriteScoreRows(board);
        foreach (var (index, _) in board.Shown)
        {
            var entry = board.PlayerScoreEntryPool[index];
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"{Prefix}{Time.FrameCount} board entry {index} '{Shown(entry.Name)}' kills {Shown(entry.Kills)} accuracy {Shown(entry.Accuracy)} total {Shown(entry.TotalScore)}"));
        }
    }

    private static void OnTopShown(TopPlayers list)
    {
        for (int i = 0; i < list.playerList.Count; i++)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Time.FrameCount} top {i} '{Shown(list.playerList[i])}' board {list.BoardKey}"));
        }
    }

    private static string Shown(OverlayText? text) => text is { IsDestroyed: false } shown ? shown.Text : "-";
}
