using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;

namespace Bench.Physics;

/// <summary>The pile of the physics benchmarks: dynamic boxes and balls, alternately, 15 by 15 to a layer on a floor.</summary>
internal static class Pile
{
    /// <summary>A headless host whose loop does not step physics by itself, with the floor and the pile of <see cref="Build"/>.</summary>
    public static HeadlessHost Start(float floorSize, int bodies, List<Rigidbody> into, bool oldPath = false)
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost();
        host.Loop.AutoStepPhysics = false;
        host.Loop.PhysicsWorld.SlowKinematics = oldPath;
        Build(floorSize, bodies, into);
        return host;
    }

    /// <summary>A static square floor of <paramref name="floorSize"/> whose top is at 0, and <paramref name="bodies"/> bodies on it around the origin.</summary>
    public static void Build(float floorSize, int bodies, List<Rigidbody> into)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(floorSize, 1f, floorSize);
        for (var i = 0; i < bodies; i++)
        {
            var obj = new SceneObject("Body " + i);
            obj.Transform.Position = new Vector3((i % 15) * 1.2f - 9f, 0.5f + (i / 225 * 1.1f), ((i / 15) % 15) * 1.2f - 9f);
            if (i % 2 == 0)
            {
                obj.AddComponent<BoxCollider>();
            }
            else
            {
                obj.AddComponent<SphereCollider>();
            }

            into.Add(obj.AddComponent<Rigidbody>());
        }
    }
}
