using System.Reflection;

namespace Quillfrost.EndToEnd;

/// <summary>Where the built desktop program is: the test project builds it first and records its path.</summary>
internal static class DesktopProgram
{
    /// <summary>The program's main assembly, started with the dotnet host.</summary>
    public static string AssemblyPath { get; } = Find();

    /// <summary>The folder the program runs in (its content travels beside it).</summary>
    public static string Folder => Path.GetDirectoryName(AssemblyPath)!;

    /// <summary>The full path of a program the test project builds first and records under <paramref name="key"/>.</summary>
    public static string Recorded(string key, string what)
    {
        var recorded = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;
        if (recorded is null || !File.Exists(recorded))
        {
            throw new InvalidOperationException($"The {what} was not built where the test project expects it: '{recorded}'.");
        }

        return Path.GetFullPath(recorded);
    }

    private static string Find() => Recorded("DesktopProgram", "desktop program");
}
