/*
 * Turns the configuration into the chunks and doors of the building, one storey at a time.
 * BuildLayout checks the sizes, makes new registries and reseeds the generator; SplitByHalls then
 * cuts a storey into halls and blocks, and SplitIntoRooms cuts those blocks down to rooms. The two
 * passes share the pending stack and the block list, so they must run as a pair for each storey.
 * Doors are made only after the chunks of all storeys are registered and their positions cached.
 */
using Engine.LevelDesign;
using Engine.Logging;

namespace Quillfrost.Levelgen;

public sealed partial class QAOfficeFloorPlanBuilder
{
    // A storey stops splitting by halls when the count reaches this: its area setting is too small to end otherwise.
    private const int MaxHallSplits = 1001;

    /// <summary>
    /// Work stack of both split passes, cleared before each use. The last piece pushed is cut
    /// first, and that order decides which random number goes to which cut, so changing it changes
    /// the layout of a seed.
    /// </summary>
    private readonly Stack<FloorChunk> pending = new();
    private readonly List<FloorChunk> blocks = [];

    /// <summary>
    /// Needs floorPlanConfig, floorPlanModel and buildingSize set beforehand, as BuildDungeon does.
    /// An early return leaves the registries of the previous layout in place; only layoutSkipped
    /// keeps EmitMarkers from using them.
    /// </summary>
    private void BuildLayout()
    {
        var config = floorPlanConfig!;
        if (config.MinRoomChunkArea < config.MinRoomSize)
        {
            Log.Warning("floorPlanBuilder skipped, because minroomchunkarea is smaller then floorPlanConfig.MinRoomSize");
            layoutSkipped = true;
            return;
        }

        if (config.MinRoomSize < 1)
        {
            // A room split would then make pieces no shorter than the chunk, and the split would never end.
            Log.Warning($"floorPlanBuilder skipped, because floorPlanConfig.MinRoomSize {config.MinRoomSize} is below 1");
            layoutSkipped = true;
            return;
        }

        layoutSkipped = false;
        ChunkDB = new FloorChunkRegistry();
        DoorManager = new FloorDoorRegistry();
        Visited.Clear();
        // One sequence feeds the hall cuts, the room cuts and the doors in turn, so a draw added
        // or removed anywhere shifts all that follow it.
        random = new Random(unchecked((int)config.Seed));
        for (int y = 0; y < buildingSize.Y; y++)
        {
            SplitByHalls(config, y);
            SplitIntoRooms(config);
        }

        ChunkDB.CacheChunkPositions();
        for (int y = 0; y < buildingSize.Y; y++)
        {
            CreateDoors(ChunkDB, DoorManager, buildingSize, y, random);
        }

        floorPlanModel!.SetChunks(ChunkDB.Chunks);
    }

    private void SplitByHalls(FloorPlanConfig config, int y)
    {
        // The storey's chunk is a room: a storey too small for a hall is then one block, and one room when too small
        // to split, with floors and ceilings like any room. (A new chunk is outside; split pieces are typed anyway.)
        var storey = ChunkDB.Create();
        storey.Bounds = new IntBounds(new IntVector(0, y, 0), buildingSize);
        storey.ChunkType = FloorChunkType.Room;
        pending.Clear();
        pending.Push(storey);
        blocks.Clear();
        int splits = 0;
        while (pending.Count > 0)
        {
            var chunk = pending.Pop();
            if (chunk.Area <= 0)
            {
                continue;
            }

            if (chunk.Area > config.MinRoomChunkArea)
            {
                var first = ChunkDB.Create();
                var second = ChunkDB.Create();
                var hall = ChunkDB.Create();
                SplitWithHall(config, chunk, first, second, hall);
                // A hall is final at once: it is not pushed, so it is not cut again.
                ChunkDB.Register(hall);
                pending.Push(first);
                pending.Push(second);
                splits++;
            }
            else
            {
                blocks.Add(chunk);
            }

            if (splits >= MaxHallSplits)
            {
                Log.Warning("infint loop, probaly because minroomchunkarea is too small");
                break;
            }
        }
    }

