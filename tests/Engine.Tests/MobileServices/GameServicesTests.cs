/*
 * Tests the scores, achievements and leaderboard screen of game services that keep their data in a
 * file. Each test case has its own temporary directory, which the host takes as its storage root
 * and Dispose deletes, so no file is shared between cases. A second host on the same directory
 * plays the part of a later run, and sees the saved data once Initialize has been called. Other
 * tests write the file by hand first and check which parts survive the reading.
 */
using System.Text;
using Engine.Hosting;
using Engine.Logging;
using Engine.MobileServices;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.MobileServices;

/// <summary>The game-services stand-in: nothing before the initialisation, scores and achievements kept in the per-user file, which is read as untrusted, and the overlay board.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class GameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so the
    /// directory starts empty each time.
    /// </summary>
    private readonly string storage = Directory.CreateTempSubdirectory("quillfrost-services-").FullName;

    public void Dispose() => Directory.Delete(storage, recursive: true);

    private HeadlessHost Host() => new(new HeadlessHostOptions { StorageRoot = storage });

    private string FilePath => Path.Combine(storage, GameServices.FileName);

    [Fact]
    public void BeforeTheInitialisationNothingIsRecordedAndAfterItScoresAndAchievementsOutliveTheRun()
    {
        using (var host = Host())
        {
            var answers = new List<bool>();
            GameServices.ReportScore("first_shop_time", 1234, answers.Add);
            GameServices.UnlockAchievement("first_shop_win", answers.Add);
            // Both calls answer false through their callbacks at once, without a step of the host.
            Assert.Equal([false, false], answers);
            Assert.False(File.Exists(FilePath));

            GameServices.Initialize();
            GameServices.ReportScore("first_shop_time", 1234, answers.Add);
            // Passes no callback, so it adds nothing to the answers, yet its score is kept: zero
            // is a valid score.
            GameServices.ReportScore("first_shop_time", 0);
            GameServices.UnlockAchievement("first_shop_win", answers.Add);
            // Unlocking an achievement that is already unlocked still answers true.
            GameServices.UnlockAchievement("first_shop_win", answers.Add);
            Assert.Equal([false, false, true, true, true], answers);
            // Only the owner may read or write the file. Unix file modes are not supported on
            // Windows, hence the platform attribute on the class.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }

        using (var again = Host())
        {
            // The file exists by now, but its scores are not visible before Initialize.
            Assert.Empty(GameServices.Scores("first_shop_time"));
            GameServices.Initialize();
            Assert.Equal([1234L, 0L], GameServices.Scores("first_shop_time"));
            Assert.True(GameServices.IsAchievementUnlocked("first_shop_win"));
            Assert.False(GameServices.IsAchievementUnlocked("other"));
        }
    }

    [Fact]
    public void ABoardKeepsItsLatestHundredScores()
    {
        using var host = Host();
        GameServices.Initialize();
        for (var i = 0; i < 130; i++)
        {
            GameServices.ReportScore("board", i);
        }

        var scores = GameServices.Scores("board");
        Assert.Equal(GameServices.MaxScoresPerBoard, scores.Count);
        // Of the scores 0 to 129 the latest 100 stay, so the oldest kept is 130 - 100 = 30. They
        // are listed in the order reported.
        Assert.Equal((30L, 129L), (scores[0], scores[^1]));
    }

    /// <summary>
    /// Rows hold the file's text, the scores expected for "board" and whether achievement "a" is
    /// unlocked. In the second row "six" and 7.5 drop out and 5 and 8 stay. In the last one a bare
    /// string in place of a list unlocks nothing.
    /// </summary>
    public static TheoryData<string, long[], bool> Files() => new()
    {
        // A damaged file: the boards start empty.
        { "{ \"leaderboards\": { \"board\": [1, 2", [], false },
        // Wrong shapes are left out, whole numbers kept.
        { "{ \"leaderboards\": { \"board\": [5, \"six\", 7.5, 8], \"other\": 3 }, \"achievements\": [\"a\", 4] }", [5, 8], true },
        { "[1, 2, 3]", [], false },
        { "{ \"achievements\": \"a\" }", [], false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AFileEditedByHandIsReadAsFarAsItHoldsBoardsOfWholeNumbersAndTheRestIsLoggedAndLeftOut(string text, long[] kept, bool unlocked)
    {
        // The text must be in place before Initialize, which takes the file in.
        File.WriteAllText(FilePath, text);
        using var log = Log.Capture();
        using var host = Host();
        GameServices.Initialize();
        Assert.Equal(kept, GameServices.Scores("board"));
        Assert.Equal(unlocked, GameServices.IsAchievementUnlocked("a"));
        Assert.Empty(GameServices.Scores("other"));
        // Bad content may be logged, but below the error level.
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));

        // The next score writes a clean file.
        GameServices.ReportScore("board", 9);
        Assert.Contains("\"board\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOfManyBoardsAndLongNamesIsBounded()
    {
        // Builds boards b0 to b99, each with its own number as its single score, then one whose
        // name is 500 characters long.
        var text = new StringBuilder("{ \"leaderboards\": {");
        for (var i = 0; i < 100; i++)
        {
            text.Append(i == 0 ? string.Empty : ",").Append("\"b").Append(i).Append("\": [").Append(i).Append(']');
        }

        text.Append(", \"").Append('x', 500).Append("\": [1] } }");
        File.WriteAllText(FilePath, text.ToString());
        using var host = Host();
        GameServices.Initialize();
        // Boards are kept in file order: b63 is the sixty-fourth and the last to fit, b64 is
        // dropped.
        Assert.Equal([63L], GameServices.Scores("b63"));
        Assert.Empty(GameServices.Scores("b64"));
        var refused = new List<bool>();
        // With the boards full there is no room for a new one. This refusal and the one for the
        // 200-character name arrive through the callback, not as an exception.
        GameServices.ReportScore("b64", 1, refused.Add);
        GameServices.ReportScore(new string('y', 200), 1, refused.Add);
        Assert.Equal([false, false], refused);
    }

    [Fact]
    public void TheBoardShowsEachLeaderboardsTenHighestScoresAndItsCloseButtonHidesIt()
    {
        using var host = Host();
        // Before Initialize a request to show the board has no effect.
        GameServices.ShowLeaderboardUI();
        Assert.False(GameServices.IsLeaderboardShown);
        GameServices.Initialize();
        for (var i = 1; i <= 12; i++)
        {
            GameServices.ReportScore("first_shop_time", i * 100);
        }

        GameServices.ShowLeaderboardUI();
        host.Step();
        Assert.True(GameServices.IsLeaderboardShown);
        var texts = new List<OverlayText>();
        SceneObject.FindObjectsOfType(texts);
        // One heading and ten scores make 11 rows. Of 100 to 1200 the highest come first, so 1200
        // has rank 1, 300 has rank 10, and 200 and 100 are left out. Ranks are padded to two
        // characters, hence the space in " 1.".
        var rows = texts.Where(t => t.SceneObject.Name == "Row").Select(t => t.Text).ToArray();
        Assert.Equal("first_shop_time", rows[0]);
        Assert.Equal(" 1.  1200", rows[1]);
        Assert.Equal("10.  300", rows[^1]);
        Assert.Equal(11, rows.Length);

        var buttons = new List<UIButton>();
        SceneObject.FindObjectsOfType(buttons);
        Assert.True(buttons.Single(b => b.SceneObject.Name == "Close").Press());
        host.Step();
        Assert.False(GameServices.IsLeaderboardShown);
        // Emptied by hand, so the check below cannot see texts from the first search.
        texts.Clear();
        SceneObject.FindObjectsOfType(texts);
        Assert.Empty(texts);
    }
}
