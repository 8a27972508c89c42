using System.Text;
using System.Text.RegularExpressions;
using Engine.Runtime;
using NetArchTest.Rules;

namespace Quillfrost.Tests.Architecture;

/// <summary>
/// The game's subsystems keep one order, lowest first: a layer uses only the layers before it, and the engine never
/// uses the game. The rule is read from the compiled IL, so a fully qualified name counts as much as a using line; the
/// sources add what the IL cannot show: each folder's files declare its own namespaces (a type declared in a later
/// folder under an earlier namespace would hide there), and a constant, which the compiler copies, is still named by
/// a using line. Where a lower layer must reach a higher one, it declares the seam and the higher one registers its
/// implementation.
/// </summary>
public sealed partial class LayeringTests
{
    /// <summary>A layer of the game: its folder under src/Game (root: the files directly in it) and its namespaces.</summary>
    public sealed record Layer(string Name, params string[] Namespaces);

    // Lowest first. A new subsystem (cartmode, then levelgen, which fills the cart mode's path segments) is one row.
    private static readonly Layer[] Order =
    [
        // The product's fixed names (GameInfo), at the root of the assembly: they use nothing and every layer reads them.
        new("root", "Quillfrost"),
        new("protocol", "Quillfrost.Protocol"),
        // QFT holds core's allocation-free lists and component helpers under their original names.
        new("core", "Quillfrost.Core", "QFT"),
        new("net", "Quillfrost.Net"),
        new("netobjects", "Quillfrost.NetObjects"),
        new("characters", "Quillfrost.Characters", "Quillfrost.Characters.Authoring"),
        new("simulation", "Quillfrost.Simulation", "Quillfrost.Simulation.Authoring"),
        new("gameplay", "Quillfrost.Gameplay"),
        new("cartmode", "Quillfrost.Cartmode"),
        new("levelgen", "Quillfrost.Levelgen"),
    ];

    // Uses against the order that are allowed, one line each with its reason: (using type, used type, reason). An
    // allowed use names the type in full, not through a using line, which the sources' check would refuse.
    private static readonly (string From, string To, string Reason)[] Exceptions = [];

    private static readonly System.Reflection.Assembly Game = typeof(GameInfo).Assembly;

    public static TheoryData<string> Layers()
    {
        var names = new TheoryData<string>();
        foreach (var layer in Order)
        {
            names.Add(layer.Name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(Layers))]
    public void ALayerUsesOnlyTheLayersBeforeIt(string name)
    {
        var index = Array.FindIndex(Order, l => l.Name == name);
        var layer = Order[index];
        var above = Order.Skip(index + 1).SelectMany(l => l.Namespaces).ToArray();
        var mine = Types.InAssembly(Game).That().ResideInNamespaceMatching(Exactly(layer.Namespaces)).GetTypes();

        // A layer whose folder is not there yet has its row ready and nothing to check.
        Assert.True(mine.Any() || !Directory.Exists(Path.Combine(SourceTree.Root(), "src/Game", layer.Name)), $"{layer.Name} has a folder but no types");
        if (above.Length == 0)
        {
            return;
        }

        var result = Types.InAssembly(Game)
            .That().ResideInNamespaceMatching(Exactly(layer.Namespaces))
            .ShouldNot().HaveDependencyOnAny(above)
            .GetResult();

        var failing = result.IsSuccessful ? [] : Explain(result.FailingTypeNames, ns => above.Contains(ns));
        Assert.True(failing.Count == 0, Report($"{layer.Name} uses layers after it", failing));
    }

    [Fact]
    public void EveryNamespaceOfTheGameHasItsPlaceInTheOrder()
    {
        var placed = Order.SelectMany(l => l.Namespaces).ToHashSet(StringComparer.Ordinal);
        var unplaced = TypeDependencies.AllTypes(Game)
            .Select(TypeDependencies.NamespaceOf)
            .Where(n => n.Length > 0 && !placed.Contains(n) && !IsCompilerEmbedded(n))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(unplaced.Count == 0, $"Namespaces with no row in the layer order: {string.Join(", ", unplaced)}");
    }

    [Fact]
    public void EachFolderDeclaresItsOwnNamespacesAndNamesNoLaterLayer()
    {
        var faults = new List<string>();
        foreach (var (relative, file) in SourceTree.CSharpFiles("src/Game"))
        {
            var folder = relative.Contains('/', StringComparison.Ordinal) ? relative[..relative.IndexOf('/', StringComparison.Ordinal)] : "root";
            var index = Array.FindIndex(Order, l => l.Name == folder);
            if (index < 0)
            {
                faults.Add($"  {relative}: the folder {folder} has no row in the layer order");
                continue;
            }

            var text = File.ReadAllText(file);
            foreach (Match declared in DeclaredNamespace().Matches(text))
            {
                if (!Order[index].Namespaces.Contains(declared.Groups[1].Value))
                {
                    faults.Add($"  {relative} declares namespace {declared.Groups[1].Value}, which is not {folder}'s");
                }
            }

            var later = Order.Skip(index + 1).SelectMany(l => l.Namespaces).ToHashSet(StringComparer.Ordinal);
            foreach (Match used in UsedNamespace().Matches(text))
            {
                var name = used.Groups[1].Value;
                if (later.Contains(name) || later.Contains(NamespaceOfName(name)))
                {
                    faults.Add($"  {relative} names {name} ({LayerOfNamespace(later.Contains(name) ? name : NamespaceOfName(name))}) in a using line");
                }
            }
        }

        Assert.True(faults.Count == 0, Report("Files against the layer order", faults));
    }

    [Fact]
    public void TheEngineNeverUsesTheGame()
    {
        var engine = typeof(EngineLoop).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == Game.GetName().Name);

        string[] game = ["Quillfrost", "QFT"];
        var result = Types.InAssembly(engine).ShouldNot().HaveDependencyOnAny(game).GetResult();
        var failing = result.IsSuccessful ? [] : Explain(result.FailingTypeNames, ns => game.Any(g => ns == g || ns.StartsWith(g + ".", StringComparison.Ordinal)));
        Assert.True(failing.Count == 0, Report("The engine uses the game", failing));
    }

