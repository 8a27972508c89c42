using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>Scene-wide drawing settings of the current engine loop. Main thread, any lifecycle step.</summary>
public static class RenderSettings
{
    private static RenderWorld World => EngineLoop.Current.RenderWorld;

    /// <summary>Light that reaches every surface from all sides, added to the lights' contributions.</summary>
    public static Color AmbientColor
    {
        get => World.AmbientColor;
        set => World.AmbientColor = value;
    }

    /// <summary>
    /// Which shadows are drawn. The renderer draws blob shadows (<see cref="BlobShadow"/>) unless this is
    /// <see cref="ShadowQuality.Disable"/>; it casts no other kind.
    /// </summary>
    public static ShadowQuality Shadows
    {
        get => World.Shadows;
        set => World.Shadows = value;
    }

    /// <summary>
    /// Whether distance fog is drawn (on by default): surfaces fade into the sky's horizon colour between
    /// <see cref="FogStartDistance"/> and <see cref="FogEndDistance"/> from the eye, and what lies wholly beyond
    /// the end is not drawn, so the far edge of a floor never shows.
    /// </summary>
    public static bool Fog
    {
        get => World.FogEnabled;
        set => World.FogEnabled = value;
    }

    /// <summary>Distance in metres where the fog begins (18 by default); kept below the end.</summary>
    public static float FogStartDistance
    {
        get => World.FogStart;
        set => World.SetFog(value, World.FogEnd);
    }

    /// <summary>Distance in metres where the fog hides everything (55 by default).</summary>
    public static float FogEndDistance
    {
        get => World.FogEnd;
        set => World.SetFog(World.FogStart, value);
    }

    /// <summary>
    /// The height of the ground where no collider lies below a blob shadow's object (0 by default): the floors of
    /// scenes without colliders lie there.
    /// </summary>
    public static float GroundHeight
    {
        get => World.GroundHeight;
        set => World.GroundHeight = float.IsFinite(value) ? value : 0f;
    }
}
