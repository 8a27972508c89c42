using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// An authoring tool for destructible structures: it collects the breakable parts below <see cref="rootToSearch"/>
/// that stand inside the box of <see cref="boundToUse"/> (<see cref="FindAllDP"/>), for an author to move, turn or
/// make invulnerable together. The remaining fields are the author's editing state and do nothing at run time.
/// Main thread. Content type.
/// </summary>
[ContentType]
public sealed class ObjectSelector : Component
{
    private static readonly Vector3[] Corners = [new(-1, -1, -1), new(-1, -1, 1), new(-1, 1, -1), new(-1, 1, 1), new(1, -1, -1), new(1, -1, 1), new(1, 1, -1), new(1, 1, 1)];

    /// <summary>Where the parts are looked for.</summary>
    public Transform? rootToSearch;

    /// <summary>The box the parts must stand in.</summary>
    public BoxCollider? boundToUse;

    public Vector3 objPosition;

    public Vector3 objRot;

    public Vector3 boundCenter;

    public Vector3 boundSize;

    public List<DestructablePart> foundDPs = [];

    public bool invulnerable;

    /// <summary>
    /// The parts below <see cref="rootToSearch"/> (inactive ones too) whose world position lies inside the world box
    /// of <see cref="boundToUse"/>, in hierarchy order; none when either is missing or no part lies inside.
    /// </summary>
    public List<DestructablePart>? FindAllDP()
    {
        if (rootToSearch is not { IsDestroyed: false } root || boundToUse is not { IsDestroyed: false } box)
        {
            return null;
        }

        var bounds = WorldBox(box);
        var found = new List<DestructablePart>();
        root.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        found.RemoveAll(part => !bounds.Contains(part.Transform.Position));
        return found.Count > 0 ? found : null;
    }

    /// <summary>The world box around the collider's box, its object's pose and scale applied, whether or not the collider is enabled.</summary>
    private static Bounds WorldBox(BoxCollider box)
    {
        var matrix = box.Transform.LocalToWorldMatrix;
        var half = box.Size * 0.5f;
        var first = Vector3.Transform(box.Center + (Corners[0] * half), matrix);
        var bounds = new Bounds(first, Vector3.Zero);
        for (int i = 1; i < Corners.Length; i++)
        {
            bounds.Encapsulate(Vector3.Transform(box.Center + (Corners[i] * half), matrix));
        }

        return bounds;
    }
}
