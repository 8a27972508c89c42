using System.Numerics;
using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

/// <summary>The rectangle walks and positions the grid emitters share.</summary>
internal static class GridRing
{
    /// <summary>
    /// Appends the cells of a rectangle's outer edge, at its height: for each column i the cells (x+i, z) and, when
    /// the length is above 1, (x+i, z+length-1); then for each row j from 1 to length - 2 the cells (x, z+j) and,
    /// when the width is above 1, (x+width-1, z+j).
    /// </summary>
    public static void Append(in IntBounds rectangle, List<IntVector> into)
    {
        int x = rectangle.X;
        int y = rectangle.Y;
        int z = rectangle.Z;
        int width = rectangle.Width;
        int length = rectangle.Length;
        for (int i = 0; i < width; i++)
        {
            into.Add(new IntVector(x + i, y, z));
            if (length > 1)
            {
                into.Add(new IntVector(x + i, y, z + length - 1));
            }
        }

        for (int j = 1; j < length - 1; j++)
        {
            into.Add(new IntVector(x, y, z + j));
            if (width > 1)
            {
                into.Add(new IntVector(x + width - 1, y, z + j));
            }
        }
    }

    /// <summary>The world position of a grid position's cell centre: half a cell in x and z, none in y.</summary>
    public static Vector3 CellCentre(IntVector p, Vector3 size) => new((p.X + 0.5f) * size.X, p.Y * size.Y, (p.Z + 0.5f) * size.Z);

    /// <summary>A marker transform at a position: unturned, scale 1.</summary>
    public static Matrix4x4 At(Vector3 position) => Matrix4x4.CreateTranslation(position);
}
