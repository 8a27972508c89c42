using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using Engine.Physics;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Splines;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// Grab and throw with a finger. A touch that begins inside <see cref="physicsTouchArea"/> probes for an item under it
/// in a small pattern (rightwards first on the right half of the screen, leftwards on the left), failing that the
/// background behind it; where a probe hits, every item within <see cref="effectRadius"/> of the hit is taken (plain
/// bodies only when no item is there). The finger's motion at the grab's depth, in the plane across the path, becomes a
/// force that each physics step pushes the items with, weaker the farther they lie from the grab point. Lifting the
/// finger releases them with the momentum they gained.
/// <para>
/// A touch that ends, is cancelled or reports no phase is released wherever it is, also outside the area; a state
/// whose touch is no longer among the active touches is dropped; <see cref="maxTouch"/> limits only the touches that
/// begin in a frame, so later releases in the same frame still happen. An item handed back to its pool and out again
/// while a touch held it is another item: the touch no longer pushes or releases it.
/// </para>
/// Timing is the engine's time and the real-time clock, not the game clock: a paused game does not stop a touch. The
/// frame's work allocates nothing once the pools are warm. Main thread.
/// </summary>
[ContentType]
public sealed class TouchInteraction : Component
{
    /// <summary>Metres a probe ray reaches.</summary>
    public const float ProbeDistance = 1000f;

    private const int MaximumOverlaps = 64;

    public Camera? maincam;

    public ProjectedPlayer? playerProjector;

    /// <summary>Touches that may begin an interaction per frame.</summary>
    public int maxTouch = 1;

    /// <summary>Only touches that begin inside it count; the whole screen without one.</summary>
    public OverlayWidget? physicsTouchArea;

    public float effectRadius = 0.5f;

    public int interactableObjectLayer = Physics.AllLayers;

    public int backgroundLayer = Physics.AllLayers;

    /// <summary>Force over the finger's travel between updates (metres).</summary>
    public AnimationCurve forceStrengthByDistance = AnimationCurve.Constant(0f);

    /// <summary>Force share over an item's distance from the grab point.</summary>
    public AnimationCurve distanceToForceRatio = AnimationCurve.Constant(1f);

    /// <summary>Force factor over seconds since the touch began.</summary>
    public AnimationCurve momentumLoseScale = AnimationCurve.Constant(1f);

    public float dragWorldPositionUpdateDelay = 0.0222f;

    public float screenPixleFingerRadius = 5f;

    /// <summary>Raised where a grab begins (the hit point and normal).</summary>
    public SceneEvent<(Vector3 Position, Vector3 Normal)> onTouchedWorldPos = new();

    /// <summary>Raised for each probe point on the screen.</summary>
    public SceneEvent<Vector2> onTouchedScreenPos = new();

    private readonly Dictionary<int, TocuhState> touchState = [];
    private readonly ListPool<ControlledItem> poListPool = new(10, 10);
    private readonly ListPool<Rigidbody> rbListPool = new(10, 10);
    private readonly List<CurrentInputState> _currentInputStats = new(10);
    private readonly List<int> gone = new(10);
    private readonly Collider[] overlaps = new Collider[MaximumOverlaps];
    private Vector2[] screenDirectionToCheckLeftHalf = [];
    private Vector2[] screenDirectionToCheckRightHalf = [];

    /// <summary>The grabbing touches by id.</summary>
    public IReadOnlyDictionary<int, TocuhState> States => touchState;

    /// <summary>The probe offsets (pixels) for a touch on the left half of the screen, in order.</summary>
    public IReadOnlyList<Vector2> LeftHalfPattern => screenDirectionToCheckLeftHalf;

    /// <summary>The probe offsets (pixels) for a touch on the right half of the screen, in order.</summary>
    public IReadOnlyList<Vector2> RightHalfPattern => screenDirectionToCheckRightHalf;

    protected override void Awake()
    {
        var r = screenPixleFingerRadius;
        var a = MathF.Sqrt(2f * r * r);
        screenDirectionToCheckLeftHalf = [new(0, 0), new(-r, 0), new(-a, a), new(-a, -a), new(0, r), new(0, -r), new(a, a), new(a, -a), new(r, 0)];
        screenDirectionToCheckRightHalf = [new(0, 0), new(r, 0), new(a, a), new(a, -a), new(0, r), new(0, -r), new(-a, a), new(-a, -a), new(-r, 0)];
    }

    protected override void Update() => ProcessTouches();

    protected override void FixedUpdate() => ApplyForces();

    protected override void OnDestroy()
    {
        foreach (var id in touchState.Keys)
        {
            gone.Add(id);
        }

        foreach (var id in gone)
        {
            Release(id);
        }

        gone.Clear();
    }

