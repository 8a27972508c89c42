namespace Engine.LevelDesign;

/// <summary>What a floor-plan chunk is; a new chunk is outside until a builder says otherwise.</summary>
public enum FloorChunkType
{
    Room = 0,
    Hall = 1,
    Outside = 2,
}
