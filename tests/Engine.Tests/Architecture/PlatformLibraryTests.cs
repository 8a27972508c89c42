using System.Text.RegularExpressions;
using Engine.Runtime;
using NetArchTest.Rules;

namespace Engine.Tests.Architecture;

/// <summary>
/// The window library (Raylib) and the physics library (Jitter2) each stay behind one part of the engine, so the rest
/// of the engine, and the game above it, keep to the engine's own types and a library could be swapped in one place.
/// Read from the compiled IL (a fully qualified name counts as much as a using line) and from the sources, which
/// still name a library's constant that the compiler has copied into the code.
/// </summary>
public sealed class PlatformLibraryTests
{
    private static readonly System.Reflection.Assembly EngineAssembly = typeof(EngineLoop).Assembly;

    public static TheoryData<string, string[], string[]> Libraries() => new()
    {
        {
            "Raylib_cs",
            ["Engine.Rendering.RaylibBackend"],
            ["Engine.Input.RaylibInputSource", "Engine.Audio.RaylibAudioPlayer"]
        },
        { "Jitter2", ["Engine.Physics"], [] },
    };

    // Where each library may appear in the sources, folders under src/Engine or single files.
    public static TheoryData<string, string[]> SourcePlaces() => new()
    {
        { "Raylib_cs", ["Rendering/RaylibBackend/", "Input/RaylibInputSource.cs", "Audio/RaylibAudioPlayer.cs"] },
        { "Jitter2", ["Physics/"] },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void ALibraryIsUsedOnlyBehindItsPart(string library, string[] namespaces, string[] types)
    {
        var users = Types.InAssembly(EngineAssembly).That().HaveDependencyOn(library).GetTypes()
            .Select(t => OuterName(t.FullName!))
            .Where(n => !namespaces.Contains(NamespaceOf(n)) && !types.Contains(n))
            .ToHashSet(StringComparer.Ordinal);

        var failing = new List<string>();
        foreach (var type in TypeDependencies.AllTypes(EngineAssembly).Where(t => users.Remove(t.FullName)))
        {
            failing.AddRange(TypeDependencies.Of(type)
                .Where(u => u.Key.StartsWith(library + ".", StringComparison.Ordinal))
                .OrderBy(u => u.Key, StringComparer.Ordinal)
                .Select(u => $"  {type.FullName} uses {u.Key} in {u.Value}"));
        }

        failing.AddRange(users.Select(n => $"  {n} uses {library} through a reference the explanation does not read"));
        Assert.True(failing.Count == 0, $"{library} is used outside {string.Join(", ", namespaces.Concat(types))}:\n{string.Join('\n', failing)}");
    }

    [Theory]
    [MemberData(nameof(SourcePlaces))]
    public void NoOtherSourceNamesTheLibrary(string library, string[] places)
    {
        // A using line of the library, or a name qualified with it.
        var named = new Regex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?" + Regex.Escape(library) + @"\b|\b" + Regex.Escape(library) + @"\.[A-Z]", RegexOptions.Multiline);
        var faults = SourceTree.CSharpFiles("src/Engine")
            .Where(f => !places.Any(p => p.EndsWith('/') ? f.Relative.StartsWith(p, StringComparison.Ordinal) : f.Relative == p))
            .Where(f => named.IsMatch(File.ReadAllText(f.Path)))
            .Select(f => f.Relative)
            .ToList();

        Assert.True(faults.Count == 0, $"Files outside {string.Join(", ", places)} name {library}: {string.Join(", ", faults)}");
    }

    // A nested type's reflection name carries its outer type before a plus.
    private static string OuterName(string fullName) => fullName.Split('+')[0];

    private static string NamespaceOf(string typeName) => typeName.LastIndexOf('.') is var dot and >= 0 ? typeName[..dot] : "";
}
