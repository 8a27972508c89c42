namespace Engine;

/// <summary>
/// What one engine loop has to draw: its enabled cameras, lights, mesh renderers, text labels, overlay widgets and geometry sources,
/// kept up to date by the components' enable and disable callbacks so that a frame never searches the scenes.
/// Render backends read it through <see cref="RenderFrameBuilder"/>. Main thread.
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

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.3f, 0.3f, 0.33f);

    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>A rising stamp that breaks ties between equal sort keys in the order of enabling.</summary>
    public int NextSequence() => nextSequence++;
}
