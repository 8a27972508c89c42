using Engine.Rendering;

namespace Quillfrost.Levelgen;

/// <summary>
/// An authoring aid for one prototype: for a face, which other block and turn would fit against it, so that an
/// editor can show a matching neighbour. Meshes are cached per prototype. Main thread.
/// </summary>
public sealed class ModulePrototypeEditorData
{
    private readonly Dictionary<ModulePrototype, EditableMesh?> meshes = [];

    /// <summary>The aid for a prototype and every prototype under the same parent (itself included).</summary>
    public ModulePrototypeEditorData(ModulePrototype modulePrototype)
    {
        ArgumentNullException.ThrowIfNull(modulePrototype);
        ModulePrototype = modulePrototype;
        var list = new List<ModulePrototype>();
        if (modulePrototype.Transform.Parent is { } parent)
        {
            for (var i = 0; i < parent.ChildCount; i++)
            {
                if (parent.GetChild(i).SceneObject.GetComponent<ModulePrototype>() is { } prototype)
                {
                    list.Add(prototype);
                }
            }
        }
        else
        {
            list.Add(modulePrototype);
        }

        prototypes = [.. list];
    }

    /// <summary>The prototype the aid is for.</summary>
    public ModulePrototype ModulePrototype { get; }

    /// <summary>Every prototype under the same parent, the aid's own included.</summary>
    public readonly ModulePrototype[] prototypes;

    /// <summary>The prototype's mesh, or none; cached.</summary>
    public EditableMesh? getMesh(ModulePrototype prototype)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        if (!meshes.TryGetValue(prototype, out var mesh))
        {
            mesh = prototype.GetMesh(createEmptyFallbackMesh: false);
            meshes[prototype] = mesh;
        }

        return mesh;
    }

    /// <summary>
    /// A block that fits against the face in direction <paramref name="direction"/>: the first other prototype,
    /// not excluded on either side, whose face looking back matches (for a side face, under the first turn that
    /// makes it look back with a fitting flip), with the turn to give it; no mesh and turn 0 when none fits.
    /// </summary>
    public ConnectorHint GetConnectorHint(int direction)
    {
        var face = ModulePrototype.FaceAt(direction);
        foreach (var other in prototypes)
        {
            if (other == ModulePrototype || face.ExcludedNeighbours.Contains(other))
            {
                continue;
            }

            if (face is HorizontalFaceDetails side)
            {
                for (var j = 0; j < 4; j++)
                {
                    var back = (HorizontalFaceDetails)other.FaceAt(Orientations.Rotate(direction, j + 2));
                    if (!back.ExcludedNeighbours.Contains(ModulePrototype) && back.Connector == side.Connector
                        && ((side.Symmetric && back.Symmetric) || back.Flipped != side.Flipped))
                    {
                        return new ConnectorHint(getMesh(other), j);
                    }
                }
            }
            else
            {
                var flat = (VerticalFaceDetails)face;
                var back = (VerticalFaceDetails)other.FaceAt(Orientations.Opposite(direction));
                if (!back.ExcludedNeighbours.Contains(ModulePrototype) && back.Connector == flat.Connector)
                {
                    return new ConnectorHint(getMesh(other), flat.Rotation - back.Rotation);
                }
            }
        }

        return new ConnectorHint(null, 0);
    }

    /// <summary>A block that fits (its mesh, or none) and the quarter turns to give it.</summary>
    public readonly record struct ConnectorHint(EditableMesh? Mesh, int Rotation);
}
