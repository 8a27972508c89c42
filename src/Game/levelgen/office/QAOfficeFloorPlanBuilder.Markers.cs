/*
 * Turns the finished layout into named markers with a position, an angle and a cell. FloorAndWalls
 * runs over the whole building first, emitting floors and ceilings and recording in the table the
 * wall on each cell border. Corners then reads those walls, emits columns and outer corners, and
 * stores corner data and neighbour links, which WallsAndDoors needs to place the wall pieces and
 * doors. An entry holds only its left and back wall, so the right and front walls of a cell are
 * read from its neighbours, and the table is one entry larger than the building along x and z.
 */
using System.Numerics;
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

public sealed partial class QAOfficeFloorPlanBuilder
{
    private const string Column = "column";
    private const string ExteriorCorner = "wall_ext_c";
    private const string ExteriorWall = "wall_ext";
    private const string DoorWall = "wall_door";
    private const string GroundRoom = QAOfficeFloorPlanMarker.MARKER_GROUND + "_r";
    private const string GroundHall = QAOfficeFloorPlanMarker.MARKER_GROUND + "_h";
    private const string CeilingRoom = QAOfficeFloorPlanMarker.MARKER_CEILING + "_r";
    private const string CeilingHall = QAOfficeFloorPlanMarker.MARKER_CEILING + "_h";

    // Interior wall names by angle (0, 90, 180, 270) and the information line each one logs.
    private static readonly string[] InteriorWalls = ["wall_int_0", "wall_int_90", "wall_int_180", "wall_int_270"];
    /// <summary>
    /// Must stay below InteriorWalls, because static initialisers run in textual order and this one
    /// reads that array.
    /// </summary>
    private static readonly string[] InteriorWallLines = InteriorWalls.Select(n => "QAOfficeFloorPlan output marker " + n).ToArray();

    /// <summary>
    /// Half a turn about x, so that a ceiling piece faces down.
    /// </summary>
    private static readonly Quaternion CeilingTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

    /// <summary>
    /// The marker pass: the base's (it clears the list), the building's markers, then the marker-override volumes.
    /// After a layout that stopped at its first step (or none yet) it emits nothing.
    /// </summary>
    public override void EmitMarkers()
    {
        base.EmitMarkers();
        if (!layoutSkipped && floorPlanConfig is not null)
        {
            EmitBuildingMarkers();
        }

        // Outside the condition, so the volumes are applied after a skipped layout too, and last,
        // when the building's markers are already in the list.
        ApplyMarkerOverrideVolumes();
    }

    /// <summary>The floors, ceilings, wall table, corners, walls, doors and centre markers of the layout.</summary>
    public void EmitBuildingMarkers()
    {
        // EmitMarkers has checked for null; a direct caller must have run BuildDungeon or
        // UseLayout before.
        var config = floorPlanConfig!;
        var (sizeX, storeys, sizeZ) = (buildingSize.X, buildingSize.Y, buildingSize.Z);
        var table = Table(storeys, sizeX, sizeZ);
        var grid = config.GridSize;
        var origin = Transform.Position;
        ClearMarkers();

        for (int y = 0; y < storeys; y++)
        {
            var storey = table[y];
            // Starts at -1, as z does below, because a cell records only the walls on its right
            // and front. The left outer wall of cell 0 is thus written from the empty cell at -1.
            for (int x = -1; x < sizeX; x++)
            {
                for (int z = -1; z < sizeZ; z++)
                {
                    FloorAndWalls(storey, x, y, z, sizeX, sizeZ, origin, grid);
                }
            }
        }

        for (int y = 0; y < storeys; y++)
        {
            var storey = table[y];
            for (int x = 0; x < sizeX; x++)
            {
                for (int z = 0; z < sizeZ; z++)
                {
                    Corners(storey, x, y, z, origin, grid);
                }
            }

            // Reads the corners and neighbour links set by the loop above. Without them the front
            // and right walls would be skipped, and wall pieces would be emitted on top of the
            // outer corners.
            for (int x = 0; x < sizeX; x++)
            {
                for (int z = 0; z < sizeZ; z++)
                {
                    WallsAndDoors(storey[x][z], new IntVector(x, y, z));
                }
            }
        }

        CentreMarkers(origin, grid);
    }

