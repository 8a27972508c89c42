namespace Quillfrost.Shows;

/// <summary>The lines a show prints for its checks and its outcome, so that failures add up into the exit code.</summary>
internal static class ShowChecks
{
    /// <summary>Prints the check's line ("ok" or "FAIL", then what was seen); answers 1 for a failure, 0 otherwise.</summary>
    public static int Report(bool ok, string what)
    {
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Prints the show's last line, <paramref name="passed"/> (by default "<paramref name="name"/>: passed") or
    /// "<paramref name="name"/>: N check(s) failed"; answers the exit code, 0 when nothing failed and 1 otherwise.
    /// </summary>
    public static int Finish(int failures, string name, string? passed = null)
    {
        Console.WriteLine(failures == 0 ? passed ?? $"{name}: passed" : $"{name}: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }
}
