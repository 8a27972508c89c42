using Engine.Assets;
using Engine.Characters;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// A monster template's own set-up: when it wakes it dresses its object as a monster of <see cref="kind"/> in
/// <see cref="tint"/> (<see cref="MonsterKit.Dress"/>), unless the object already has a motion controller. With a
/// <see cref="surface"/>, every collider of the body it made is that surface for hits (the body is built in code, so
/// its parts cannot name a surface in content), and a dead body lies for <see cref="destroyDelay"/>. Templates list
/// it before the prop shell, which finds the parts it made. Main thread.
/// </summary>
[ContentType]
public sealed class MonsterMotionSet : Component
{
    public MonsterKind kind;

    public Color tint = new(0.45f, 0.6f, 0.4f);

    /// <summary>The surface type of the body's parts (monster flesh); none leaves them without one.</summary>
    public SurfaceType? surface;

    /// <summary>
    /// Seconds a dead monster's body lies before its owner removes the prop, given to the health component the kit
    /// adds: 0 removes it at once, below 0 leaves it for good.
    /// </summary>
    public float destroyDelay;

    protected override void Awake()
    {
        if (GetComponent<MotionController>() is null)
        {
            MonsterKit.Dress(SceneObject, kind, tint);
            if (GetComponent<HealthManager>() is { } health)
            {
                health.destoryDelay = destroyDelay;
            }
        }

        if (surface is not null)
        {
            MonsterKit.SetSurface(SceneObject, surface);
        }
    }
}