    [Fact]
    public void TheGameUsesTheEngineNotItsLibraries()
    {
        // The window and physics libraries stay behind the engine's rendering, input, audio and physics parts.
        string[] libraries = ["Raylib_cs", "Jitter2"];
        var result = Types.InAssembly(Game).ShouldNot().HaveDependencyOnAny(libraries).GetResult();
        var failing = result.IsSuccessful ? [] : Explain(result.FailingTypeNames, ns => libraries.Any(l => ns == l || ns.StartsWith(l + ".", StringComparison.Ordinal)));
        Assert.True(failing.Count == 0, Report("The game uses the engine's libraries", failing));
    }

    [Fact]
    public void EveryExceptionStillNamesAUseAgainstTheOrder()
    {
        // An exception whose use is gone would excuse the next one that comes back unseen.
        foreach (var (from, to, _) in Exceptions)
        {
            var type = TypeDependencies.AllTypes(Game).SingleOrDefault(t => t.FullName == from);
            Assert.True(type is not null && TypeDependencies.Of(type).ContainsKey(to), $"The exception {from} → {to} no longer applies.");
        }
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex DeclaredNamespace();

    // "using X;", "using static X.Y;" and "using A = X.Y;", at the top of a file or inside a namespace block.
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsedNamespace();

    // ResideInNamespace matches by prefix, which would take Quillfrost.NetObjects for Quillfrost.Net.
    private static string Exactly(string[] namespaces) => "^(" + string.Join("|", namespaces.Select(Regex.Escape)) + ")$";

    // The compiler embeds its own attribute types (nullable, ref-safety) into the assembly.
    private static bool IsCompilerEmbedded(string ns) => ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);

    /// <summary>For each type the rule engine failed, which of its references reach the forbidden namespaces.</summary>
    private static List<string> Explain(IEnumerable<string> failingNames, Func<string, bool> forbidden)
    {
        var failing = failingNames.ToHashSet(StringComparer.Ordinal);
        var lines = new List<string>();
        foreach (var type in TypeDependencies.AllTypes(Game).Concat(TypeDependencies.AllTypes(typeof(EngineLoop).Assembly)))
        {
            if (!failing.Remove(type.FullName))
            {
                continue;
            }

            var uses = TypeDependencies.Of(type)
                .Where(u => forbidden(NamespaceOfName(u.Key)) && !Excepted(type.FullName, u.Key))
                .OrderBy(u => u.Key, StringComparer.Ordinal)
                .Select(u => $"  {type.FullName} uses {u.Key} ({LayerOf(u.Key)}) in {u.Value}");
            lines.AddRange(uses);
        }

        // A type the rule engine failed but whose uses the walk above cannot find is still a failure.
        lines.AddRange(failing.Select(f => $"  {f} uses a forbidden namespace through a reference the explanation does not read"));
        return lines;
    }

    private static bool Excepted(string from, string to) => Exceptions.Any(e => e.From == from && e.To == to);

    // An outermost type's full name is its namespace, a dot and a name without dots.
    private static string NamespaceOfName(string typeName) => typeName.LastIndexOf('.') is var dot and >= 0 ? typeName[..dot] : "";

    private static string LayerOf(string typeName) => LayerOfNamespace(NamespaceOfName(typeName));

    private static string LayerOfNamespace(string ns) => Order.FirstOrDefault(l => l.Namespaces.Contains(ns))?.Name ?? ns;

    private static string Report(string what, List<string> lines)
    {
        var text = new StringBuilder(what).Append(':').AppendLine();
        foreach (var line in lines)
        {
            text.AppendLine(line);
        }

        return text.ToString();
    }
}
