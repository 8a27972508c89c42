using System.Globalization;

namespace Quillfrost.Levelgen;

/// <summary>
/// A map of fixed height, unbounded in x and z: a slot is made the first time its position is asked for, as a copy
/// of its layer's slot in the prototype column (<see cref="GetDefaultSlot"/>), unless it lies farther than
/// <see cref="RangeLimit"/> from <see cref="rangeLimitCenter"/>, which keeps one collapse's propagation local.
/// Boundary constraints are applied to the column once, so every slot made later inherits them. Slots are never
/// deleted. One thread at a time (the streamer's map lock).
/// </summary>
public sealed class InfiniteMap : AbstractMap
{
    private readonly Dictionary<Vector3Int, Slot> slots = [];
    private readonly TilingMap defaultColumn;
    private bool muteRangeLimitWarning;

    /// <summary>A map of <paramref name="height"/> layers over <see cref="ModuleData.Current"/>, which must hold a module.</summary>
    public InfiniteMap(int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Height = height;
        defaultColumn = new TilingMap(new Vector3Int(1, height, 1));
    }

    /// <summary>Layers; y runs from 0 to <see cref="Height"/> − 1.</summary>
    public int Height { get; }

    /// <summary>The centre of the range limit (the streamer sets it for each chunk).</summary>
    public Vector3Int rangeLimitCenter { get; set; }

    /// <summary>No new slot is made farther than this from <see cref="rangeLimitCenter"/>.</summary>
    public int RangeLimit { get; set; } = 80;

    /// <summary>Slots made so far.</summary>
    public int SlotCount => slots.Count;

    /// <summary>
    /// None below layer 0 or at <see cref="Height"/> and above; a slot made already wherever it lies; none beyond
    /// the range limit (nothing is made); otherwise a new copy of the column slot of its layer.
    /// </summary>
    public override Slot? GetSlot(Vector3Int position)
    {
        if (position.Y < 0 || position.Y >= Height)
        {
            return null;
        }

        if (slots.TryGetValue(position, out var slot))
        {
            return slot;
        }

        if (IsOutsideOfRangeLimit(position))
        {
            return null;
        }

        slot = new Slot(position, this, defaultColumn.GetSlot(position)!);
        slots.Add(position, slot);
        return slot;
    }

    /// <summary>Whether the position lies farther than <see cref="RangeLimit"/> from the centre (Euclidean, from float components).</summary>
    public bool IsOutsideOfRangeLimit(Vector3Int position) => (position - rangeLimitCenter).Magnitude > RangeLimit;

    /// <summary>The slots made so far.</summary>
    public override IEnumerable<Slot> GetAllSlots() => slots.Values;

    /// <summary>The column slot of a layer.</summary>
    public Slot GetDefaultSlot(int y) => defaultColumn.GetSlot(new Vector3Int(0, y, 0))
        ?? throw new ArgumentOutOfRangeException(nameof(y), y, "The layer lies outside the map.");

    /// <summary>Whether a slot was made at the position.</summary>
    public bool IsSlotInitialized(Vector3Int position) => slots.ContainsKey(position);

    /// <summary>
    /// Applies each constraint to the column slot of its layer (a negative layer counts from the top): up and down
    /// constrain that face, a side constraint the four sides in turn. The removals propagate inside the column,
    /// whose sides are the slot itself, so each layer narrows as one endless layer; then every column slot's
    /// entropy is cached, for the slots copied from it. A constraint that empties a layer fails with
    /// <see cref="CollapseFailedException"/>.
    /// </summary>
    public override void ApplyBoundaryConstraints(IEnumerable<BoundaryConstraint> constraints)
    {
        ArgumentNullException.ThrowIfNull(constraints);
        foreach (var constraint in constraints)
        {
            var y = constraint.RelativeY < 0 ? constraint.RelativeY + Height : constraint.RelativeY;
            if (y < 0 || y >= Height)
            {
                throw new ArgumentOutOfRangeException(nameof(constraints), constraint.RelativeY,
                    string.Create(CultureInfo.InvariantCulture, $"A constraint's layer runs from {-Height} to {Height - 1}."));
            }

            ReadOnlySpan<int> directions = constraint.Direction switch
            {
                ConstraintDirection.Up => [Orientations.UP],
                ConstraintDirection.Down => [Orientations.DOWN],
                ConstraintDirection.Horizontal => [Orientations.LEFT, Orientations.BACK, Orientations.RIGHT, Orientations.FORWARD],
                _ => throw new ArgumentOutOfRangeException(nameof(constraints), constraint.Direction, "A constraint's direction is up, down or horizontal."),
            };
            var slot = GetDefaultSlot(y);
            foreach (var direction in directions)
            {
                if (constraint.Mode == ConstraintMode.EnforceConnector)
                {
                    slot.EnforceConnector(direction, constraint.Connector);
                }
                else
                {
                    slot.ExcludeConnector(direction, constraint.Connector);
                }
            }
        }

        foreach (var slot in defaultColumn.GetAllSlots())
        {
            _ = slot.Modules!.Entropy;
        }
    }

    /// <summary>
    /// A diagnostic hook for a propagation that reached past the range limit: warns once, naming the position and
    /// the distinct prototypes of the modules that were to be removed there. The collapse does not call it.
    /// </summary>
    public void OnHitRangeLimit(Vector3Int position, ModuleSet modulesToRemove)
    {
        ArgumentNullException.ThrowIfNull(modulesToRemove);
        if (muteRangeLimitWarning || position.Y < 0 || position.Y >= Height)
        {
            return;
        }

        var names = modulesToRemove.Select(m => m.Prototype.Name).Distinct(StringComparer.Ordinal);
        Engine.Logging.Log.Warning("Hit range limit at " + position + ". Module(s) to be removed:\n" + string.Join("\n", names) + "\n");
        muteRangeLimitWarning = true;
    }
}