    private void SplitIntoRooms(FloorPlanConfig config)
    {
        // Keeps maxArea from falling below minArea when MaxRoomSize is set smaller than
        // MinRoomSize.
        int maxSize = Math.Max(config.MinRoomSize, config.MaxRoomSize);
        int minArea = config.MinRoomSize * config.MinRoomSize;
        int maxArea = maxSize * maxSize;
        foreach (var block in blocks)
        {
            pending.Clear();
            pending.Push(block);
            while (pending.Count > 0)
            {
                var chunk = pending.Pop();
                // Length is tested before area. With sizes 3 to 6, a chunk of length 7 and area 7
                // is still cut, though its area is under 9; one of length 5 and area 20 goes on to
                // the random draw.
                if (chunk.Length > maxSize)
                {
                    SplitAndPush(config, chunk);
                }
                else if (chunk.Area <= minArea)
                {
                    ChunkDB.Register(chunk);
                }
                else if (chunk.Area > maxArea)
                {
                    SplitAndPush(config, chunk);
                }
                else
                {
                    // The divisor cannot be 0 here: when minArea equals maxArea, the branches
                    // above have taken every area.
                    int value = ((chunk.Area - minArea) / (maxArea - minArea)) + config.RoomSplitProbabilityOffset;
                    if (block.Length >= 2 * block.Width)
                    {
                        value += config.RoomSplitProbabilityOffset;
                    }

                    if (value > random.Next())
                    {
                        SplitAndPush(config, chunk);
                    }
                    else
                    {
                        ChunkDB.Register(chunk);
                    }
                }
            }
        }
    }

    private void SplitAndPush(FloorPlanConfig config, FloorChunk chunk)
    {
        var first = ChunkDB.Create();
        var second = ChunkDB.Create();
        SplitInTwo(config, chunk, first, second);
        pending.Push(first);
        pending.Push(second);
    }

    private void SplitWithHall(FloorPlanConfig config, FloorChunk chunk, FloorChunk first, FloorChunk second, FloorChunk hall)
    {
        int length = chunk.Length;
        // The upper bound of Next is exclusive, hence the + 1. Length 20, hall 2 and minimum 4
        // give a = 0 to 10, so the first piece is 4 to 14 long and the second 14 to 4. A chunk too
        // short for this gets a = 0.
        int a = random.Next(0, Math.Max(0, length - config.HallWidth - (2 * config.MinRoomSize) + 1));
        int m = config.MinRoomSize + a;

        Shape(first, chunk, FloorChunkType.Room, 0, m);
        Shape(hall, chunk, FloorChunkType.Hall, m, config.HallWidth);
        Shape(second, chunk, FloorChunkType.Room, m + config.HallWidth, length - config.HallWidth - m);
    }

    private void SplitInTwo(FloorPlanConfig config, FloorChunk chunk, FloorChunk first, FloorChunk second)
    {
        int length = chunk.Length;
        // Length 10 and minimum 4 give a = 0 or 1, so the pieces are 4 and 6 or 5 and 5. Below
        // twice the minimum a is 0 and the second piece is the short one: 7 becomes 4 and 3.
        int a = random.Next(0, Math.Max(0, length - (2 * config.MinRoomSize)));
        int m = config.MinRoomSize + a;

        Shape(first, chunk, FloorChunkType.Room, 0, m);
        Shape(second, chunk, FloorChunkType.Room, m, length - m);
    }

    // A piece of the chunk: its bounds moved along its length by the offset, then that length set.
    private static void Shape(FloorChunk piece, FloorChunk of, FloorChunkType type, int offset, int length)
    {
        piece.Bounds = of.Bounds;
        piece.ChunkType = type;
        if (offset != 0)
        {
            piece.MoveAlongLength(offset);
        }

        piece.Length = length;
    }
}
