using System.Numerics;
using Engine.Assets;
using Engine.Entities.Mathematics;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Splines;

/// <summary>
/// The endless path: segments (<see cref="LevelSegment"/>) made one after another from the templates of its
/// <see cref="levels"/>, each starting where the one before ends. <see cref="StartGeneration"/> makes the first
/// segment at the generator's own pose and <see cref="generateSegmentsAhead"/> more after it, activates the first ones
/// and raises <see cref="onReady"/>; from then on each segment the player enters (<see cref="EnterSegment"/>, called by
/// the player's <see cref="ProjectedPlayer"/>) keeps that many segments ahead of the player and at most
/// <see cref="maxSegmentsBehind"/> behind it: older ones are told (<see cref="LevelSegment.BeforeSegementDelete"/>)
/// and handed back to their template's pool, from which later segments of that template are taken again (a generation
/// first makes one copy of each template its level may use, <see cref="prewarmOnStart"/>). A level's
/// sequences are used in order and started over until <see cref="NextLevel"/>. Positions along the whole path are
/// global percents: the list of live segments shares 0 to 1 evenly, so a global percent moves as segments come and
/// go (see <see cref="GlobalToLocalPercent"/>). With <see cref="floatingOrigin"/> on, once the player is farther than
/// <see cref="originResetDistance"/> from the world's origin, every live segment is moved back by the player's position and
/// <see cref="onOriginOffset"/> tells everyone else to follow. The events are static, as one path plays at a time (each thread's loop has its own); the
/// last generator enabled is <see cref="instance"/>. Main thread.
/// </summary>
[ContentType]
public sealed partial class LevelGenerator : Component
{
    private readonly List<LevelSegment> live = [];
    private readonly Dictionary<Template, Stack<LevelSegment>> pools = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Template> missingSegment = new(ReferenceEqualityComparer.Instance);
    private int nextIndex;
    private int sequenceIndex;
    private bool generating;

    // One path plays per loop, and a loop keeps to its thread: the shared state is the thread's.
    [ThreadStatic]
    private static LevelGenerator? current;

    [ThreadStatic]
    private static Action? readyHandlers;

    [ThreadStatic]
    private static Action<LevelSegment>? createdHandlers;

    [ThreadStatic]
    private static Action<LevelSegment>? enteredHandlers;

    [ThreadStatic]
    private static Action<Vector3>? offsetHandlers;

    /// <summary>The generator of this thread's loop enabled last, or none.</summary>
    public static LevelGenerator? instance => current is { IsDestroyed: false } live ? live : null;

    /// <summary>Raised when a generation has made its first segments (the level is ready to play).</summary>
    public static event Action? onReady
    {
        add => readyHandlers += value;
        remove => readyHandlers -= value;
    }

    /// <summary>Raised for each segment made, after it is placed.</summary>
    public static event Action<LevelSegment>? onSegmentCreated
    {
        add => createdHandlers += value;
        remove => createdHandlers -= value;
    }

    /// <summary>Raised for each segment the player enters, after the segments ahead and behind were made and deleted.</summary>
    public static event Action<LevelSegment>? onSegmentEntered
    {
        add => enteredHandlers += value;
        remove => enteredHandlers -= value;
    }

    /// <summary>Raised after a floating-origin reset with the offset taken away from every position.</summary>
    public static event Action<Vector3>? onOriginOffset
    {
        add => offsetHandlers += value;
        remove => offsetHandlers -= value;
    }

    /// <summary>The levels in order.</summary>
    public List<Level> levels { get; set; } = [];

    /// <summary>Whether the generation starts when the generator starts; off when a load step starts it.</summary>
    public bool buildOnAwake { get; set; } = true;

    /// <summary>The level a generation starts at.</summary>
    public int startLevel { get; set; }

    /// <summary>Segments kept made ahead of the player's.</summary>
    public int generateSegmentsAhead { get; set; } = 4;