    private void FloorAndWalls(CellGeoInfo[][] storey, int x, int y, int z, int sizeX, int sizeZ, Vector3 origin, Vector3 grid)
    {
        var here = ChunkDB.GetChunkAt(x, y, z);
        var right = ChunkDB.GetChunkAt(x + 1, y, z);
        var front = ChunkDB.GetChunkAt(x, y, z + 1);
        var cell = new IntVector(x, y, z);
        if (here is { ChunkType: FloorChunkType.Room or FloorChunkType.Hall })
        {
            bool room = here.ChunkType == FloorChunkType.Room;
            // A chunk that spans several storeys gets one floor at its bottom and, by the test
            // below, one ceiling at its top.
            if (ChunkDB.GetChunkAt(x, y - 1, z) != here)
            {
                var name = here.GroundMarkerName.Length > 0 ? here.GroundMarkerName + (room ? "_r" : "_h") : room ? GroundRoom : GroundHall;
                EmitMarker(name, DungeonMarker.Turned(origin + Point(x + 0.5f, y, z + 0.5f, grid), 0f), cell, -1);
            }

            if (ChunkDB.GetChunkAt(x, y + 1, z) != here)
            {
                var name = here.CeilingMarkerName.Length > 0 ? here.CeilingMarkerName + (room ? "_r" : "_h") : room ? CeilingRoom : CeilingHall;
                EmitMarker(name, DungeonMarker.Placed(origin + Point(x + 0.5f, y + 1, z + 0.5f, grid), CeilingTurn), cell, -1);
            }
        }

        // Cells at z = -1 have no table entry, hence the z test. With sizeX 4, x = 3 writes entry
        // 4, the extra one that holds the right outer wall.
        if (WallBuilt(here, right) && x + 1 <= sizeX && z >= 0)
        {
            bool door = DoorManager.Contains(cell, cell with { X = x + 1 }) && BothEmitGround(here, right);
            // A door wins over the edge test. Exterior depends on the building's rectangle alone:
            // a wall beside an empty cell inside it is Interior.
            storey[x + 1][z].leftWall = door ? WallType.Door : x == -1 || x == sizeX - 1 ? WallType.Exterior : WallType.Interior;
        }

        if (WallBuilt(here, front) && x >= 0 && z + 1 <= sizeZ)
        {
            bool door = DoorManager.Contains(cell, cell with { Z = z + 1 }) && BothEmitGround(here, front);
            storey[x][z + 1].backWall = door ? WallType.Door : z == -1 || z == sizeZ - 1 ? WallType.Exterior : WallType.Interior;
        }
    }

    // A wall is wanted between chunks of different ids, but never between two halls; it is built when the deciding
    // chunk (the higher priority of two, the neighbour on a tie, else the one there is) creates walls.
    private static bool WallBuilt(FloorChunk? here, FloorChunk? next)
    {
        if ((here?.Id ?? -1) == (next?.Id ?? -1) || (here?.ChunkType == FloorChunkType.Hall && next?.ChunkType == FloorChunkType.Hall))
        {
            return false;
        }

        // At least one of the two is present here, since two missing chunks both count as id -1
        // and returned above.
        var deciding = here is not null && next is not null ? (here.Priority > next.Priority ? here : next) : here ?? next!;
        return deciding.CreateWalls;
    }

    /// <summary>
    /// A missing chunk does not object. A door whose two chunks do not both emit ground is recorded
    /// as a plain wall.
    /// </summary>
    private static bool BothEmitGround(FloorChunk? a, FloorChunk? b) => a is null || b is null || (a.EmitGroundMarkers && b.EmitGroundMarkers);

    /// <summary>
    /// Looks at the corners from inside one cell, so cells that share a grid point each decide for
    /// themselves. Where interior walls cross at point (1, 1), cells (1, 1), (1, 0), (0, 0) and (0,
    /// 1) each emit a column there, at 0, 90, 180 and 270 degrees.
    /// </summary>
    private void Corners(CellGeoInfo[][] storey, int x, int y, int z, Vector3 origin, Vector3 grid)
    {
        var here = storey[x][z];
        var front = storey[x][z + 1];
        var right = storey[x + 1][z];
        var cell = new IntVector(x, y, z);
        here.leftBackCorner = Corner(here.backWall, here.leftWall, origin + Point(x, y, z, grid), 0f, cell);
        here.leftFrontCorner = Corner(here.leftWall, front.backWall, origin + Point(x, y, z + 1, grid), 90f, cell);
        here.FrontCell = front;
        here.RightCell = right;
        here.rightFrontCorner = Corner(front.backWall, right.leftWall, origin + Point(x + 1, y, z + 1, grid), 180f, cell);
        here.rightBackCorner = Corner(right.leftWall, here.backWall, origin + Point(x + 1, y, z, grid), 270f, cell);
    }

    // A column where two interior walls (or an interior wall and a door) meet; an outer corner where two exterior
    // walls do, which then takes the place of the wall pieces that end there.
    private CornerPointInfo Corner(WallType back, WallType left, Vector3 position, float angle, IntVector cell)
    {
        // An interior wall meeting an exterior one, two doors, or a side without a wall give no
        // marker.
        bool hasCorner = false;
        if ((back == WallType.Interior && left == WallType.Interior) || (back == WallType.Door && left == WallType.Interior)
            || (back == WallType.Interior && left == WallType.Door))
        {
            EmitMarker(Column, DungeonMarker.Turned(position, angle), cell, -1);
        }
        else if (back == WallType.Exterior && left == WallType.Exterior)
        {
            EmitMarker(ExteriorCorner, DungeonMarker.Turned(position, angle), cell, -1);
            hasCorner = true;
        }

        // Position and angle are returned even when nothing stands here, because WallsAndDoors
        // places its wall pieces by them.
        return new CornerPointInfo(position, angle, hasCorner);
    }

