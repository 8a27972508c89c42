namespace Quillfrost.Levelgen;

/// <summary>
/// A finite box of slots whose x and z wrap around, so the box repeats endlessly in both: the slot at (x, y, z)
/// answers for (x mod size, y, z mod size). The infinite map keeps a one-cell-wide one as its prototype column, so
/// that constraints applied to it narrow each layer as one endless, uniform layer. One thread at a time.
/// </summary>
public sealed class TilingMap : AbstractMap
{
    private readonly Slot[,,] slots;

    /// <summary>A box of the size, every slot with every module possible.</summary>
    public TilingMap(Vector3Int size)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A tiling map is at least one cell on every side.");
        }

        Size = size;
        slots = new Slot[size.X, size.Y, size.Z];
        for (var x = 0; x < size.X; x++)
        {
            for (var y = 0; y < size.Y; y++)
            {
                for (var z = 0; z < size.Z; z++)
                {
                    slots[x, y, z] = new Slot(new Vector3Int(x, y, z), this);
                }
            }
        }
    }

    /// <summary>The box's size in cells.</summary>
    public Vector3Int Size { get; }

    /// <summary>None below layer 0 or at the height and above; otherwise the slot the position wraps onto.</summary>
    public override Slot? GetSlot(Vector3Int position)
    {
        if (position.Y < 0 || position.Y >= Size.Y)
        {
            return null;
        }

        return slots[Wrap(position.X, Size.X), position.Y, Wrap(position.Z, Size.Z)];
    }

    /// <summary>Every slot, x outermost, z innermost.</summary>
    public override IEnumerable<Slot> GetAllSlots()
    {
        for (var x = 0; x < Size.X; x++)
        {
            for (var y = 0; y < Size.Y; y++)
            {
                for (var z = 0; z < Size.Z; z++)
                {
                    yield return slots[x, y, z];
                }
            }
        }
    }

    /// <summary>
    /// An up constraint applies its connector rule to the top face of every slot of the top layer, a down one to the
    /// bottom face of every slot of the bottom layer (x outermost); side constraints and the layer have no effect.
    /// </summary>
    public override void ApplyBoundaryConstraints(IEnumerable<BoundaryConstraint> constraints)
    {
        ArgumentNullException.ThrowIfNull(constraints);
        foreach (var constraint in constraints)
        {
            var (y, direction) = constraint.Direction switch
            {
                ConstraintDirection.Up => (Size.Y - 1, Orientations.UP),
                ConstraintDirection.Down => (0, Orientations.DOWN),
                _ => (-1, -1),
            };
            if (y < 0)
            {
                continue;
            }

            for (var x = 0; x < Size.X; x++)
            {
                for (var z = 0; z < Size.Z; z++)
                {
                    var slot = slots[x, y, z];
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
        }
    }

    private static int Wrap(int value, int size) => ((value % size) + size) % size;
}
