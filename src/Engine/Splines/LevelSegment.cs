using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Splines;

/// <summary>
/// One piece of an endless path, the root component of a segment template that a <see cref="LevelGenerator"/>
/// instantiates: its course is <see cref="path"/> (a spline below it that starts at the segment's origin heading along
/// its +Z), and the next segment starts where that path ends, turned the way it ends. The generator numbers the
/// segments it makes (<see cref="index"/>, counting from the first of a generation), activates them as the player
/// comes near (<see cref="onActivate"/>), calls <see cref="BeforeSegementDelete"/> before it deletes one behind the
/// player, and hands it back to its template's pool. Game segments derive from it. Main thread.
/// </summary>
[ContentType]
public class LevelSegment : Component
{
    private readonly List<Collider> colliderBuffer = [];

    /// <summary>The segment's course; the first spline below it when none is set.</summary>
    public SplineComputer? path { get; set; }

    /// <summary>The segment's objects as the segment last collected them (<see cref="CollectObjects"/>).</summary>
    public List<SegmentObjectProperty> objectProperties { get; set; } = [];

    /// <summary>The place of the segment along the generated path, counting from 0 at the start of a generation; -1 while not generated.</summary>
    [ContentIgnore]
    public int index { get; internal set; } = -1;

    /// <summary>The generator's level the segment was made for.</summary>
    [ContentIgnore]
    public int levelIndex { get; internal set; }

    /// <summary>The generator that made the segment and holds it now, or none (a template, or a segment handed back).</summary>
    [ContentIgnore]
    public LevelGenerator? generator { get; internal set; }

    /// <summary>Whether the generator has activated the segment since it was made.</summary>
    [ContentIgnore]
    public bool activated { get; private set; }

    /// <summary>The world box around the segment's renderers and colliders at the last <see cref="UpdateBounds"/>.</summary>
    [ContentIgnore]
    public Bounds bounds { get; private set; }

    /// <summary>The template the segment was made from: its pool.</summary>
    internal Template? template { get; set; }

    /// <summary>Raised once when the generator activates the segment (the player is near).</summary>
    public event Action? onActivate;

    /// <summary>The length of the course between two local percents (either order).</summary>
    public float CalculateLength(double from = 0d, double to = 1d) => Path()?.CalculateLength(from, to) ?? 0f;

    /// <summary>Fills the sample at a local percent of the course; the percent in the sample is the local one.</summary>
    public void Evaluate(double localPercent, SplineSample result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (Path() is { } course)
        {
            course.Evaluate(localPercent, result);
            return;
        }

        result.position = Transform.Position;
        result.forward = Transform.Forward;
        result.up = Transform.Up;
        result.rotation = Transform.Rotation;
        result.percent = double.IsFinite(localPercent) ? Math.Clamp(localPercent, 0d, 1d) : 0d;
    }

    /// <summary>The local percent of the course nearest a world point.</summary>
    public double Project(Vector3 worldPoint) => Path()?.Project(worldPoint) ?? 0d;

    /// <summary>Where the next segment starts: the end of the course, turned along its last direction with the segment's up.</summary>
    public (Vector3 Position, Quaternion Rotation) GetExitPose()
    {
        if (Path() is not { pointCount: > 1 } course)
        {
            return (Transform.Position, Transform.Rotation);
        }

        var end = course.EvaluatePosition(1d);
        var forward = course.EvaluateDirection(1d);
        var up = Transform.Up;

        // A course that ends straight up or down keeps the segment's own turn.
        return Vector3.Cross(up, forward).LengthSquared() < 1e-10f ? (end, Transform.Rotation) : (end, VectorMath.LookRotation(forward, up));
    }

    /// <summary>
    /// The segment's objects, in a new list: every object below it (itself included) that carries a mesh renderer or
    /// a collider, with its colliders and whether each is enabled now.
    /// </summary>
    public List<SegmentObjectProperty> CollectObjects()
    {
        var found = new List<SegmentObjectProperty>();
        Collect(Transform, found);
        return found;
    }

    /// <summary>Measures <see cref="bounds"/> again around the enabled renderers and colliders below the segment.</summary>
    public void UpdateBounds()
    {
        var any = false;
        var box = new Bounds(Transform.Position, Vector3.Zero);
        Encapsulate(Transform, ref box, ref any);
        bounds = box;
    }

    /// <summary>Called by the generator just before it deletes the segment; game segments hand their content back here.</summary>
    public virtual void BeforeSegementDelete()
    {
    }

    /// <summary>Activates the segment: raises <see cref="onActivate"/> the first time; later calls do nothing.</summary>
    public void Activate()
    {
        if (activated)
        {
            return;
        }

        activated = true;
        try
        {
            onActivate?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Activation of segment " + Name);
        }
    }

    /// <summary>Made anew from the pool: not yet activated.</summary>
    internal void ResetForUse() => activated = false;

    protected override void Awake() => path ??= GetComponentInChildren<SplineComputer>(includeInactive: true);

    private SplineComputer? Path() => path is { IsDestroyed: false } course ? course : null;

    private void Collect(Transform node, List<SegmentObjectProperty> found)
    {
        var obj = node.SceneObject;
        colliderBuffer.Clear();
        obj.GetComponents(colliderBuffer);
        if (colliderBuffer.Count > 0 || obj.GetComponent<MeshRenderer>() is not null)
        {
            var colliders = colliderBuffer.ToArray();
            var enabled = new bool[colliders.Length];
            for (var i = 0; i < colliders.Length; i++)
            {
                enabled[i] = colliders[i].Enabled;
            }

            found.Add(new SegmentObjectProperty { transform = node, colliders = colliders, collidersEnabled = enabled });
        }

        colliderBuffer.Clear();
        for (var i = 0; i < node.ChildCount; i++)
        {
            Collect(node.GetChild(i), found);
        }
    }

    private void Encapsulate(Transform node, ref Bounds box, ref bool any)
    {
        var obj = node.SceneObject;
        if (obj.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true } renderer)
        {
            Add(ref box, ref any, renderer.Bounds);
        }

        if (obj.GetComponent<Collider>() is { IsActiveAndEnabled: true } collider)
        {
            Add(ref box, ref any, collider.Bounds);
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Encapsulate(node.GetChild(i), ref box, ref any);
        }
    }

    private static void Add(ref Bounds box, ref bool any, Bounds more)
    {
        if (any)
        {
            box.Encapsulate(more);
        }
        else
        {
            box = more;
            any = true;
        }
    }
}

/// <summary>One object of a segment as the segment collected it: its transform, its colliders and whether each was enabled. Plain record.</summary>
public sealed class SegmentObjectProperty
{
    public Transform? transform { get; set; }

    public Collider[] colliders { get; set; } = [];

    public bool[] collidersEnabled { get; set; } = [];
}
