using System.Globalization;
using System.Text;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// The tool that writes the module table (assets/levelgen/wfc_modules.settings.json) from the block set
/// (wfc_blocks.template.json): connectors guessed from the blocks' boxes, one module per distinct quarter turn, the
/// neighbour sets from the face rule. As a test it fails when the asset is not what the tool makes of the blocks;
/// to write it after changing a block, run
/// <c>QUILLFROST_WRITE_MODULE_TABLE=1 dotnet test tests/Game.Tests --filter ModuleTableTool</c>.
/// </summary>
[Collection(LevelgenStatics.Name)]
public sealed class ModuleTableTool
{
    private const string WriteSwitch = "QUILLFROST_WRITE_MODULE_TABLE";

    [Fact]
    public void TheModuleTableIsWhatTheToolMakesOfTheBlocks()
    {
        using var blocks = BlockSet.Create();
        var (_, prototypes) = blocks.Instantiate();
        ModuleTableBuilder.GuessConnectors(prototypes);
        var modules = ModuleTableBuilder.BuildModules(prototypes);
        var text = Write(prototypes, modules);

        var path = SourcePath();
        if (Environment.GetEnvironmentVariable(WriteSwitch) == "1")
        {
            File.WriteAllText(path, text);
        }

        var stored = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        Assert.True(stored == text, $"{path} is not what the tool makes of the blocks; run it with {WriteSwitch}=1 (see this class). It would write:\n{Summary(prototypes, modules)}");
    }

    /// <summary>The table as the asset holds it.</summary>
    public static string Write(IReadOnlyList<ModulePrototype> prototypes, Module[] modules)
    {
        var data = new ModuleData { Modules = modules, Connectors = [.. prototypes.Select(PrototypeConnectors.Of)] };
        data.OnBeforeStore();
        ModuleData.StoreNeighborWords(modules);
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append("// Written by the module-table tool (tests/Game.Tests/levelgen/ModuleTableTool.cs) from wfc_blocks.template.json:\n");
        s.Append("// each block's six face connectors (left, down, back, right, up, forward; s symmetric, F flipped, i the same\n");
        s.Append("// turned, b c d turned once, twice, three times) and its modules, with the words of their six neighbour sets.\n");
        s.Append("{\n  \"$type\": \"ModuleData\",\n  \"Prototypes\": \"").Append(BlockSet.TemplateKey).Append("\",\n  \"Connectors\": [\n");
        for (var i = 0; i < data.Connectors.Length; i++)
        {
            var entry = data.Connectors[i];
            s.Append("    { \"Prototype\": \"").Append(entry.Prototype).Append("\", \"Faces\": [")
                .Append(string.Join(", ", entry.Faces.Select(f => "\"" + f + "\""))).Append("] }")
                .Append(i + 1 < data.Connectors.Length ? ",\n" : "\n");
        }

        s.Append("  ],\n  \"Modules\": [\n");
        for (var i = 0; i < modules.Length; i++)
        {
            var m = modules[i];
            s.Append(c, $"    {{ \"Name\": \"{m.Name}\", \"PrototypeName\": \"{m.PrototypeName}\", \"Rotation\": {m.Rotation}, \"Index\": {m.Index}, ")
                .Append("\"PLogP\": ").Append(m.PLogP.ToString("R", c)).Append(", \"NeighborWords\": [")
                .Append(string.Join(", ", m.NeighborWords.Select(w => w.ToString(c)))).Append("] }")
                .Append(i + 1 < modules.Length ? ",\n" : "\n");
        }

        s.Append("  ]\n}\n");
        return s.ToString();
    }

    /// <summary>What a reader checks after changing the blocks: each block's faces, each module's neighbour counts.</summary>
    public static string Summary(IReadOnlyList<ModulePrototype> prototypes, Module[] modules)
    {
        var s = new StringBuilder();
        foreach (var p in prototypes)
        {
            s.Append(p.Name).Append(": ").AppendJoin(' ', p.Faces.Select(f => f.ToString())).Append('\n');
        }

        foreach (var m in modules)
        {
            s.Append(m.Name).Append(": ").AppendJoin(' ', m.PossibleNeighbors.Select(n => n.Count)).Append('\n');
        }

        return s.ToString();
    }

    private static string SourcePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillfrost.slnx")))
            {
                return Path.Combine(dir.FullName, "assets", "levelgen", BlockSet.TableKey + ".settings.json");
            }
        }

        throw new InvalidOperationException("The repository's root was not found above " + AppContext.BaseDirectory);
    }
}
