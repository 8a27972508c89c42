using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// The built-in shapes a weapon stand-in is made of, in the hand and on the carousel alike, so a weapon chosen on
/// the carousel shows in the hand in the same colour. Main thread.
/// </summary>
internal static class WeaponParts
{
    /// <summary>Adds a coloured shape below <paramref name="parent"/> at the given local pose and size.</summary>
    public static void Add(Transform parent, string name, PrimitiveMesh mesh, Vector3 at, Quaternion turn, Vector3 size, Color color)
    {
        var part = new SceneObject(name, parent.SceneObject.Scene);
        part.Transform.SetParent(parent, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalRotation = turn;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
    }

    /// <summary>A weapon's barrel colour, from its resource id.</summary>
    public static Color Tint(int weaponResId) => (weaponResId & 3) switch
    {
        1 => new Color(0.35f, 0.55f, 0.75f),
        2 => new Color(0.45f, 0.7f, 0.4f),
        3 => new Color(0.75f, 0.7f, 0.3f),
        _ => new Color(0.55f, 0.55f, 0.6f),
    };
}
