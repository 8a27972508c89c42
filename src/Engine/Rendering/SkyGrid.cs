using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The sky of a view as a grid of screen-space vertices, each with the colour of the sky in its direction: the
/// horizon colour at the horizon and below it (where the fog colour is the same, so a floor's far edge melts into
/// it), rising to the zenith colour. Rows run from the top of the screen down; only the rows down to the lowest
/// that still reaches above the horizon are drawn, so the screen below the horizon is left to the clear colour.
/// Pure arithmetic, allocation-free; main thread, render step.
/// </summary>
internal static class SkyGrid
{
    public const int Columns = 16;
    public const int Rows = 24;
    public const int VertexCount = (Columns + 1) * (Rows + 1);

    /// <summary>Floats per vertex: screen x and y (−1 to 1, y up), red, green, blue.</summary>
    public const int FloatsPerVertex = 5;

    /// <summary>
    /// Elevation (sine, about 14.5°) at which the sky has reached its zenith colour: low, so that a camera looking
    /// slightly down still sees the whole gradient.
    /// </summary>
    private const float ZenithHeight = 0.25f;

    /// <summary>
    /// Writes the view's grid into <paramref name="vertices"/> (<see cref="VertexCount"/> ×
    /// <see cref="FloatsPerVertex"/> floats) and answers how many rows, from the top, reach above the horizon.
    /// </summary>
    public static int Fill(in ViewDraw view, int width, int height, Span<float> vertices)
    {
        var tanY = MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        var tanX = tanY * (height > 0 ? (float)width / height : 1f);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation) * tanX;
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation) * tanY;
        var zenith = view.SkyZenith.ToVector3();
        var horizon = view.SkyHorizon.ToVector3();
        var rows = 0;
        var k = 0;
        for (var row = 0; row <= Rows; row++)
        {
            var y = 1f - (2f * row / Rows);
            var above = false;
            for (var column = 0; column <= Columns; column++)
            {
                var x = (2f * column / Columns) - 1f;
                var direction = forward + (right * x) + (up * y);
                var elevation = direction.Y / direction.Length();
                above |= elevation > 0f;
                var t = Math.Clamp(elevation / ZenithHeight, 0f, 1f);
                t = t * t * (3f - (2f * t));
                var color = Vector3.Lerp(horizon, zenith, t);
                vertices[k++] = x;
                vertices[k++] = y;
                vertices[k++] = color.X;
                vertices[k++] = color.Y;
                vertices[k++] = color.Z;
            }

            // A row of cells is drawn when its upper edge still reaches above the horizon.
            if (above && row < Rows)
            {
                rows = row + 1;
            }
        }

        return rows;
    }

    /// <summary>Triangle indices of the grid's cells, row by row from the top.</summary>
    public static ushort[] Indices()
    {
        var indices = new ushort[Rows * Columns * 6];
        var k = 0;
        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var a = (ushort)((row * (Columns + 1)) + column);
                var b = (ushort)(a + Columns + 1);
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = (ushort)(a + 1);
                indices[k++] = (ushort)(a + 1);
                indices[k++] = b;
                indices[k++] = (ushort)(b + 1);
            }
        }

        return indices;
    }
}
