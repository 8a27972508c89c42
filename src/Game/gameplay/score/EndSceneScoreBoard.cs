using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The end-of-scene score board: one entry panel per player (<see cref="PlayerScoreEntryPool"/>, authored in display
/// order), filled once per board from the score rows of the game that ended. <see cref="PopulateScoreboard"/> is
/// bound in the scene; its routine waits, a frame at a time, while post-game reports are still expected, then fills
/// the entries by standing slot (modes that ask for it) or by score, hides the entries no row reached and lets the
/// board appear. Runs locally on each client; main thread.
/// </summary>
[ContentType]
public sealed class EndSceneScoreBoard : Component
{
    /// <summary>The player panels, in display order.</summary>
    public List<PlayerScoreEntry> PlayerScoreEntryPool = [];

    /// <summary>The board has been filled (it never empties again).</summary>
    [ContentIgnore]
    public bool populated;

    /// <summary>The population routine; a second start while it runs is refused.</summary>
    [ContentIgnore]
    public RoutineHandle requestScore;

    private readonly List<(int Entry, PlayerScore Row)> shown = [];

    /// <summary>Raised when a board has been filled, with the entries it filled; the program's scene report reads it.</summary>
    public static event Action<EndSceneScoreBoard>? Populated;

    /// <summary>The rows the board shows, each with the index of the entry that shows it, in the order they were placed.</summary>
    public IReadOnlyList<(int Entry, PlayerScore Row)> Shown => shown;

    /// <summary>Fills the board once the reports are in; nothing when it is filled or filling already.</summary>
    public void PopulateScoreboard()
    {
        if (populated)
        {
            return;
        }

        requestScore = Routines.RunSingleton(Populate(), requestScore, SingletonMode.Abort, this);
    }

    /// <summary>Fills one panel from a row: every counter, its score sums and the boss column.</summary>
    public static void PopulateScoreEntry(PlayerScoreEntry entry, PlayerScore row)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.SetName(row.playerName);
        entry.SetTotalScore(row.sortScore);
        entry.SetKills(row.kills);
        entry.SetHeadShot(row.headshots);
        entry.SetAccuracy(row.accurcy);
        entry.SetHealDone(row.heal);
        entry.SetFriendlyFire(row.playerDeath);
        entry.SetDamageTaken(unchecked(row.friendlyFire + row.damageTaken));
        entry.SetKillsScoreSum(unchecked(row.kills * 100));
        entry.SetAccuracyScoreSum((int)(row.accurcy * 20000f));
        entry.SetHeadShotScoreSum(unchecked(row.headshots * 10));
        entry.SetHealDoneScoreSum(row.heal / 10);
        entry.SetFriendlyFireScoreSum(unchecked(row.playerDeath * -1000));
        entry.SetDamageTakenScoreSum(unchecked(-row.damageTaken - (row.friendlyFire * 10)));
        entry.SetBossKilled(row.bossKilled);
    }

    /// <summary>
    /// Places the rows on the entries and hides the rest. By slot: a row whose standing slot names a free entry takes
    /// it; the others take the first free entries in order (rows beyond them are not shown). By score: row i on
    /// entry i.
    /// </summary>
    public void Fill(List<PlayerScore> rows, bool bySlot)
    {
        ArgumentNullException.ThrowIfNull(rows);
        shown.Clear();
        int count = PlayerScoreEntryPool.Count;
        var free = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            free.Add(i);
        }

        if (bySlot)
        {
            var waiting = new List<PlayerScore>();
            foreach (var row in rows)
            {
                if (free.Remove(row.playerSlot))
                {
                    Show(row.playerSlot, row);
                }
                else
                {
                    waiting.Add(row);
                }
            }

            foreach (var row in waiting)
            {
                if (free.Count == 0)
                {
                    break;
                }

                Show(free[0], row);
                free.RemoveAt(0);
            }
        }
        else
        {
            for (int i = 0; i < count && i < rows.Count; i++)
            {
                Show(i, rows[i]);
                free.Remove(i);
            }
        }

        foreach (int index in free)
        {
            if (PlayerScoreEntryPool[index] is { IsDestroyed: false } entry)
            {
                UIUtils.ToggleUI(entry.SceneObject, true);
            }
        }
    }

    private void Show(int index, PlayerScore row)
    {
        if (PlayerScoreEntryPool[index] is not { IsDestroyed: false } entry)
        {
            return;
        }

        UIUtils.ToggleUI(entry.SceneObject, false);
        PopulateScoreEntry(entry, row);
        shown.Add((index, row));
    }

    private IEnumerator<Wait> Populate()
    {
        while (GameRunTime.Instance is { pendingScoreCount: > 0 })
        {
            yield return Wait.NextFrame;
        }

        populated = true;
        var runTime = GameRunTime.Instance;
        bool bySlot = runTime?.gameModeSetting?.ScoreSortBySlotOrder == true;
        var rows = runTime?.CalculateFinalScore(!bySlot) ?? [];
        Fill(rows, bySlot);
        SceneObject.SetActive(true);
        GetComponent<UIAnimation>()?.PlayAppear();
        Populated?.Invoke(this);
    }
}
