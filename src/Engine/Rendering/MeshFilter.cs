using Engine.Assets;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Holds an object's editable <see cref="EditableMesh"/>: <see cref="sharedMesh"/> may be shared by several objects, and
/// <see cref="mesh"/> makes the object a copy of its own on first use, so editing it changes no other object.
/// Content names a built-in shape (<c>{ "$type": "MeshFilter", "primitive": "Cube" }</c>), whose geometry becomes
/// the shared mesh when the component wakes. Main thread.
/// </summary>
[ContentType]
public sealed class MeshFilter : Component
{
    private EditableMesh? shared;
    private bool ownsCopy;

    /// <summary>The built-in shape whose geometry the filter starts with; none leaves it empty.</summary>
    public PrimitiveMesh? primitive { get; set; }

    /// <summary>The mesh as it is, possibly shared; setting it drops the object's own copy.</summary>
    [ContentIgnore]
    public EditableMesh? sharedMesh
    {
        get => shared;
        set
        {
            shared = value;
            ownsCopy = false;
        }
    }

    /// <summary>The object's own mesh: on first use a copy of the shared mesh replaces it. None without a mesh.</summary>
    [ContentIgnore]
    public EditableMesh? mesh
    {
        get
        {
            if (!ownsCopy && shared is not null)
            {
                shared = shared.Clone();
                ownsCopy = true;
            }

            return shared;
        }

        set
        {
            shared = value;
            ownsCopy = value is not null;
        }
    }

    protected override void Awake()
    {
        if (shared is null && primitive is { } kind)
        {
            shared = EditableMesh.FromPrimitive(kind);
        }
    }
}
