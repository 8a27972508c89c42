using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// Grows the infinite world around <see cref="Target"/>: on a worker thread of its own (the only thread this
/// subsystem starts), every 50 ms it finds the nearest chunk (a column of <see cref="ChunkSize"/> by the map's height
/// by <see cref="ChunkSize"/> cells) within <see cref="Range"/> of the target that is not generated yet and collapses
/// it, holding the host's map lock for the whole of it. The worker reads the target's and host's positions only from
/// the copies the main thread publishes each frame under a small lock of their own; it never touches the scene. A
/// stop is asked for when the component is disabled: the worker sees it between two collapse steps or in its pause,
/// leaves the chunk under way unmarked, and is joined within 2 s. A chunk whose collapse is given up is marked
/// generated with an error, so it is not tried again. On the map host, next to <see cref="MapBehaviour"/>.
/// </summary>
[ContentType]
public sealed class GenerateMapNearPlayer : Component
{
    /// <summary>The worker's pause between two chunks.</summary>
    public static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    /// <summary>How long disabling waits for the worker to end.</summary>
    public static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(2);

    private readonly Lock positionLock = new();
    private readonly HashSet<Vector3Int> generatedChunks = [];
    private readonly HashSet<Vector3Int> failedChunks = [];
    private MapBehaviour? mapBehaviour;
    private InfiniteMap? map;
    private Action? betweenSteps;
    private Vector3 targetPosition;
    private Vector3 mapPosition;
    private Thread? thread;
    private CancellationTokenSource? stop;
    private bool started;

    /// <summary>What the world grows around.</summary>
    public Transform? Target;

    /// <summary>Chunk width and depth in cells.</summary>
    public int ChunkSize = 4;

    /// <summary>World distance from the target within which chunks are generated.</summary>
    public float Range = 30f;

    /// <summary>Addresses (x, 0, z) of the chunks collapsed so far; read it under the host's map lock.</summary>
    [ContentIgnore]
    public IReadOnlyCollection<Vector3Int> GeneratedChunks => generatedChunks;

    /// <summary>The generated chunks whose collapse was given up (what was built stays); under the map lock.</summary>
    [ContentIgnore]
    public IReadOnlyCollection<Vector3Int> FailedChunks => failedChunks;

    /// <summary>Whether the worker runs.</summary>
    [ContentIgnore]
    public bool Running => thread is { IsAlive: true };

    /// <summary>Whether a stop has been asked of the worker (set before it is joined).</summary>
    [ContentIgnore]
    public bool StopRequested => stop?.IsCancellationRequested ?? false;

    /// <summary>
    /// Called between the collapse steps of a chunk, for tests that catch the worker part-way; set before the first
    /// frame, it is in place before the worker's first step.
    /// </summary>
    internal Action? BetweenSteps
    {
        get => betweenSteps;
        set
        {
            betweenSteps = value;
            if (World is { } world)
            {
                world.BetweenSteps = value;
            }
        }
    }

    /// <summary>The host's map: taken at the start, or from the host when it was made without one (main thread then).</summary>
    private InfiniteMap? World => map ??= (mapBehaviour ??= GetComponent<MapBehaviour>())?.Map;

    /// <summary>
    /// Finds the nearest chunk not generated yet whose centre lies within <see cref="Range"/> of the target (ties
    /// keep the smaller x, then z) and collapses it; at most one chunk a call. A stop asked for through
    /// <paramref name="stopToken"/> ends the collapse between two steps and leaves the chunk unmarked. The caller
    /// holds the map lock: the worker, or the main thread before the worker starts.
    /// </summary>
    public void generate(CancellationToken stopToken = default)
    {
        Vector3 target;
        Vector3 host;
        lock (positionLock)
        {
            target = targetPosition;
            host = mapPosition;
        }

        var size = ChunkSize * AbstractMap.BLOCK_SIZE;
        var t = target - host;

        // Cell p spans 2p − 1 to 2p + 1, so the + 1 is half a cell.
        var cx = MathF.Floor((t.X + 1f) / size);
        var cz = MathF.Floor((t.Z + 1f) / size);
        var r = Range / size;
        Vector3Int? best = null;
        var bestDistance = Range;
        for (var x = (int)MathF.Floor(cx - r); x < cx + r; x++)
        {
            for (var z = (int)MathF.Floor(cz - r); z < cz + r; z++)
            {
                var address = new Vector3Int(x, 0, z);
                if (generatedChunks.Contains(address))
                {
                    continue;
                }

                var centre = new Vector3(((x + 0.5f) * size) - 1f, 0f, ((z + 0.5f) * size) - 1f);
                var distance = Vector3.Distance(centre, new Vector3(t.X, 0f, t.Z));
                if (distance < bestDistance)
                {
                    best = address;
                    bestDistance = distance;
                }
            }
        }

        if (best is { } chosen)
        {
            createChunk(chosen, stopToken);
        }
    }

