/*
 * Checks that saved preferences come back from disk unchanged, and that an interrupted save or a
 * damaged main file still leaves the last good values readable. A restart is imitated by
 * constructing a second PreferencesStore on the same folder, a crash by throwing SimulatedCrash
 * from SaveStepHook in the middle of Save. The recovery cases rest on the save order: the new data
 * goes to a temporary file, and the old main file becomes the backup. The last tests check that
 * UserFiles.Resolve accepts a path inside the folder and throws for one that leads out.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each case starts with an empty
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("prefs-test-").FullName;

    private string MainFile => Path.Combine(folder, PreferencesStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ValuesSurviveARestart()
    {
        var store = new PreferencesStore(folder);
        store.SetInt("PP_OPTION", 3);
        store.SetFloat("volume", 0.75f);
        store.SetFloat("odd", float.NaN);
        store.SetString("ServerRegion", "Région \"1\"");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.SetInt("kind", 1);
        // Setting text under a key that held an int replaces it. After the restart GetInt finds no
        // int there and returns its default, -1.
        store.SetString("kind", "now text");
        Assert.True(store.Save());

        var reopened = new PreferencesStore(folder);
        Assert.Equal(3, reopened.GetInt("PP_OPTION"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal("Région \"1\"", reopened.GetString("ServerRegion"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("now text", reopened.GetString("kind"));
        Assert.Equal(-1, reopened.GetInt("kind", -1));
        Assert.False(reopened.IsDirty);
    }

    [Theory]
    [InlineData("after the new file is written")]
    [InlineData("after the old file became the backup")]
    public void ACrashDuringASaveKeepsTheLastGoodValues(string when)
    {
        // The two crash points leave different files behind: after TempWritten the main file still
        // holds score 1, after BackupMoved that file has become the backup. Both must read back as
        // 1.
        var crashAt = when.StartsWith("after the new", StringComparison.Ordinal)
            ? PreferencesStore.SaveStep.TempWritten
            : PreferencesStore.SaveStep.BackupMoved;
        var store = new PreferencesStore(folder);
        store.SetInt("score", 1);
        store.Save();

        store.SetInt("score", 2);
        store.SaveStepHook = step =>
        {
            if (step == crashAt)
            {
                throw new SimulatedCrash();
            }
        };
        Assert.Throws<SimulatedCrash>(() => store.Save());

        var afterCrash = new PreferencesStore(folder);
        Assert.Equal(1, afterCrash.GetInt("score"));

        // The next save completes and a restart sees it.
        afterCrash.SetInt("score", 3);
        Assert.True(afterCrash.Save());
        Assert.Equal(3, new PreferencesStore(folder).GetInt("score"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"score\":")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":99}")]
    [InlineData("{\"version\":1,\"ints\":{\"score\":\"text\"}}")]
    public void AHalfWrittenOrCorruptFileFallsBackToTheLastGoodCopy(string damaged)
    {
        var store = new PreferencesStore(folder);
        store.SetInt("score", 1);
        store.Save();
        store.SetInt("score", 2);
        store.Save();
        // The second save moved score 1 into the backup and put 2 in the main file. Damaging the
        // main file therefore loses the 2, and recovery must give 1.
        File.WriteAllText(MainFile, damaged);

        using var log = Log.Capture();
        var recovered = new PreferencesStore(folder);
        Assert.Equal(1, recovered.GetInt("score"));
        Assert.True(log.Contains(LogLevel.Warning, "recovered"));

        // Saving over the damaged file must not turn it into the backup.
        recovered.SetInt("other", 5);
        recovered.SaveStepHook = step =>
        {
            // At this step the backup has been dealt with but the new file is not yet in place, so
            // the reopened store depends on the backup. Had the damaged file been moved there,
            // score 1 would be lost.
            if (step == PreferencesStore.SaveStep.BackupMoved)
            {
                throw new SimulatedCrash();
            }
        };
        Assert.Throws<SimulatedCrash>(() => recovered.Save());
        Assert.Equal(1, new PreferencesStore(folder).GetInt("score"));
    }

    [Fact]
    public void WithNoGoodCopyTheStoreStartsEmptyAndSaysSo()
    {
        File.WriteAllText(MainFile, "{ broken");
        // The capture must begin before the store is constructed, because loading happens in the
        // constructor and the error is logged then.
        using var log = Log.Capture();
        var store = new PreferencesStore(folder);
        Assert.False(store.HasKey("score"));
        Assert.True(log.Contains(LogLevel.Error, "no good copy"));
    }

    [Theory]
    [InlineData("../escape.cfg")]
    [InlineData("a/../../escape.cfg")]
    [InlineData("/etc/passwd")]
    public void UserFilePathsCannotLeaveTheFolder(string path) =>
        Assert.Throws<ArgumentException>(() => UserFiles.Resolve(folder, path));

    [Fact]
    public void UserFilePathsInsideTheFolderResolve() =>
        Assert.Equal(Path.Combine(folder, "cfg", "arcade.cfg"), UserFiles.Resolve(folder, "cfg/arcade.cfg"));

    private sealed class SimulatedCrash : Exception
    {
    }
}