    /// <summary>One frame of touch processing: grabs of touches that began, force updates of moving ones, releases.</summary>
    public void ProcessTouches()
    {
        _currentInputStats.Clear();
        foreach (var touch in Input.Touch.ActiveTouches)
        {
            _currentInputStats.Add(new CurrentInputState(touch.Position, touch.Phase, touch.FingerId, touch.StartTime));
        }

        var begun = 0;
        for (var i = 0; i < _currentInputStats.Count; i++)
        {
            var record = _currentInputStats[i];
            if (record.phase is TouchPhase.None or TouchPhase.Ended or TouchPhase.Canceled)
            {
                // Released wherever the finger lifts: a touch that ends outside the area would push its items for ever.
                Release(record.touchId);
                continue;
            }

            if (record.phase > TouchPhase.Stationary || !InsideArea(record.screenPosition))
            {
                continue;
            }

            if (record.phase == TouchPhase.Began)
            {
                if (begun >= maxTouch)
                {
                    continue;
                }

                begun++;
                if (!touchState.ContainsKey(record.touchId) && !DetectDirectObjHit(record))
                {
                    DetectHitFromBackGround(record);
                }

                continue;
            }

            if (touchState.TryGetValue(record.touchId, out var state))
            {
                UpdateState(record, state);
            }
        }

        DropVanished();
    }

    /// <summary>One physics step: each state pushes its items (weaker with distance) and its plain bodies.</summary>
    public void ApplyForces()
    {
        foreach (var state in touchState.Values)
        {
            var items = state.controllingPOs;
            for (var i = 0; i < items.Count; i++)
            {
                if (!items[i].StillExists)
                {
                    continue;
                }

                var item = items[i].item;
                var d1 = Vector3.Distance(item.Transform.Position, state.startWorldPos);
                var d2 = item.mainCollider is { IsDestroyed: false } main ? Vector3.Distance(main.Bounds.ClosestPoint(state.startWorldPos), state.startWorldPos) : d1;
                item.ApplyForce(state.forceToApply * distanceToForceRatio.Evaluate(Math.Min(d1, d2)), ForceMode.Force);
            }

            var bodies = state.controllingRbs;
            for (var i = 0; i < bodies.Count; i++)
            {
                if (bodies[i] is { IsDestroyed: false } body)
                {
                    body.AddForceAtPosition(state.forceToApply, state.startWorldPos);
                }
            }
        }
    }

    /// <summary>The probe around the finger for an item under it; raises the events and makes the state on success.</summary>
    public bool DetectDirectObjHit(CurrentInputState touch)
    {
        if (maincam is not { IsDestroyed: false } camera)
        {
            return false;
        }

        var pattern = touch.screenPosition.X > Screen.Width / 2f ? screenDirectionToCheckRightHalf : screenDirectionToCheckLeftHalf;
        foreach (var offset in pattern)
        {
            var p = touch.screenPosition + offset;
            onTouchedScreenPos.Invoke(p);
            var (origin, direction) = camera.ScreenPointToRay(p);
            if (!Physics.Raycast(origin, direction, out var hit, ProbeDistance, interactableObjectLayer, QueryTriggerInteraction.Ignore))
            {
                continue;
            }

            var from = ScreenToWorldPoint(camera, p, hit.Distance);
            if (OverlapInteractable(touch, from, hit.Distance))
            {
                onTouchedWorldPos.Invoke((hit.Point, hit.Normal));
                return true;
            }
        }

        return false;
    }

    /// <summary>The probe of the background behind the finger; the items near its hit are taken.</summary>
    public bool DetectHitFromBackGround(CurrentInputState touch)
    {
        if (maincam is not { IsDestroyed: false } camera)
        {
            return false;
        }

        var (origin, direction) = camera.ScreenPointToRay(touch.screenPosition);
        if (!Physics.Raycast(origin, direction, out var hit, ProbeDistance, backgroundLayer, QueryTriggerInteraction.Ignore))
        {
            return false;
        }

        if (!OverlapInteractable(touch, hit.Point, hit.Distance))
        {
            return false;
        }

        onTouchedWorldPos.Invoke((hit.Point, hit.Normal));
        return true;
    }

