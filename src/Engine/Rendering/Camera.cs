using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// A perspective view of the scene from its object's position along its forward direction (+Z), with +Y up and
/// +X to the right of the screen. Enabled cameras are drawn in the order of <see cref="Depth"/> (lowest first),
/// each over the previous one; a camera that clears draws its sky first: <see cref="ClearColor"/> high up, paling
/// towards the horizon, whose colour is also the fog's and fills the screen below it. A camera draws into its
/// <see cref="Viewport"/>; its screen-point conversions stay those of the whole screen.
/// Properties are read when the frame is drawn; set them on the main thread in any lifecycle step.
/// </summary>
[ContentType]
public sealed class Camera : Component, ISlotted
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearClip = 0.1f;
    private float farClip = 1000f;
    private ViewRect viewport = ViewRect.Full;

    /// <summary>Vertical field of view in degrees, kept between 1 and 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane in metres, above 0.</summary>
    public float NearClip
    {
        get => nearClip;
        set => nearClip = float.IsFinite(value) && value > 0f ? value : 0.1f;
    }

    /// <summary>Distance of the far clipping plane in metres, beyond the near plane.</summary>
    public float FarClip
    {
        get => farClip;
        set => farClip = float.IsFinite(value) && value > 0f ? value : 1000f;
    }

    /// <summary>The sky's colour high up; the renderer pales it towards the horizon.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Whether a clear draws the sky (the default) or fills the screen with <see cref="ClearColor"/> alone.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;

    /// <summary>Whether the camera clears colour and depth before drawing; off to draw over a lower camera.</summary>
    public bool ClearsScreen { get; set; } = true;

    /// <summary>Drawing order among cameras: lower first. Ties go in the order the cameras were enabled.</summary>
    public float Depth { get; set; }

    /// <summary>The layers this camera draws, as a bit mask (see <see cref="Layers.GetMask"/>); all by default.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>
    /// The part of the screen the camera draws into (fractions from the lower-left corner); the whole screen by
    /// default. An unusable rectangle (not numbers, no area) is ignored. The view keeps the viewport's own shape.
    /// </summary>
    public ViewRect Viewport
    {
        get => viewport;
        set
        {
            if (value.IsUsable)
            {
                viewport = value;
            }
        }
    }

    /// <summary>
    /// Raised each frame when the frame's drawing list takes this camera, before any of its properties are read
    /// (a listener may change the viewport for this frame). Main thread, render step.
    /// </summary>
    public event Action<Camera>? PreRender;

    /// <summary>
    /// Raised each frame once the drawing list has taken this camera's view, before it is drawn: while any
    /// listener is subscribed the view is drawn off the screen at its viewport's size and its picture copied as the
    /// listeners say (<see cref="CameraImage"/>: where, and with which filter). Main thread, render step.
    /// </summary>
    public event Action<Camera, CameraImage>? RenderImage;

    /// <summary>
    /// The enabled camera tagged "MainCamera", or else the enabled camera of the lowest depth; none when no
    /// camera is enabled. Main thread.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var cameras = EngineLoop.Current.RenderWorld.Cameras;
            Camera? tagged = null;
            Camera? first = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (first is null || camera.IsDrawnBefore(first))
                {
                    first = camera;
                }

                if (camera.CompareTag(MainCameraTag) && (tagged is null || camera.IsDrawnBefore(tagged)))
                {
                    tagged = camera;
                }
            }

            return tagged ?? first;
        }
    }

    int ISlotted.Slot { get; set; } = -1;

    internal int Sequence { get; private set; }

    /// <summary>
    /// Where a world point appears on the screen: x and y in pixels from the top-left corner (y grows downwards),
    /// z the distance in front of the camera along its forward axis (0 or less: behind it, not visible).
    /// Main thread.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        ViewMath.WorldToScreen(Transform.Position, Transform.Rotation, FieldOfView, Screen.Width, Screen.Height, world);

    /// <summary>The ray from the camera through a screen point in pixels (y grows downwards); main thread.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen) =>
        ViewMath.ScreenToRay(Transform.Position, Transform.Rotation, FieldOfView, Screen.Width, Screen.Height, screen);

    /// <summary>The picture handed to the listeners of <see cref="RenderImage"/>.</summary>
    internal CameraImage Image { get; } = new();

    /// <summary>Whether the view's picture is handed over (drawn off the screen, then copied).</summary>
    internal bool HandsOverImage => RenderImage is not null;

    internal void RaisePreRender() => PreRender?.Invoke(this);

    /// <summary>Resets the picture to the current viewport, then lets the listeners say where it goes.</summary>
    internal void RaiseRenderImage()
    {
        Image.Reset(viewport);
        RenderImage?.Invoke(this, Image);
    }

    internal bool IsDrawnBefore(Camera other) => Depth < other.Depth || (Depth == other.Depth && Sequence < other.Sequence);

    protected override void OnEnable()
    {
        var world = Loop.RenderWorld;
        Sequence = world.NextSequence();
        world.Cameras.Add(this);
    }

    protected override void OnDisable() => Loop.RenderWorld.Cameras.Remove(this);
}
