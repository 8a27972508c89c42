using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Cameras;
using Engine.Entities.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Splines;
using Engine.Timing;

namespace Quillfrost.Cartmode;

/// <summary>
/// The chase camera of the cart, after all frame updates: it is dragged behind the cart (never pushed) to at most
/// <see cref="currentDistance"/> across the ground, kept above both the ground below it and the cart by the camera
/// height, and looks at a point above the cart; its virtual camera's field of view eases toward the speed's
/// (<see cref="fovCurve"/> over km/h, times the screen's ratio factor). The pile's height widens the distance and the
/// heights; a teleport or a floating-origin reset starts the follow over from where the camera is. Main thread.
/// </summary>
[ContentType]
public sealed class CameraCar : Component
{
    /// <summary>The cart followed.</summary>
    public SceneObject? target;

    /// <summary>The base distance across the ground.</summary>
    public float distance = 10f;

    /// <summary>The base height of the look-at point above the cart.</summary>
    public float targetHeightOffset = 1f;

    /// <summary>The base height of the camera above the ground (or the cart, where higher).</summary>
    public float cameraHeightOffset = 3f;

    /// <summary>The virtual camera whose field of view is driven.</summary>
    public VirtualCamera? cameraComponent;

    /// <summary>The cart component of <see cref="target"/>, found at start.</summary>
    [ContentIgnore]
    public ArcadeCar? carComponent;

    /// <summary>Ground layers for the height probe.</summary>
    public int groundLayer = Physics.DefaultRaycastLayers;

    /// <summary>A turn about the look-at point, degrees about world up.</summary>
    public float yaw;

    /// <summary>The camera's position at the end of the last follow step.</summary>
    [ContentIgnore]
    public Vector3 curPos;

    /// <summary>Field of view over km/h.</summary>
    public AnimationCurve fovCurve = AnimationCurve.Linear(0f, 60f, 120f, 40f);

    /// <summary>Ignore the pile height.</summary>
    public bool manualMode;

    public AnimationCurve pileHeightToDistance = AnimationCurve.Linear(0f, 1f, 20f, 3f);

    public AnimationCurve pileHeightToTargetHeightOffset = AnimationCurve.Linear(0f, 1f, 20f, 3f);

    public AnimationCurve pileHeightToCameraHeightOffset = AnimationCurve.Linear(0f, 1f, 20f, 3f);

    [ContentIgnore]
    public float currentDistance;

    [ContentIgnore]
    public float current_targetHeightOffset;

    [ContentIgnore]
    public float current_cameraHeightOffset;

    /// <summary>Field-of-view factor in landscape.</summary>
    public float landScapeRatio = 0.8f;

    /// <summary>The field-of-view factor in use.</summary>
    public float aspectRatio = 1f;

    public PileHeightDetector? heightDetector;

    /// <summary>The last ground height found below the camera.</summary>
    [ContentIgnore]
    public float lastGroundHeight;

    [ContentIgnore]
    public float currentFov = 60f;

    /// <summary>Distance and heights back at their base values.</summary>
    public void ResetRunTimeVars()
    {
        currentDistance = distance;
        current_targetHeightOffset = targetHeightOffset;
        current_cameraHeightOffset = cameraHeightOffset;
    }

    /// <summary>Distance and heights from the pile's height (unless manual or without a detector).</summary>
    public void UpdatePileHeight()
    {
        if (heightDetector is null || manualMode)
        {
            return;
        }

        var h = heightDetector.CurrentPileHeight;
        currentDistance = pileHeightToDistance.Evaluate(h) * distance;
        current_cameraHeightOffset = pileHeightToCameraHeightOffset.Evaluate(h) * cameraHeightOffset;
        current_targetHeightOffset = pileHeightToTargetHeightOffset.Evaluate(h) * targetHeightOffset;
    }

    public void ModifyCameraDistance(float mul) => currentDistance = distance * mul;

    /// <summary>
    /// Portrait: factor 1; otherwise the landscape factor × the screen's height ÷ its width. A screen of no width keeps
    /// the factor it had (the ratio would be infinite).
    /// </summary>
    public void OnOrientationDetected(ScreenOrientation orientation) =>
        aspectRatio = FieldOfViewFactor(orientation, Screen.Width, Screen.Height, landScapeRatio, aspectRatio);

    /// <summary>The field-of-view factor for an orientation on a screen of a size; <paramref name="previous"/> for a screen of no width.</summary>
    internal static float FieldOfViewFactor(ScreenOrientation orientation, int width, int height, float landscapeRatio, float previous)
    {
        if (orientation == ScreenOrientation.Portrait)
        {
            return 1f;
        }

        return width > 0 ? landscapeRatio * height / width : previous;
    }

    /// <summary>The floating origin moved back: so does the camera, and the follow starts over.</summary>
    public void OnOriginReset(Vector3 direction)
    {
        Transform.Position -= direction;
        OnTeleport();
    }

    /// <summary>The cart was put somewhere else: base values back, and the follow goes on from where the camera is.</summary>
    public void OnTeleport()
    {
        ResetRunTimeVars();
        curPos = Transform.Position;
    }

    protected override void Awake() => ResetRunTimeVars();

    protected override void Start()
    {
        if (target is not null)
        {
            carComponent = target.GetComponent<ArcadeCar>();
        }

        curPos = Transform.Position;
    }

    protected override void OnEnable() => LevelGenerator.onOriginOffset += OnOriginReset;

    protected override void OnDisable() => LevelGenerator.onOriginOffset -= OnOriginReset;

    protected override void LateUpdate()
    {
        if (target is not { IsDestroyed: false } followed)
        {
            return;
        }

        var t = followed.Transform.Position;
        var p = new Vector3(curPos.X, 0f, curPos.Z);
        var flat = new Vector3(t.X, 0f, t.Z);
        if (Vector3.Distance(p, flat) > currentDistance)
        {
            p = flat + (VectorMath.NormalizeSafe(p - flat) * currentDistance);
        }

        if (Physics.Raycast(curPos, -Vector3.UnitY, out var hit, 1000f, groundLayer, QueryTriggerInteraction.Ignore))
        {
            lastGroundHeight = hit.Point.Y;
        }

        var position = new Vector3(p.X, MathF.Max(lastGroundHeight, t.Y) + current_cameraHeightOffset, p.Z);
        var lookAt = new Vector3(t.X, t.Y + current_targetHeightOffset, t.Z);
        // Looking at a point it stands on, the camera keeps its rotation; an identity answer alone would also be the
        // true look straight along +Z.
        var view = lookAt - position;
        var rotation = view.LengthSquared() > 1e-12f ? VectorMath.LookRotationSafe(view, Vector3.UnitY) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, rotation);

        if (carComponent is { } car)
        {
            var goal = fovCurve.Evaluate(car.speedThisFrame * 3.6f) * aspectRatio;
            currentFov += (goal - currentFov) * Math.Clamp(2f * Time.UnscaledDeltaTime, 0f, 1f);
            if (cameraComponent is { } camera)
            {
                camera.Lens.FieldOfView = currentFov;
            }
        }

        curPos = position;
        if (yaw != 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * 0.017453292f);
            Transform.SetPositionAndRotation(lookAt + Vector3.Transform(position - lookAt, turn), turn * Transform.Rotation);
        }
    }
}
