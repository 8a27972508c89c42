using Engine.Rendering.Overlay;

namespace Engine.Rendering;

/// <summary>
/// What one engine loop has to draw: its enabled cameras, lights, mesh renderers, text labels, overlay widgets,
/// geometry sources and blob shadows, kept up to date by the components' enable and disable callbacks so that a
/// frame never searches the scenes, and the scene-wide settings (<see cref="RenderSettings"/>). Render backends
/// read it through <see cref="RenderFrameBuilder"/>. Main thread.
/// </summary>
internal sealed class RenderWorld
{
    private int nextSequence;

    public SlotList<Camera> Cameras { get; } = new();

    public SlotList<Light> Lights { get; } = new();

    public SlotList<MeshRenderer> MeshRenderers { get; } = new();

    public SlotList<TextLabel> Labels { get; } = new();

    public SlotList<OverlayWidget> Widgets { get; } = new();

    /// <summary>Components that append whole meshes (instanced and combined ones) after the mesh renderers.</summary>
    public SlotList<IMeshSource> MeshSources { get; } = new();

    /// <summary>Components that append batched pieces (particles, decals, lines) to each frame.</summary>
    public SlotList<IGeometrySource> GeometrySources { get; } = new();

    /// <summary>Objects that cast a blob shadow on the ground below them.</summary>
    public SlotList<BlobShadow> BlobShadows { get; } = new();

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.3f, 0.3f, 0.33f);

    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    public bool FogEnabled { get; set; } = true;

    public float FogStart { get; private set; } = 18f;

    public float FogEnd { get; private set; } = 55f;

    public float GroundHeight { get; set; }

    /// <summary>A rising stamp that breaks ties between equal sort keys in the order of enabling.</summary>
    public int NextSequence() => nextSequence++;

    /// <summary>Sets the fog's distances: both finite and at least 0, the end at least 1 cm beyond the start.</summary>
    public void SetFog(float start, float end)
    {
        FogStart = float.IsFinite(start) ? Math.Max(0f, start) : 18f;
        FogEnd = float.IsFinite(end) ? Math.Max(end, FogStart + 0.01f) : Math.Max(55f, FogStart + 0.01f);
    }
}
