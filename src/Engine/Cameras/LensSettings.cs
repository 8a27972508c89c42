namespace Engine.Cameras;

/// <summary>What a <see cref="VirtualCamera"/> gives the camera's lens while it is live: the vertical field of view and the clip planes. Plain content record; main thread.</summary>
public sealed class LensSettings
{
    private float fieldOfView = 60f;
    private float nearClipPlane = 0.1f;
    private float farClipPlane = 1000f;

    /// <summary>Vertical field of view in degrees, kept between 1 and 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane in metres, above 0.</summary>
    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = float.IsFinite(value) && value > 0f ? value : 0.1f;
    }

    /// <summary>Distance of the far clipping plane in metres.</summary>
    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = float.IsFinite(value) && value > 0f ? value : 1000f;
    }
}
