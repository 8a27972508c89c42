using System.Reflection;

namespace Quillfrost.EndToEnd;

/// <summary>Where the built desktop program is: the test project builds it first and records its path.</summary>
internal static class DesktopProgram
{
    /// <summary>The program's main assembly, started with the dotnet host.</summary>
    public static string AssemblyPath { get; } = Find();

    /// <summary>The folder the program runs in (its content travels beside it).</summary>
    public static string Folder => Path.GetDirectoryName(AssemblyPath)!;

    private static string Find()
    {
        var recorded = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopProgram")?.Value;
        if (recorded is null || !File.Exists(recorded))
        {
            throw new InvalidOperationException($"The desktop program was not built where the test project expects it: '{recorded}'.");
        }

        return Path.GetFullPath(recorded);
    }
}
