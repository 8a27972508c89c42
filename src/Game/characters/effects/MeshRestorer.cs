using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>Puts back the mesh its object had at creation whenever it is switched off (after an effect swapped it). Content type; main thread.</summary>
[ContentType]
public sealed class MeshRestorer : Component
{
    [ContentIgnore]
    public MeshFilter? mf { get; private set; }

    [ContentIgnore]
    public EditableMesh? sharedMesh { get; private set; }

    protected override void Awake()
    {
        mf = GetComponent<MeshFilter>();
        sharedMesh = mf?.sharedMesh;
    }

    protected override void OnDisable()
    {
        if (mf is { IsDestroyed: false } filter)
        {
            filter.sharedMesh = sharedMesh;
        }
    }
}
