using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Bench.Navigation;

/// <summary>Static boxes for the navigation benchmarks' floors and walls.</summary>
internal static class Blocks
{
    /// <summary>A static box centred on (x, z) of <paramref name="centre"/> whose top face lies at <paramref name="top"/>.</summary>
    public static void Block(Vector3 centre, Vector3 size, float top)
    {
        var obj = new SceneObject("block");
        obj.Transform.Position = new Vector3(centre.X, top - (size.Y * 0.5f), centre.Z);
        obj.AddComponent<BoxCollider>().Size = size;
    }
}
