using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Base of marker emitters: components beside the <see cref="Dungeon"/> that add markers after the builder's own, in
/// their order on the object (enabled ones only). Main thread.
/// </summary>
public abstract class DungeonMarkerEmitter : Component
{
    /// <summary>Adds markers to the builder of the current build; called once per build.</summary>
    public abstract void EmitMarkers(DungeonBuilder builder);
}
