using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// A test component for scenes loaded side by side: while its cross-scene reference (a persistent id, resolved
/// through <see cref="PersistentId.TryFind"/>) finds an object, it turns its own object about its local up axis
/// and the referenced object's renderer about the world up axis, 10° per second each. The renderer is looked up
/// again once the referenced object is gone. Main thread.
/// </summary>
[ContentType]
public sealed class TestCrossScene : Component
{
    /// <summary>Degrees turned per second.</summary>
    public const float DegreesPerSecond = 10f;

    /// <summary>The persistent id of the referenced object, in any loaded scene.</summary>
    public Guid crossSceneReference;

    private PersistentId? resolvedFor;

    [ContentIgnore]
    public MeshRenderer? cachedRenderer { get; private set; }

    /// <summary>Forgets the cached renderer.</summary>
    public void ClearCache()
    {
        cachedRenderer = null;
        resolvedFor = null;
    }

    /// <summary>Resolves the reference 10,000 times: a timing probe. Answers how many resolved.</summary>
    public int TestPerformance()
    {
        var found = 0;
        for (var i = 0; i < 10000; i++)
        {
            if (PersistentId.TryFind(crossSceneReference, out _))
            {
                found++;
            }
        }

        return found;
    }

    protected override void Update()
    {
        if (!PersistentId.TryFind(crossSceneReference, out var target))
        {
            // The referenced object was removed (or is not loaded): what was cached belongs to it.
            if (resolvedFor is not null)
            {
                ClearCache();
            }

            return;
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = Transform.LocalRotation * turn;
        if (!ReferenceEquals(resolvedFor, target) || cachedRenderer is null || cachedRenderer.IsDestroyed)
        {
            resolvedFor = target;
            cachedRenderer = target.SceneObject.GetComponentInChildren<MeshRenderer>();
        }

        if (cachedRenderer is { } renderer)
        {
            var t = renderer.Transform;
            t.Rotation = turn * t.Rotation;
        }
    }
}