    /// <summary>The slots of a chunk, made when missing and within the range limit: x outermost, z innermost.</summary>
    public IEnumerable<Slot> getSlotsInChunk(Vector3Int address)
    {
        if (World is not { } world)
        {
            yield break;
        }

        foreach (var position in AbstractMap.Region(address * ChunkSize, new Vector3Int(ChunkSize, world.Height, ChunkSize)))
        {
            if (world.GetSlot(position) is { } slot)
            {
                yield return slot;
            }
        }
    }

    /// <summary>Publishes the target's and host's positions for the worker, as one pair. Main thread, each frame.</summary>
    public void SamplePositions()
    {
        var target = Target is { IsDestroyed: false } t ? t.Position : Vector3.Zero;
        var host = Transform.Position;
        lock (positionLock)
        {
            targetPosition = target;
            mapPosition = host;
        }
    }

    protected override void Start()
    {
        generatedChunks.Clear();
        failedChunks.Clear();
        mapBehaviour = GetComponent<MapBehaviour>();
        if (mapBehaviour is null)
        {
            Log.Error($"{Name}: the world streamer needs a map host on its object.");
            return;
        }

        try
        {
            mapBehaviour.Initialize();
        }
        catch (Exception e) when (e is InvalidOperationException or CollapseFailedException or ArgumentException)
        {
            Log.Exception(e, $"{Name}: the world could not be made");
            return;
        }

        map = mapBehaviour.Map;
        if (map is not null && betweenSteps is not null)
        {
            map.BetweenSteps = betweenSteps;
        }

        // The positions are still the origin's: the first chunk is the one nearest the host, built at once.
        lock (mapBehaviour.MapLock)
        {
            generate();
            mapBehaviour.BuildAllSlots();
        }

        started = true;
        StartWorker();
    }

    protected override void OnEnable()
    {
        if (started && !Running)
        {
            StartWorker();
        }
    }

    protected override void Update() => SamplePositions();

    protected override void OnDisable() => StopWorker();

    private void StartWorker()
    {
        if (mapBehaviour is null || map is null)
        {
            return;
        }

        stop = new CancellationTokenSource();
        var token = stop.Token;
        var gate = mapBehaviour.MapLock;
        thread = new Thread(() => Run(gate, token)) { IsBackground = true, Name = "World generator" };
        thread.Start();
    }

    private void StopWorker()
    {
        if (thread is null || stop is null)
        {
            return;
        }

        stop.Cancel();
        if (!thread.Join(JoinLimit))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{Name}: the world generator did not stop within {JoinLimit.TotalSeconds:0} s; it ends on its own."));
        }
        else
        {
            stop.Dispose();
        }

        thread = null;
        stop = null;
    }

    private void Run(object gate, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                lock (gate)
                {
                    generate(token);
                }

                if (token.WaitHandle.WaitOne(Pause))
                {
                    break;
                }
            }
        }
        catch (Exception e)
        {
            // Generation stops; what was built stays, and the log says why.
            Log.Exception(e, $"{Name}: the world generator stopped");
        }
    }

    private void createChunk(Vector3Int address, CancellationToken stopToken)
    {
        var world = World!;
        world.rangeLimitCenter = (address * ChunkSize) + new Vector3Int(ChunkSize / 2, 0, ChunkSize / 2);
        world.RangeLimit = ChunkSize + 20;
        var outcome = world.Collapse(address * ChunkSize, new Vector3Int(ChunkSize, world.Height, ChunkSize), stopToken);
        if (outcome == CollapseOutcome.Stopped)
        {
            return;
        }

        generatedChunks.Add(address);
        if (outcome == CollapseOutcome.GaveUp)
        {
            failedChunks.Add(address);
            Log.Warning($"Chunk {address} is marked generated with an error; what was built of it stays.");
        }
    }
}
