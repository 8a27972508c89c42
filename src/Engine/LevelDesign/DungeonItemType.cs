namespace Engine.LevelDesign;

/// <summary>What a generated item is to the key-and-lock pass.</summary>
public enum DungeonItemType
{
    Key = 0,
    Lock = 1,
    Other = 2,
}
