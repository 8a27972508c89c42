namespace Engine.Rendering.RaylibBackend;

/// <summary>Settings of the desktop window opened by the Raylib render backend.</summary>
public sealed class RaylibWindowOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public string Title { get; init; } = "Quillfrost";

    /// <summary>Frames per second the window is held to; 0 for as many as the machine draws.</summary>
    public int TargetFramesPerSecond { get; init; } = 60;

    /// <summary>The content folder images are loaded from; by default <c>assets/</c> beside the program.</summary>
    public string? AssetsRoot { get; init; }
}
