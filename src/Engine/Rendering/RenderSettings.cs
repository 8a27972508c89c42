namespace Engine;

/// <summary>Scene-wide drawing settings of the current engine loop. Main thread, any lifecycle step.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides, added to the lights' contributions.</summary>
    public static Color AmbientColor
    {
        get => EngineLoop.Current.RenderWorld.AmbientColor;
        set => EngineLoop.Current.RenderWorld.AmbientColor = value;
    }

    /// <summary>Which shadows are drawn. The software renderers here draw none; the setting is kept for the game's options.</summary>
    public static ShadowQuality Shadows
    {
        get => EngineLoop.Current.RenderWorld.Shadows;
        set => EngineLoop.Current.RenderWorld.Shadows = value;
    }
}
