namespace Engine.Rendering;

/// <summary>How a camera that clears fills the screen before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky: <see cref="Camera.ClearColor"/> high up, paling towards the horizon and the fog.</summary>
    Sky = 0,

    /// <summary>One flat colour, <see cref="Camera.ClearColor"/>, everywhere (and as the fog's): a blackout, a backdrop.</summary>
    SolidColor = 1,
}
