using Engine.Hosting;
using Engine.Runtime;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// Small module tables made in code: a headless host for the prototypes' objects, and modules whose neighbour sets
/// follow a rule (which module may stand in direction d of which), set as the table in use.
/// </summary>
public sealed class TestTable : IDisposable
{
    private TestTable(HeadlessHost host, Module[] modules)
    {
        Host = host;
        Modules = modules;
    }

    public HeadlessHost Host { get; }

    public Module[] Modules { get; }

    public Module this[int index] => Modules[index];

    /// <summary>
    /// <paramref name="count"/> modules, module i of a prototype named "P{i}" with the given probability (1 by
    /// default); <paramref name="allows"/>(a, d, b) says whether module b may stand in direction d of module a.
    /// </summary>
    public static TestTable Make(int count, Func<int, int, int, bool> allows, Func<int, float>? probability = null)
    {
        var host = new HeadlessHost();
        var modules = new Module[count];
        for (var i = 0; i < count; i++)
        {
            var prototype = new SceneObject("P" + i).AddComponent<ModulePrototype>();
            prototype.Probability = probability?.Invoke(i) ?? 1f;
            modules[i] = new Module(prototype, 0, i);
        }

        ModuleData.Current = modules;
        foreach (var module in modules)
        {
            var sets = new ModuleSet[6];
            for (var d = 0; d < 6; d++)
            {
                sets[d] = new ModuleSet();
                for (var j = 0; j < count; j++)
                {
                    if (allows(module.Index, d, j))
                    {
                        sets[d].Add(modules[j]);
                    }
                }
            }

            module.PossibleNeighbors = sets;
        }

        ModuleData.FillNeighborArrays(modules);
        return new TestTable(host, modules);
    }

    /// <summary>Modules that may stand anywhere beside one another.</summary>
    public static TestTable Free(int count, Func<int, float>? probability = null) => Make(count, (_, _, _) => true, probability);

    public void Dispose()
    {
        Host.Dispose();
        ModuleData.Current = null;
        AbstractMap.Seed = null;
    }
}