    /// <summary>
    /// Takes what lies within <see cref="effectRadius"/> of <paramref name="from"/>: every item (switched on, its
    /// magnet on), or the plain bodies when there is no item; a state for the touch is made even when nothing movable
    /// was there (only static colliders). False when the sphere touches nothing at all.
    /// </summary>
    public bool OverlapInteractable(CurrentInputState touch, Vector3 from, float dist)
    {
        var count = Physics.OverlapSphereNonAlloc(from, effectRadius, overlaps, interactableObjectLayer, QueryTriggerInteraction.Ignore);
        if (count == 0)
        {
            return false;
        }

        var segment = playerProjector is { IsDestroyed: false } projector ? projector.segment : null;
        var forward = segment is { IsDestroyed: false } ? segment.Transform.Forward : Vector3.UnitZ;
        var up = segment is { IsDestroyed: false } ? segment.Transform.Up : Vector3.UnitY;
        var items = poListPool.Get();
        var bodies = rbListPool.Get();
        var found = false;
        for (var i = 0; i < count; i++)
        {
            var collider = overlaps[i];
            overlaps[i] = null!;
            if (PhysicalObject.Of(collider) is { } item)
            {
                found = true;
                if (Holds(items, item))
                {
                    continue;
                }

                item.TogglePhysics(true);
                items.Add(new ControlledItem(item, ObjectPoolManager.GetSpawnGeneration(item.SceneObject)));
                item.GetComponent<Magnet>()?.TurnOn();
            }
            else if (!found && collider.AttachedRigidbody is { } body && !bodies.Contains(body))
            {
                bodies.Add(body);
            }
        }

        if (found)
        {
            bodies.Clear();
        }

        touchState[touch.touchId] = new TocuhState
        {
            forwardVector = forward,
            upVector = up,
            startWorldPos = from,
            distanceToHit = dist,
            expireTime = float.MaxValue,
            controllingPOs = items,
            controllingRbs = bodies,
        };
        return true;
    }

    private void UpdateState(CurrentInputState record, TocuhState state)
    {
        if (Time.RealtimeSinceStartup > state.expireTime)
        {
            Release(record.touchId);
            return;
        }

        state.applyforceDelatTime += Time.DeltaTime;
        var now = Time.GameTime;
        if (state.nextUpdateTime >= now || maincam is not { IsDestroyed: false } camera)
        {
            touchState[record.touchId] = state;
            return;
        }

        var w = ScreenToWorldPoint(camera, record.screenPosition, state.distanceToHit);
        state.movedInteractionWorldPos = w;
        if (state.previousInteractionWorldPos is { } previous)
        {
            state.nextUpdateTime = now + dragWorldPositionUpdateDelay;
            var moved = w - previous;
            var d = moved - (Vector3.Dot(moved, state.forwardVector) * state.forwardVector);
            var m = d.Length();

            // A finger that rests pushes no more: the last motion's force would otherwise stay on for the rest of the hold.
            state.forceToApply = m > 0f
                ? d / m * forceStrengthByDistance.Evaluate(m) * state.applyforceDelatTime * momentumLoseScale.Evaluate(Time.RealtimeSinceStartup - record.startTime)
                : Vector3.Zero;
        }

        state.previousInteractionWorldPos = w;
        state.applyforceDelatTime = 0f;
        touchState[record.touchId] = state;
    }

    /// <summary>Ends a touch's state: its items' magnets off, its lists back to their pools.</summary>
    private void Release(int touchId)
    {
        if (!touchState.Remove(touchId, out var state))
        {
            return;
        }

        foreach (var held in state.controllingPOs)
        {
            if (held.StillExists)
            {
                held.item.GetComponent<Magnet>()?.TurnOff();
            }
        }

        poListPool.Release(state.controllingPOs);
        rbListPool.Release(state.controllingRbs);
    }

    /// <summary>States whose touch is no longer reported at all (the platform lost it) are dropped.</summary>
    private void DropVanished()
    {
        if (touchState.Count == 0)
        {
            return;
        }

        foreach (var id in touchState.Keys)
        {
            if (!Reported(id))
            {
                gone.Add(id);
            }
        }

        foreach (var id in gone)
        {
            Release(id);
        }

        gone.Clear();
    }

    private bool Reported(int id)
    {
        foreach (var record in _currentInputStats)
        {
            if (record.touchId == id)
            {
                return true;
            }
        }

        return false;
    }

    private bool InsideArea(Vector2 point) =>
        physicsTouchArea is not { IsDestroyed: false } area || area.GetRect(Screen.Width, Screen.Height).Contains(point);

    private static bool Holds(List<ControlledItem> items, PhysicalObject item)
    {
        foreach (var held in items)
        {
            if (ReferenceEquals(held.item, item))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The world point under a screen point at a depth along the camera's forward axis.</summary>
    private static Vector3 ScreenToWorldPoint(Camera camera, Vector2 screen, float depth)
    {
        var (origin, direction) = camera.ScreenPointToRay(screen);
        var along = Vector3.Dot(direction, camera.Transform.Forward);
        return origin + (direction * (along > 1e-4f ? depth / along : depth));
    }
}