    /// <summary>Segments ahead of the player's that are activated.</summary>
    public int activateSegmentsAhead { get; set; } = 1;

    /// <summary>Segments kept behind the player's before the oldest are deleted.</summary>
    public int maxSegmentsBehind { get; set; } = 2;

    /// <summary>Whether a generation starts by making one pooled copy of each template its first level may use.</summary>
    public bool prewarmOnStart { get; set; } = true;

    /// <summary>Whether the world is moved back to its origin when the player goes far from it.</summary>
    public bool floatingOrigin { get; set; }

    /// <summary>How far from the origin (metres) the player may go before a floating-origin reset.</summary>
    public float originResetDistance { get; set; } = 1000f;

    /// <summary>The level new segments come from.</summary>
    [ContentIgnore]
    public int levelIndex { get; private set; }

    /// <summary>The number of levels.</summary>
    public int levelCount => levels.Count;

    /// <summary>The level new segments come from, or none without levels.</summary>
    public Level? currentLevel => levelIndex >= 0 && levelIndex < levels.Count ? levels[levelIndex] : null;

    /// <summary>Whether a generation has made its first segments and not been cleared since.</summary>
    [ContentIgnore]
    public bool isReady { get; private set; }

    /// <summary>The live segments, oldest first.</summary>
    public IReadOnlyList<LevelSegment> segments => live;

    /// <summary>The projection whose entered segments drive the generation and whose place decides an origin reset.</summary>
    [ContentIgnore]
    public ProjectedPlayer? player { get; set; }

    /// <summary>The segment the player entered last, or none.</summary>
    [ContentIgnore]
    public LevelSegment? playerSegment { get; private set; }

    /// <summary>Deletes what an earlier generation made, then starts one at <see cref="startLevel"/>.</summary>
    public void StartGeneration()
    {
        Clear();
        generating = true;
        nextIndex = 0;
        levelIndex = levels.Count == 0 ? 0 : Math.Clamp(startLevel, 0, levels.Count - 1);
        StartLevel();
        if (levels.Count == 0)
        {
            Log.Warning($"The path generator '{Name}' has no levels: no segment is made.");
        }
        else if (prewarmOnStart)
        {
            PrewarmLevel(levels[levelIndex]);
        }

        for (var i = 0; i <= Math.Max(0, generateSegmentsAhead) && CreateNextSegment(); i++)
        {
        }

        ActivateUpTo(Math.Max(0, activateSegmentsAhead));
        isReady = true;
        Raise(readyHandlers, "level ready");
    }

    /// <summary>Starts the generation over: everything made is deleted and the first segments are made again.</summary>
    public void Restart() => StartGeneration();

