using System.Globalization;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// The module table: every module (a prototype under a quarter turn) with, for each of the six directions, the set
/// of modules that may stand in the neighbouring cell that way. The blocks hang as children under the root of
/// <see cref="Prototypes"/>; the connectors of their faces, guessed from their meshes by the authoring tool, are
/// stored beside the modules (<see cref="Connectors"/>), since the tool writes this table and not the blocks. After
/// loading, the table becomes <see cref="Current"/> and each module's neighbour arrays are built; the prototype
/// objects are made when a map host needs them (<see cref="ResolvePrototypes"/>). Loading and resolving: main
/// thread; reading once resolved: any thread.
/// </summary>
[ContentType]
public sealed class ModuleData : SettingsAsset, ISettingsCallbacks
{
    private SceneObject? library;

    /// <summary>The template under whose root all prototypes hang.</summary>
    public Template? Prototypes;

    /// <summary>Every module, module i at index i.</summary>
    public Module[] Modules = [];

    /// <summary>The six face connectors of each prototype, as the faces write them ("4", "4F", "2s", "1i", "3b").</summary>
    public PrototypeConnectors[] Connectors = [];

    /// <summary>The module table in use: every <see cref="ModuleSet"/> is sized and enumerated against it.</summary>
    public static Module[]? Current { get; set; }

    /// <summary>Whether the modules stand for live prototype objects.</summary>
    [ContentIgnore]
    public bool Resolved => library is { IsDestroyed: false } || (Modules.Length > 0 && Modules[0].Template is { IsDestroyed: false });

    /// <summary>Called before the table is written out; nothing is derived from it that is not stored.</summary>
    public void OnBeforeStore()
    {
    }

    /// <summary>Makes the table <see cref="Current"/>, builds each module's neighbour sets from their stored words, then their arrays.</summary>
    public void OnAfterLoad()
    {
        Current = Modules;
        var words = ModuleSet.WordsFor(Modules.Length);
        foreach (var module in Modules)
        {
            if (module.NeighborWords.Length != 6 * words)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"Module {module.Name} stores {module.NeighborWords.Length} neighbour words; a table of {Modules.Length} modules needs {6 * words}."));
            }

            var sets = new ModuleSet[6];
            for (var d = 0; d < 6; d++)
            {
                sets[d] = new ModuleSet(Modules, initializeFull: false);
                Array.Copy(module.NeighborWords, d * words, sets[d].Words, 0, words);
            }

            module.PossibleNeighbors = sets;
        }

        FillNeighborArrays(Modules);
    }

    /// <summary>Fills entry d of every module's neighbour arrays with the members of its neighbour set d, in ascending index.</summary>
    public static void FillNeighborArrays(Module[] modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        foreach (var module in modules)
        {
            var arrays = new Module[6][];
            for (var d = 0; d < 6; d++)
            {
                var set = module.PossibleNeighbors[d];
                var array = new Module[set.Count];
                set.CopyTo(array, 0);
                arrays[d] = array;
            }

            module.PossibleNeighborsArray = arrays;
        }
    }

    /// <summary>Writes each module's neighbour sets into its stored words, for a tool that writes the table out.</summary>
    public static void StoreNeighborWords(Module[] modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var words = ModuleSet.WordsFor(modules.Length);
        foreach (var module in modules)
        {
            var stored = new long[6 * words];
            for (var d = 0; d < 6; d++)
            {
                Array.Copy(module.PossibleNeighbors[d].Words, 0, stored, d * words, words);
            }

            module.NeighborWords = stored;
        }
    }

    /// <summary>
    /// Makes the prototype objects once: a copy of <see cref="Prototypes"/>, kept inactive as a root of the active
    /// scene (so nothing of it is drawn or collides, and it goes with the scene), whose children each module then
    /// stands for, with the stored connectors put on their faces. Answers the copy; a table resolved already keeps
    /// its copy. Fails when a module names a prototype the template lacks. Main thread.
    /// </summary>
    public SceneObject ResolvePrototypes()
    {
        if (library is { IsDestroyed: false } existing)
        {
            return existing;
        }

        if (Prototypes is null)
        {
            throw new InvalidOperationException($"The module table {Key} names no prototypes.");
        }

        var copy = Prototypes.Instantiate();
        copy.SetActive(false);
        copy.Name = Key + " prototypes";

        var byName = new Dictionary<string, ModulePrototype>(StringComparer.Ordinal);
        for (var i = 0; i < copy.Transform.ChildCount; i++)
        {
            if (copy.Transform.GetChild(i).SceneObject.GetComponent<ModulePrototype>() is { } prototype)
            {
                byName.TryAdd(prototype.Name, prototype);
            }
        }

        foreach (var entry in Connectors)
        {
            if (byName.TryGetValue(entry.Prototype, out var prototype))
            {
                entry.ApplyTo(prototype);
            }
        }

        foreach (var module in Modules)
        {
            if (!byName.TryGetValue(module.PrototypeName, out var prototype))
            {
                EngineObject.Destroy(copy);
                throw new InvalidOperationException($"Module {module.Name} names the prototype '{module.PrototypeName}', which {Prototypes.Key} does not hold.");
            }

            module.Template = prototype.SceneObject;
            module.SetPrototype(prototype);
        }

        library = copy;
        return copy;
    }
}
