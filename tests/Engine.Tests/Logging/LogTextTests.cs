/*
 * Checks how a name is made fit for a log line: control characters and the separator U+2028 come
 * out as visible escapes, null becomes empty text, and an overlong name is cut with a note of the
 * remainder.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public class LogTextTests
{
    [Theory]
    [InlineData("Player", "Player")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("bell\u0007\r\tend", "bell\\u0007\\r\\tend")]
    [InlineData("sep\u2028x", "sep\\u2028x")]
    [InlineData("Å björn", "Å björn")]
    public void ControlCharactersOfANameAreEscapedAndPlainNamesStayAsTheyAre(string? name, string logged) =>
        Assert.Equal(logged, LogText.Name(name));

    [Fact]
    public void AVeryLongNameIsCutSayingHowMuchWasLeftOut()
    {
        var name = new string('x', 10_000);
        var logged = LogText.Name(name);
        Assert.StartsWith(new string('x', LogText.MaxNameLength) + "…", logged, StringComparison.Ordinal);
        Assert.EndsWith($"({10_000 - LogText.MaxNameLength} more characters)", logged, StringComparison.Ordinal);
        // The 40 spare characters leave room for the ellipsis and the bracketed count, so the
        // result does not grow with the input.
        Assert.True(logged.Length < LogText.MaxNameLength + 40);
    }
}