    /// <summary>Deletes every segment (each told first) and stops generating.</summary>
    public void Clear()
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            Delete(live[i]);
        }

        live.Clear();
        playerSegment = null;
        generating = false;
        isReady = false;
    }

    /// <summary>
    /// Moves on to the next level (nothing at the last): segments made from now on come from it. With
    /// <paramref name="highPriority"/> the segments already made beyond the one after the player's are made again from
    /// the new level.
    /// </summary>
    public void NextLevel(bool highPriority = false)
    {
        if (levelIndex >= levels.Count - 1)
        {
            return;
        }

        if (currentLevel is { } old && sequenceIndex < old.sequences.Count)
        {
            old.sequences[sequenceIndex].Stop();
        }

        levelIndex++;
        StartLevel();
        if (!highPriority || !generating)
        {
            return;
        }

        var keep = playerSegment is { } entered ? entered.index + 1 : (live.Count > 0 ? live[0].index + 1 : 0);
        while (live.Count > 0 && live[^1].index > keep)
        {
            var last = live[^1];
            live.RemoveAt(live.Count - 1);
            Delete(last);
        }

        nextIndex = live.Count > 0 ? live[^1].index + 1 : 0;
        FillAhead();
    }

    /// <summary>
    /// The player entered a segment of this generator: segments are made until <see cref="generateSegmentsAhead"/>
    /// follow it, those up to <see cref="activateSegmentsAhead"/> after it are activated, the oldest are deleted while
    /// more than <see cref="maxSegmentsBehind"/> lie behind it, and <see cref="onSegmentEntered"/> is raised. A segment
    /// of another generator, or none, is ignored.
    /// </summary>
    public void EnterSegment(LevelSegment segment)
    {
        if (segment is null || segment.generator != this)
        {
            return;
        }

        playerSegment = segment;
        FillAhead();
        ActivateUpTo(segment.index + Math.Max(0, activateSegmentsAhead));
        while (live.Count > 0 && segment.index - live[0].index > Math.Max(0, maxSegmentsBehind))
        {
            var oldest = live[0];
            live.RemoveAt(0);
            Delete(oldest);
        }

        Raise(enteredHandlers, segment, "segment entered");
    }

    /// <summary>
    /// Makes ready pooled copies of the templates, so that no segment of them is built while playing: by default
    /// enough for every segment the generator keeps at once of each, else <paramref name="copies"/> of each.
    /// </summary>
    public void Prewarm(ReadOnlySpan<Template?> templates, int copies = -1)
    {
        var keep = copies >= 0 ? copies : Math.Max(0, generateSegmentsAhead) + Math.Max(0, maxSegmentsBehind) + 2;
        foreach (var template in templates)
        {
            if (template is null)
            {
                continue;
            }

            var pool = PoolOf(template);
            while (pool.Count < keep)
            {
                if (Build(template, Transform.Position, Transform.Rotation) is not { } made)
                {
                    break;
                }

                Park(made);
            }
        }
    }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Start()
    {
        if (buildOnAwake && !generating)
        {
            StartGeneration();
        }
    }

    protected override void LateUpdate() => CheckOrigin();

    protected override void OnDestroy()
    {
        Clear();
        foreach (var pool in pools.Values)
        {
            foreach (var parked in pool)
            {
                if (!parked.IsDestroyed)
                {
                    Destroy(parked.SceneObject);
                }
            }
        }

        pools.Clear();
    }

    /// <summary>One pooled copy of each template a level's sequences may hand out (a custom one's <see cref="CustomSequence.GetAllSegments"/>).</summary>
    private void PrewarmLevel(Level level)
    {
        foreach (var sequence in level.sequences)
        {
            if (sequence.customSequence is { } custom)
            {
                Prewarm(custom.GetAllSegments(), 1);
            }
            else
            {
                Prewarm(sequence.segments.ToArray(), 1);
            }
        }
    }

    private void StartLevel()
    {
        sequenceIndex = 0;
        if (currentLevel is { sequences.Count: > 0 } level)
        {
            level.sequences[0].Initialize();
        }
    }

    private void FillAhead()
    {
        var ahead = playerSegment is { } entered ? entered.index : (live.Count > 0 ? live[0].index : 0);
        while (generating && (live.Count == 0 || live[^1].index - ahead < Math.Max(0, generateSegmentsAhead)) && CreateNextSegment())
        {
        }
    }

    private void ActivateUpTo(int index)
    {
        for (var i = 0; i < live.Count && live[i].index <= index; i++)
        {
            live[i].Activate();
        }
    }

    /// <summary>Makes the next segment at the end of the last one; false when no template came.</summary>
    private bool CreateNextSegment()
    {
        if (NextTemplate() is not { } template)
        {
            return false;
        }

        var (position, rotation) = live.Count > 0 ? live[^1].GetExitPose() : (Transform.Position, Transform.Rotation);
        var segment = TakeFromPool(template, position, rotation) ?? Build(template, position, rotation);
        if (segment is null)
        {
            return false;
        }

        Align(segment, position, rotation);
        segment.index = nextIndex++;
        segment.levelIndex = levelIndex;
        segment.generator = this;
        segment.ResetForUse();
        if (live.Count > 0 && live[^1].path is { } before)
        {
            before.followUp = segment.path;
        }

        live.Add(segment);
        Raise(createdHandlers, segment, "segment created");
        return true;
    }

    /// <summary>
    /// Turns and moves a segment so that its course starts at the pose: its first point there, its way at the start
    /// along the pose's forward (a template whose course starts off its origin, or not along +Z, still joins smoothly).
    /// </summary>
    private static void Align(LevelSegment segment, Vector3 position, Quaternion rotation)
    {
        segment.Transform.SetPositionAndRotation(position, rotation);
        if (segment.path is not { pointCount: > 1 } course)
        {
            return;
        }

        var start = segment.Transform.InverseTransformPoint(course.EvaluatePosition(0d));
        var way = segment.Transform.InverseTransformDirection(course.EvaluateDirection(0d));
        var turn = VectorMath.LookRotationSafe(way, Vector3.UnitY);
        var placed = rotation * Quaternion.Inverse(turn);
        segment.Transform.SetPositionAndRotation(position - Vector3.Transform(start, placed), placed);
    }

    /// <summary>The next template of the current level: its sequences in order, started over after the last; none when a whole round gives none.</summary>
    private Template? NextTemplate()
    {
        if (currentLevel is not { sequences.Count: > 0 } level)
        {
            return null;
        }

        for (var tries = 0; tries <= level.sequences.Count; tries++)
        {
            sequenceIndex = Math.Clamp(sequenceIndex, 0, level.sequences.Count - 1);
            var sequence = level.sequences[sequenceIndex];
            if (!sequence.isDone && sequence.Next() is { } template)
            {
                return template;
            }

            sequenceIndex = (sequenceIndex + 1) % level.sequences.Count;
            level.sequences[sequenceIndex].Initialize();
        }

        return null;
    }

    private LevelSegment? TakeFromPool(Template template, Vector3 position, Quaternion rotation)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            return null;
        }

        while (pool.Count > 0)
        {
            var segment = pool.Pop();
            if (segment.IsDestroyed)
            {
                continue;
            }

            segment.Transform.SetPositionAndRotation(position, rotation);
            segment.SceneObject.SetActive(true);
            return segment;
        }

        return null;
    }

    private LevelSegment? Build(Template template, Vector3 position, Quaternion rotation)
    {
        var made = template.Instantiate(position, rotation, Transform);
        if (made.GetComponent<LevelSegment>() is { } segment)
        {
            segment.template = template;
            return segment;
        }

        if (missingSegment.Add(template))
        {
            Log.Error($"The segment template '{template.Key}' has no LevelSegment on its root; it is not used.");
        }

        Destroy(made);
        return null;
    }

    /// <summary>Tells the segment, unlinks it and hands it back to its template's pool (destroys it without one).</summary>
    private void Delete(LevelSegment segment)
    {
        if (segment.IsDestroyed)
        {
            return;
        }

        try
        {
            segment.BeforeSegementDelete();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Before deleting segment " + segment.Name);
        }

        for (var i = 0; i < live.Count; i++)
        {
            if (live[i].path is { } course && course.followUp == segment.path)
            {
                course.followUp = null;
            }
        }

        if (segment.path is { } own)
        {
            own.followUp = null;
        }

        if (playerSegment == segment)
        {
            playerSegment = null;
        }

        segment.generator = null;
        segment.index = -1;
        if (segment.template is null)
        {
            Destroy(segment.SceneObject);
            return;
        }

        Park(segment);
    }

    private void Park(LevelSegment segment)
    {
        segment.SceneObject.SetActive(false);
        PoolOf(segment.template!).Push(segment);
    }

    private Stack<LevelSegment> PoolOf(Template template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new Stack<LevelSegment>();
            pools.Add(template, pool);
        }

        return pool;
    }

    private static void Raise(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Path generator, " + what);
        }
    }

    private static void Raise<T>(Action<T>? handlers, T value, string what)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Path generator, " + what);
        }
    }
}
