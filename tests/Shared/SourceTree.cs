namespace TestSupport;

/// <summary>The checkout the tests were built from, for the tests that read the sources beside the compiled code.</summary>
internal static class SourceTree
{
    /// <summary>The checkout's root folder: the tests run from their own output folders inside it.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillfrost.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Quillfrost.slnx above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// The C# files under the folder (relative to the root, with forward slashes), build output left out, in
    /// ordinal order, each with its path relative to that folder.
    /// </summary>
    public static IEnumerable<(string Relative, string Path)> CSharpFiles(string folder)
    {
        var root = System.IO.Path.Combine(Root(), folder);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!relative.StartsWith("obj/", StringComparison.Ordinal) && !relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                yield return (relative, file);
            }
        }
    }
}
