using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Characters;

/// <summary>
/// A laser line between two points: fired, its object shows for 1 ÷ <see cref="globalProgressSpeed"/> seconds while
/// its progress runs from 0 to 1, the line's "_Progress" and width following their curves, then the object goes
/// inactive. Entry points for scene events and animations. Content type; main thread.
/// </summary>
[ContentType]
public sealed class LaserLineVFXController : Component
{
    private static readonly int ProgressId = RenderMaterial.PropertyToID(LineRenderer.ProgressProperty);

    /// <summary>Metres the debug shot reaches.</summary>
    public float maxLength = 1f;

    public AnimationCurve shaderProgressCurve = new();

    public AnimationCurve lineWidthCurve = new();

    /// <summary>Progress per second.</summary>
    public float globalProgressSpeed = 0.1f;

    [ContentIgnore]
    public LineRenderer? lr { get; private set; }

    [ContentIgnore]
    public float globalProgress { get; private set; } = 1f;

    /// <summary>Fires from the origin along the direction to the hit distance.</summary>
    public void Fire(Vector3 origin, Vector3 direction, float hitDistance) => Fire(origin, origin + (direction * hitDistance));

    /// <summary>Fires from the origin to the end point.</summary>
    public void Fire(Vector3 origin, Vector3 end)
    {
        SceneObject.SetActive(true);
        lr ??= GetComponent<LineRenderer>();
        globalProgress = 0f;
        if (lr is not null)
        {
            lr.positionCount = 2;
            lr.SetPosition(0, origin);
            lr.SetPosition(1, end);
        }

        Draw();
    }

    /// <summary>Fires from this object along its forward axis over <see cref="maxLength"/>.</summary>
    public void DebugShoot() => Fire(Transform.Position, Transform.Forward, maxLength);

    protected override void Awake() => lr = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (globalProgress < 1f)
        {
            globalProgress += Time.DeltaTime * globalProgressSpeed;
            Draw();
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    private void Draw()
    {
        if (lr is null)
        {
            return;
        }

        lr.material.SetFloat(ProgressId, shaderProgressCurve.Evaluate(globalProgress));
        lr.widthMultiplier = lineWidthCurve.Evaluate(globalProgress);
    }
}