    /// <summary>
    /// Places each wall at the corner that has the same angle. An outer corner needs exterior walls
    /// on both sides, so the hasCorner tests drop only exterior pieces. A wall between two cells is
    /// emitted from both, at opposite angles, but the door marker comes only from the left and back
    /// sides, so a doorway between two cells gets one.
    /// </summary>
    private void WallsAndDoors(CellGeoInfo here, IntVector cell)
    {
        if (!here.leftBackCorner.hasCorner && !here.leftFrontCorner.hasCorner)
        {
            Wall(here.leftWall, here.leftFrontCorner.worldCoord, 90f, cell);
            if (here.leftWall == WallType.Door)
            {
                EmitMarker(QAOfficeFloorPlanMarker.MARKER_DOOR, DungeonMarker.Turned(here.leftFrontCorner.worldCoord, 90f), cell, -1);
            }
        }

        if (here.FrontCell is { } front && !here.leftFrontCorner.hasCorner && !here.rightFrontCorner.hasCorner)
        {
            Wall(front.backWall, here.rightFrontCorner.worldCoord, 180f, cell);
        }

        if (here.RightCell is { } right && !here.rightFrontCorner.hasCorner && !here.rightBackCorner.hasCorner)
        {
            Wall(right.leftWall, here.rightBackCorner.worldCoord, 270f, cell);
        }

        if (!here.leftBackCorner.hasCorner && !here.rightBackCorner.hasCorner)
        {
            Wall(here.backWall, here.leftBackCorner.worldCoord, 0f, cell);
            if (here.backWall == WallType.Door)
            {
                EmitMarker(QAOfficeFloorPlanMarker.MARKER_DOOR, DungeonMarker.Turned(here.leftBackCorner.worldCoord, 0f), cell, -1);
            }
        }
    }

    private void Wall(WallType type, Vector3 position, float angle, IntVector cell)
    {
        string name;
        switch (type)
        {
            case WallType.Interior:
                // The angle must be 0, 90, 180 or 270, which gives index 0 to 3.
                int turn = (int)angle / 90;
                name = InteriorWalls[turn];
                Log.Info(InteriorWallLines[turn]);
                break;
            case WallType.Door:
                name = DoorWall;
                break;
            case WallType.Exterior:
                name = ExteriorWall;
                break;
            default:
                return;
        }

        EmitMarker(name, DungeonMarker.Turned(position, angle), cell, -1);
    }

    private void CentreMarkers(Vector3 origin, Vector3 grid)
    {
        foreach (var chunk in ChunkDB.Chunks)
        {
            if (!chunk.EmitGroundMarkers || chunk.CenterMarkerName.Length == 0)
            {
                continue;
            }

            var b = chunk.Bounds;
            // Dividing by 2f keeps the half cell: X 2 and width 5 give 4.5, so the marker stands
            // mid-cell and is filed under cell 4.
            float cx = b.X + (b.Width / 2f);
            float cz = b.Z + (b.Length / 2f);
            var size = new Vector3(b.Width, b.Height, b.Length) * grid;
            EmitMarker(chunk.CenterMarkerName, DungeonMarker.Turned(origin + Point(cx, b.Y, cz, grid), 0f), new IntVector((int)cx, b.Y, (int)cz), -1, size);
        }
    }

    /// <summary>
    /// Scales cell coordinates to world units, fractions included; callers add the origin.
    /// </summary>
    private static Vector3 Point(float a, float b, float c, Vector3 grid) => new(a * grid.X, b * grid.Y, c * grid.Z);

    // The table is kept between builds of the same size and cleared, so a rebuild makes no new entries.
    private CellGeoInfo[][][] Table(int storeys, int sizeX, int sizeZ)
    {
        var table = cellGeoInfos;
        // The storeys test comes first so that an empty table is not indexed. A building of 4 by 3
        // cells needs 5 by 4 entries per storey.
        if (table is null || table.Length != storeys || (storeys > 0 && (table[0].Length != sizeX + 1 || table[0][0].Length != sizeZ + 1)))
        {
            table = new CellGeoInfo[storeys][][];
            for (int y = 0; y < storeys; y++)
            {
                table[y] = new CellGeoInfo[sizeX + 1][];
                for (int x = 0; x <= sizeX; x++)
                {
                    table[y][x] = new CellGeoInfo[sizeZ + 1];
                    for (int z = 0; z <= sizeZ; z++)
                    {
                        table[y][x][z] = new CellGeoInfo();
                    }
                }
            }

            cellGeoInfos = table;
            return table;
        }

        // FloorAndWalls writes an entry only where a wall is built, so walls of the previous
        // layout would stay without this. Whoever still holds the table sees it change.
        foreach (var storey in table)
        {
            foreach (var column in storey)
            {
                foreach (var entry in column)
                {
                    entry.Reset();
                }
            }
        }

        return table;
    }
}
