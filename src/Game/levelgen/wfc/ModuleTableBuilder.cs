using System.Globalization;

namespace Quillfrost.Levelgen;

/// <summary>
/// The authoring tool that makes a module table from a block set: it guesses every face's connector from the blocks'
/// meshes (<see cref="ModulePrototype.GuessConnectors"/>, block after block in hierarchy order), numbers the
/// connectors by a fixed rule, makes a module for each quarter turn of each block that is not a repeat of an earlier
/// turn (<see cref="ModulePrototype.CompareRotatedVariants"/>), and lists for each module and direction the modules
/// that fit there face to face (<see cref="Module.Fits(int, Module)"/>, both ways round) and that neither face
/// excludes. Numbering: 0 for faces without edges in their plane (open faces), 1 for the faces the blocks mark as
/// closed by carrying connector 1 in their template (a wall, a floor; the culling never sees through connector 1),
/// then 2, 3, ... in order of first appearance. A test run writes the table out. Main thread.
/// </summary>
public static class ModuleTableBuilder
{
    /// <summary>The connector of faces through which nothing is seen.</summary>
    public const int ClosedConnector = 1;

    /// <summary>
    /// Guesses and numbers the connectors of the blocks (in hierarchy order; they share one parent). Faces that carry
    /// connector 1 beforehand mark the closed faces; every other authored connector is replaced.
    /// </summary>
    public static void GuessConnectors(IReadOnlyList<ModulePrototype> prototypes)
    {
        ArgumentNullException.ThrowIfNull(prototypes);
        var closed = new List<FaceDetails>();
        foreach (var prototype in prototypes)
        {
            foreach (var face in prototype.Faces)
            {
                if (face.Connector == ClosedConnector)
                {
                    closed.Add(face);
                }

                face.ResetConnector();
                face.Fingerprint = null;
            }
        }

        foreach (var prototype in prototypes)
        {
            prototype.GuessConnectors();
        }

        Renumber(prototypes, closed);
    }

    /// <summary>
    /// The modules of the blocks: each block under each quarter turn that does not repeat an earlier turn of it, with
    /// their neighbour sets and arrays; the modules become <see cref="ModuleData.Current"/>.
    /// </summary>
    public static Module[] BuildModules(IReadOnlyList<ModulePrototype> prototypes)
    {
        ArgumentNullException.ThrowIfNull(prototypes);
        var list = new List<Module>();
        foreach (var prototype in prototypes)
        {
            for (var rotation = 0; rotation < 4; rotation++)
            {
                var repeat = false;
                for (var earlier = 0; earlier < rotation && !repeat; earlier++)
                {
                    repeat = prototype.CompareRotatedVariants(earlier, rotation);
                }

                if (!repeat)
                {
                    list.Add(new Module(prototype, rotation, list.Count));
                }
            }
        }

        var modules = list.ToArray();
        ModuleData.Current = modules;
        foreach (var module in modules)
        {
            var sets = new ModuleSet[6];
            for (var d = 0; d < 6; d++)
            {
                var set = new ModuleSet(modules, initializeFull: false);
                foreach (var other in modules)
                {
                    if (Allows(module, d, other))
                    {
                        set.Add(other.Index);
                    }
                }

                sets[d] = set;
            }

            module.PossibleNeighbors = sets;
        }

        ModuleData.FillNeighborArrays(modules);
        return modules;
    }

    /// <summary>Whether <paramref name="other"/> may stand in direction <paramref name="direction"/> of <paramref name="module"/>.</summary>
    public static bool Allows(Module module, int direction, Module other)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(other);
        var opposite = Orientations.Opposite(direction);
        return module.Fits(direction, other) && other.Fits(opposite, module)
            && !Face(module, direction).ExcludedNeighbours.Contains(other.Prototype)
            && !Face(other, opposite).ExcludedNeighbours.Contains(module.Prototype);

        static FaceDetails Face(Module m, int d) => Orientations.IsHorizontal(d) ? m.GetFace(d) : m.Prototype.FaceAt(d);
    }

    private static void Renumber(IReadOnlyList<ModulePrototype> prototypes, List<FaceDetails> closed)
    {
        var faces = prototypes.SelectMany(p => p.Faces).ToList();
        var numbers = new Dictionary<int, int>();
        foreach (var face in faces.Where(f => f.Fingerprint!.Base.Length == 0))
        {
            numbers.TryAdd(face.Connector, 0);
        }

        foreach (var face in closed)
        {
            if (numbers.TryGetValue(face.Connector, out var taken) && taken != ClosedConnector)
            {
                throw new InvalidOperationException("A face marked closed has no edges in its plane.");
            }

            numbers[face.Connector] = ClosedConnector;
        }

        // Connectors given the same number must never meet the same kind of face, or fits would change.
        foreach (var group in numbers.GroupBy(n => n.Value).Where(g => g.Count() > 1))
        {
            var merged = group.Select(n => n.Key).ToHashSet();
            var kinds = faces.Where(f => merged.Contains(f.Connector)).GroupBy(f => f is HorizontalFaceDetails)
                .Where(k => k.Select(f => f.Connector).Distinct().Count() > 1).ToList();
            if (kinds.Count > 0)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"Faces of different shapes would share connector {group.Key}: {string.Join(", ", merged)}."));
            }
        }

        var next = 2;
        foreach (var face in faces)
        {
            if (!numbers.ContainsKey(face.Connector))
            {
                numbers[face.Connector] = next++;
            }
        }

        foreach (var face in faces)
        {
            face.Connector = numbers[face.Connector];
        }
    }
}
