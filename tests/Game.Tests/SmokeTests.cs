/*
 * Passes whenever the test runner finds and runs this project's tests.
 */
namespace Quillfrost.Tests;

public class SmokeTests
{
    [Fact]
    public void TheTestRunnerRuns() => Assert.True(true);
}
