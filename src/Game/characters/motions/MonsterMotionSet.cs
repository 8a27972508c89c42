using Engine;

namespace Quillfrost.Characters;

/// <summary>
/// A monster template's own set-up: when it wakes it dresses its object as a monster of <see cref="kind"/> in
/// <see cref="tint"/> (<see cref="MonsterKit.Dress"/>), unless the object already has a motion controller. Templates
/// list it before the prop shell, which finds the parts it made. Main thread.
/// </summary>
[ContentType]
public sealed class MonsterMotionSet : Component
{
    public MonsterKind kind;

    public Color tint = new(0.45f, 0.6f, 0.4f);

    protected override void Awake()
    {
        if (GetComponent<MotionController>() is null)
        {
            MonsterKit.Dress(SceneObject, kind, tint);
        }
    }
}
