using Engine.Runtime;

namespace Engine.Sequencing;

/// <summary>
/// An authored binding of a director: the object a track of its sequence drives. When the track names a
/// <see cref="TrackAsset.BindingType"/> that is a component type, the track is given the object's first component of
/// that type; otherwise the object itself. Plain content record.
/// </summary>
public sealed class SequenceBinding
{
    public TrackAsset? track;

    public SceneObject? target;
}
