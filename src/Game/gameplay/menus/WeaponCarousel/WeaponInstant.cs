using Engine.Entities.Core;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>One spawned model of the carousel: its entry, its object and the entity of its spin.</summary>
public sealed class WeaponInstant
{
    public WeaponEntry? weaponEntry;
    public SceneObject? go;
    public Entity ent;
}
