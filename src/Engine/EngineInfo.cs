namespace Engine;

/// <summary>Identifies the engine layer; any thread.</summary>
public static class EngineInfo
{
    public const string Name = "Quillfrost engine";
}
