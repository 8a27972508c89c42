/*
 * Keeps leaderboard scores and unlocked achievements in memory and mirrors them to a JSON file in
 * the user's folder. Initialize comes first: it reads the file once, and until then ReportScore,
 * Unlock and ShowBoard refuse. An accepted score or new achievement changes the collections, and
 * Write then rewrites the whole file before the callback runs. Each board id stands in both boards
 * and boardOrder, and each achievement in both its set and its list: the hashed collection answers
 * lookups, the list keeps the order for output. The overlay is a snapshot that ShowBoard builds
 * anew.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Logging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Storage;

namespace Engine.MobileServices;

/// <summary>
/// One loop's game services: the boards and achievements in memory and in their file, and the overlay board. The
/// file is the user's to edit and so is read as untrusted: at most 1 MiB, only the expected shapes, each id at most
/// <see cref="MaxIdLength"/> characters, at most <see cref="MaxBoards"/> boards of <see cref="MaxScores"/> scores and
/// <see cref="MaxAchievements"/> achievements; anything else is logged and left out.
/// </summary>
internal sealed class GameServicesState
{
    public const string FileName = "game-services.json";
    public const int MaxScores = 100;
    public const int MaxBoards = 64;
    public const int MaxAchievements = 256;
    public const int MaxIdLength = 128;
    public const int BoardRows = 10;
    public const int BoardSortOrder = 26000;

    /// <summary>
    /// Each list runs from the oldest score to the newest, not by value; Add relies on that order
    /// to drop the oldest.
    /// </summary>
    private readonly Dictionary<string, List<long>> boards = new(StringComparer.Ordinal);
    private readonly List<string> boardOrder = [];
    private readonly HashSet<string> achievements = new(StringComparer.Ordinal);
    private readonly List<string> achievementOrder = [];
    private OverlayPanel? board;

    public bool Initialized { get; private set; }

    public bool BoardShown => board is { IsDestroyed: false, SceneObject.ActiveSelf: true };

    public void Initialize()
    {
        if (Initialized)
        {
            return;
        }

        // Set before the read and kept even if the read fails: the services then work with empty
        // boards, and a second call does not try the file again.
        Initialized = true;
        Read();
    }

    public void ReportScore(string leaderboardId, long score, Action<bool>? done)
    {
        if (!Accepts(leaderboardId, "the score"))
        {
            done?.Invoke(false);
            return;
        }

        if (!boards.TryGetValue(leaderboardId, out var scores))
        {
            // The limit concerns new ids only; a board that exists goes on taking scores when all
            // 64 places are used.
            if (boards.Count >= MaxBoards)
            {
                Log.Warning($"The game services keep {MaxBoards} leaderboards; the score for '{leaderboardId}' is not recorded.");
                done?.Invoke(false);
                return;
            }

            scores = [];
            boards[leaderboardId] = scores;
            boardOrder.Add(leaderboardId);
        }

        Add(scores, score);
        // Write logs a file error and does not pass it on, so the true given below means recorded
        // in memory, not that the disk has it.
        Write();
        done?.Invoke(true);
    }

    public void Unlock(string achievementId, Action<bool>? done)
    {
        if (!Accepts(achievementId, "the achievement"))
        {
            done?.Invoke(false);
            return;
        }

        // An id unlocked earlier skips both the limit and the file write, and its callback still
        // hears true.
        if (!achievements.Contains(achievementId))
        {
            if (achievements.Count >= MaxAchievements)
            {
                Log.Warning($"The game services keep {MaxAchievements} achievements; '{achievementId}' is not unlocked.");
                done?.Invoke(false);
                return;
            }

            achievements.Add(achievementId);
            achievementOrder.Add(achievementId);
            Write();
        }

        done?.Invoke(true);
    }

    /// <summary>
    /// Hands out the live list, not a copy: later scores appear in it, and reporting one while a
    /// caller enumerates it makes that enumeration throw. Copy it to keep a fixed state. An unknown
    /// or null id gives an empty list.
    /// </summary>
    public IReadOnlyList<long> Scores(string leaderboardId) =>
        leaderboardId is not null && boards.TryGetValue(leaderboardId, out var scores) ? scores : [];

    public bool IsUnlocked(string achievementId) => achievementId is not null && achievements.Contains(achievementId);

    public void ShowBoard()
    {
        if (!Initialized)
        {
            Log.Warning("The game services are not initialised; the leaderboards are not shown.");
            return;
        }

        // Removes a board that is already open, so that the new one replaces it with current
        // scores instead of lying on top.
        HideBoard();
        var lines = new List<string>();
        foreach (var id in boardOrder)
        {
            lines.Add(id);
            // Sorts into a new array, since the stored list must stay in the order of recording.
            var best = boards[id].OrderDescending().Take(BoardRows).ToArray();
            for (var i = 0; i < best.Length; i++)
            {
                // The rank is padded to two characters, so ranks 1 to 9 take the same width in
                // characters as 10.
                lines.Add(string.Format(CultureInfo.InvariantCulture, "{0,2}.  {1}", i + 1, best[i]));
            }
        }

        if (lines.Count == 0)
        {
            lines.Add("No scores yet");
        }

        // A fixed 120 for the title, button and margins, plus 26 a line: two boards with three
        // scores each make 8 lines and a height of 120 + 208 = 328. The rows below use the same
        // step of 26, so change both together.
        var height = 120f + (lines.Count * 26f);
        board = OverlayParts.Panel("Leaderboards", null, OverlayAnchor.Center, Vector2.Zero, new Vector2(480f, height), new Color(0.1f, 0.12f, 0.2f, 1f), BoardSortOrder);
        board.BorderColor = new Color(0.55f, 0.65f, 0.9f, 1f);
        board.BorderWidth = 2f;
        var root = board.SceneObject;
        OverlayParts.Text("Title", root, OverlayAnchor.Top, new Vector2(0f, 16f), "Leaderboards", 28, Color.White, BoardSortOrder + 1);
        for (var i = 0; i < lines.Count; i++)
        {
            OverlayParts.Text("Row", root, OverlayAnchor.TopLeft, new Vector2(32f, 60f + (i * 26f)), lines[i], 20, Color.White, BoardSortOrder + 1);
        }

        var close = OverlayParts.Button("Close", root, OverlayAnchor.Bottom, new Vector2(0f, -14f), new Vector2(140f, 40f), "Close", new Color(0.2f, 0.24f, 0.36f, 1f), BoardSortOrder + 2);
        close.onClick.AddListener(HideBoard);
    }

    public void HideBoard()
    {
        if (board is { IsDestroyed: false })
        {
            EngineObject.Destroy(board.SceneObject);
        }

        // Makes BoardShown false at once, whatever state the destroyed panel is in.
        board = null;
    }

    private static void Add(List<long> scores, long score)
    {
        // The front of the list is the oldest score, so the 101st pushes out the first, even when
        // that was the highest.
        if (scores.Count >= MaxScores)
        {
            scores.RemoveAt(0);
        }

        scores.Add(score);
    }

    private static bool IsId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength;

    private bool Accepts(string id, string what)
    {
        if (!Initialized)
        {
            Log.Warning($"The game services are not initialised; {what} for '{id}' is not recorded.");
            return false;
        }

        if (!IsId(id))
        {
            // The id is left out of this message, as it may be missing or very long.
            Log.Warning($"An id must have 1 to {MaxIdLength} characters; {what} is not recorded.");
            return false;
        }

        return true;
    }

    private void Read()
    {
        string path;
        try
        {
            path = UserFiles.GetPath(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The game services' file cannot be reached ({e.Message}); the boards start empty.");
            return;
        }

        var read = PrivateFiles.Read(path);
        // A missing file is normal before anything has been recorded, so it is not logged.
        if (read.Status == PrivateFileStatus.Missing)
        {
            return;
        }

        if (read.Status != PrivateFileStatus.Read)
        {
            Log.Warning($"The game services' file {path} is not read ({read.Problem}); the boards start empty.");
            return;
        }

        try
        {
            // The whole text is parsed before any entry is taken, so a syntax error leaves the
            // collections empty, not half filled. Write nests three levels (the root, the boards,
            // a score array), well within the depth of 8; a deeper file throws a JsonException and
            // ends in the catch below.
            using var document = JsonDocument.Parse(read.Bytes, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"The game services' file {path} holds no object; the boards start empty.");
                return;
            }

            // Each property is optional and tested by itself, so a missing or misshapen one does
            // not keep the other from being read.
            if (document.RootElement.TryGetProperty("leaderboards", out var stored) && stored.ValueKind == JsonValueKind.Object)
            {
                ReadBoards(stored);
            }

            if (document.RootElement.TryGetProperty("achievements", out var unlocked) && unlocked.ValueKind == JsonValueKind.Array)
            {
                ReadAchievements(unlocked);
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"The game services' file {path} is damaged ({e.Message}); the boards start empty, and the file is rewritten at the next score.");
        }
    }

    private void ReadBoards(JsonElement stored)
    {
        var skipped = 0;
        foreach (var entry in stored.EnumerateObject())
        {
            // A JSON object can repeat a name, and the enumeration gives both entries. Only the
            // first is taken; a second would put the id into boardOrder twice, and the overlay and
            // the file would then list the board twice.
            if (!IsId(entry.Name) || entry.Value.ValueKind != JsonValueKind.Array || boards.Count >= MaxBoards || boards.ContainsKey(entry.Name))
            {
                skipped++;
                continue;
            }

            var scores = new List<long>();
            foreach (var value in entry.Value.EnumerateArray())
            {
                // TryGetInt64 answers false for a fraction or a number beyond the range of long,
                // so in [10, 12.5, 30] only 12.5 is skipped and the board keeps 10 and 30.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var score))
                {
                    // Goes through the same limit as a reported score, so of a longer array the
                    // last 100 remain.
                    Add(scores, score);
                }
                else
                {
                    skipped++;
                }
            }

            boards[entry.Name] = scores;
            boardOrder.Add(entry.Name);
        }

        if (skipped > 0)
        {
            Log.Warning($"The game services' file held {skipped} entries that are not boards of whole-number scores; they are left out.");
        }
    }

    private void ReadAchievements(JsonElement unlocked)
    {
        foreach (var value in unlocked.EnumerateArray())
        {
            // The set's Add stands last because it changes the set: an id enters only after the
            // other tests pass, and the false it gives for a repeated id keeps the list free of
            // duplicates.
            if (value.ValueKind == JsonValueKind.String && value.GetString() is { } id && IsId(id) && achievements.Count < MaxAchievements && achievements.Add(id))
            {
                achievementOrder.Add(id);
            }
        }
    }

    private void Write()
    {
        try
        {
            // Built in memory first, so that the file is written in one call and only when the
            // JSON is complete.
            using var bytes = new MemoryStream();
            // This inner block must end before the bytes are used: disposing the writer flushes
            // what it still buffers into the stream, and without that the end of the JSON could be
            // missing.
            using (var writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("leaderboards");
                foreach (var id in boardOrder)
                {
                    writer.WriteStartArray(id);
                    foreach (var score in boards[id])
                    {
                        writer.WriteNumberValue(score);
                    }

                    writer.WriteEndArray();
                }

                writer.WriteEndObject();
                writer.WriteStartArray("achievements");
                foreach (var id in achievementOrder)
                {
                    writer.WriteStringValue(id);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            bytes.WriteByte((byte)'\n');
            PrivateFiles.Write(UserFiles.GetPath(FileName), bytes.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing in memory is undone. Each write holds the full state, so the next one that
            // succeeds also saves what failed here.
            Log.Error($"The game services' file could not be written: {e.Message}. The scores stay for this run.");
        }
    }
}
