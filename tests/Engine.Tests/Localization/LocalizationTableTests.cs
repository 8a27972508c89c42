/*
 * Checks the language table directly, then through the static front that a running host supplies.
 * The first test walks one table through a fixed sequence, so each assertion depends on the
 * language left by the step before it. The second runs two hosts in turn and shows that a language
 * chosen in the first does not carry over to the next.
 */
using Engine.Hosting;
using Engine.Localization;

namespace Engine.Tests.Localization;

public class LocalizationTableTests
{
    [Fact]
    public void TheCurrentLanguageIsAKnownOneAsTheTableSpellsItAndTermsFallBackToThemselves()
    {
        var table = new LocalizationTable();
        Assert.Equal("English", table.CurrentLanguage);
        Assert.True(table.SetCurrentLanguage("english", addWhenMissing: false));
        Assert.Equal("English", table.CurrentLanguage);
        Assert.False(table.SetCurrentLanguage("Klingon", addWhenMissing: false));
        Assert.Equal("English", table.CurrentLanguage);
        Assert.True(table.SetCurrentLanguage("Klingon"));
        Assert.True(table.HasLanguage("KLINGON"));

        // The translation is stored while Klingon is current, so the first lookup still gives the
        // key itself until the language is switched.
        table.SetTranslation("Chinese (Simplified)", "HELLO", "你好");
        Assert.Equal("HELLO", table.GetTranslation("HELLO"));
        table.SetCurrentLanguage("Chinese (Simplified)");
        Assert.Equal("你好", table.GetTranslation("HELLO"));
        Assert.Equal("OTHER", table.GetTranslation("OTHER"));
    }

    [Fact]
    public void EachLoopHasItsOwnTable()
    {
        using (var host = new HeadlessHost())
        {
            Engine.Localization.Localization.SetCurrentLanguage("Chinese (Simplified)");
            Assert.Equal("Chinese (Simplified)", Engine.Localization.Localization.CurrentLanguage);
        }

        using var other = new HeadlessHost();
        Assert.Equal("English", Engine.Localization.Localization.CurrentLanguage);
    }
}
