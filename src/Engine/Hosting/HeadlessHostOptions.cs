namespace Engine.Hosting;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Seconds the manual clock advances per frame, real time included.</summary>
    public double FrameStep { get; init; } = 1.0 / 60.0;

    /// <summary>Length of one fixed step in game seconds.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>The application's version text.</summary>
    public string Version { get; init; } = "0.0.0";

    /// <summary>
    /// A storage folder to use and keep; by default a fresh temporary folder is made and removed on dispose.
    /// </summary>
    public string? StorageRoot { get; init; }

    /// <summary>The content folder; by default the "assets" folder beside the program.</summary>
    public string? AssetsRoot { get; init; }

    public IInputBackend? Input { get; init; }

    public IPhysicsBackend? Physics { get; init; }

    public IRenderBackend? Renderer { get; init; }
}
