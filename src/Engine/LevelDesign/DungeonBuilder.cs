using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Base of builders: a component beside the <see cref="Dungeon"/> that lays out a model from a configuration
/// (<see cref="BuildDungeon"/>) and then marks it (<see cref="EmitMarkers"/>), which the dungeon calls in that order.
/// The base keeps the marker list, a blackboard of named floats for the emitters and the configuration and model of
/// the last build. A builder may also be driven alone (tests): then no marker-override volumes apply. Main thread.
/// </summary>
public abstract class DungeonBuilder : Component
{
    private readonly List<DungeonMarker> markers = [];

    // Markers before this index have passed the marker-override volumes, so a second pass leaves them alone.
    private int overridden;

    /// <summary>The configuration of the last build.</summary>
    public DungeonConfig? Config { get; private set; }

    /// <summary>The model of the last build.</summary>
    public DungeonModel? Model { get; private set; }

    /// <summary>The dungeon building with this builder, or none when it is driven alone.</summary>
    public Dungeon? Dungeon { get; internal set; }

    public DungeonBlackboard Blackboard { get; } = new();

    /// <summary>The markers emitted so far in this build, in order.</summary>
    public IReadOnlyList<DungeonMarker> Markers => markers;

    /// <summary>The markers as a span, for the theme pass.</summary>
    internal Span<DungeonMarker> MarkerSpan => CollectionsMarshal.AsSpan(markers);

    /// <summary>
    /// Lays out the model. The base stores the configuration and the model and clears the marker list; a builder
    /// calls it first. Answers false when the build cannot go on (a configuration or model of another kind): the
    /// dungeon then emits, themes and notifies nothing.
    /// </summary>
    public virtual bool BuildDungeon(DungeonConfig config, DungeonModel model)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(model);
        Config = config;
        Model = model;
        ClearMarkers();
        return true;
    }

    /// <summary>Marks the layout. The base's pass clears the marker list; a builder calls it first.</summary>
    public virtual void EmitMarkers() => ClearMarkers();

    /// <summary>Appends a marker.</summary>
    public void EmitMarker(string name, in Matrix4x4 transform, IntVector gridPosition, int cellId, Vector3 metadata = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        markers.Add(new DungeonMarker(name, transform, gridPosition, cellId, metadata));
    }

    public void ClearMarkers()
    {
        markers.Clear();
        overridden = 0;
    }

    /// <summary>
    /// Applies the dungeon's marker-override volumes to the markers emitted since the last time (every marker passes
    /// once): builders call it at the end of their marker pass, and the dungeon again after the emitters.
    /// </summary>
    public void ApplyMarkerOverrideVolumes()
    {
        if (Dungeon is { } dungeon)
        {
            int kept = overridden;
            for (int i = overridden; i < markers.Count; i++)
            {
                var marker = markers[i];
                if (dungeon.OverrideMarkerName(marker, out var name))
                {
                    if (name.Length == 0)
                    {
                        continue;
                    }

                    marker = marker with { Name = name };
                }

                markers[kept++] = marker;
            }

            markers.RemoveRange(kept, markers.Count - kept);
        }

        overridden = markers.Count;
    }
}
