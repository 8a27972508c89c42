using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// Runs parameterless (or one-argument) callbacks after a delay, once or repeatedly, on the main thread, with
/// reusable <see cref="Handle"/>s through which a scheduled event is cancelled, paused, fired early or kept across
/// scene loads. Delays count scaled game time frame by frame; at most <see cref="MaxEventsPerFrame"/> events are
/// visited per frame, walking the active list from its end toward its start and going on next frame where this one
/// stopped. Every finished scene load cancels the pending events whose <see cref="Handle.CancelOnLoad"/> is set.
/// <para>
/// All state is process-wide and main-thread only. One hidden host object, "Timers", created by the first
/// schedule and kept across scene loads, carries the component whose update steps every event. Events are
/// recycled through a free list, so firing allocates nothing.
/// </para>
/// </summary>
public sealed partial class CallbackTimer : Component
{
    /// <summary>The most events visited in one frame.</summary>
    public const int MaxEventsPerFrame = 500;

    /// <summary>The name of the host object.</summary>
    public const string HostObjectName = "Timers";

    private static readonly List<Event> Active = [];
    private static readonly Queue<Event> Pool = new();
    private static SceneObject? mainObject;
    private static int eventCount;
    private static int eventBatch;
    private static int eventIterator;
    private static bool appQuitting;

    private readonly Action<Scene, LoadSceneMode> onSceneLoaded = OnSceneLoaded;

    /// <summary>A parameterless callback.</summary>
    public delegate void Callback();

    /// <summary>A callback taking one argument.</summary>
    public delegate void ArgCallback(object? arguments);

    /// <summary>Events scheduled and not yet recycled, cancelled ones awaiting their visit included; main thread.</summary>
    public static int ActiveCount => Active.Count;

    /// <summary>Recycled events waiting for reuse; main thread.</summary>
    public static int PooledCount => Pool.Count;

    /// <summary>Runs the callback once after <paramref name="delay"/> seconds, bound to the handle when one is given.</summary>
    public static void In(float delay, Callback callback, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, 1, -1f);

    /// <summary>
    /// Runs the callback <paramref name="iterations"/> times (0 or less: without end), the first time after the
    /// delay and then every delay.
    /// </summary>
    public static void In(float delay, Callback callback, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, -1f);

    /// <summary>
    /// Runs the callback <paramref name="iterations"/> times (0 or less: without end), the first time after the
    /// delay and then every <paramref name="interval"/> seconds (exactly −1: the delay).
    /// </summary>
    public static void In(float delay, Callback callback, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, callback, null, null, timerHandle, iterations, interval);

    /// <summary>Runs the callback with the argument once after the delay.</summary>
    public static void In(float delay, ArgCallback callback, object? arguments, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, 1, -1f);

    /// <summary>Runs the callback with the argument <paramref name="iterations"/> times, every delay.</summary>
    public static void In(float delay, ArgCallback callback, object? arguments, int iterations, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, -1f);

    /// <summary>Runs the callback with the argument <paramref name="iterations"/> times, every interval.</summary>
    public static void In(float delay, ArgCallback callback, object? arguments, int iterations, float interval, Handle? timerHandle = null) =>
        Schedule(delay, null, callback, arguments, timerHandle, iterations, interval);

    /// <summary>Cancels the event bound to the handle when the handle is active; nothing otherwise.</summary>
    public static void Cancel(Handle? handle)
    {
        if (handle is not null && handle.Active)
        {
            handle.Id = 0;
        }
    }

    /// <summary>
    /// Drops every event and forgets the host object and the quitting flag, as at process start. For a new engine
    /// run in the same process (tests); main thread.
    /// </summary>
    internal static void ResetState()
    {
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            Active[i].ClearFields();
        }

        Active.Clear();
        Pool.Clear();
        mainObject = null;
        eventCount = 0;
        eventBatch = 0;
        eventIterator = 0;
        appQuitting = false;
    }

    protected override void Awake()
    {
        // Only the host object's component steps events; one added anywhere else removes itself.
        if (!ReferenceEquals(SceneObject, mainObject))
        {
            Destroy(this);
        }
    }

    protected override void OnEnable() => SceneManager.SceneLoaded += onSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= onSceneLoaded;

    protected override void Update()
    {
        if (ReferenceEquals(SceneObject, mainObject))
        {
            Step(Time.DeltaTime);
        }
    }

    protected override void OnApplicationQuit() => appQuitting = true;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SceneObject, mainObject))
        {
            // With the host gone nothing steps the events; the next schedule makes a new host.
            mainObject = null;
        }
    }

    private static void Schedule(float delay, Callback? callback, ArgCallback? argCallback, object? arguments, Handle? timerHandle, int iterations, float interval)
    {
        if (callback is null && argCallback is null)
        {
            Engine.Logging.Log.Error("CallbackTimer: Aborted event because function is null.");
            return;
        }

        if (!EngineObject.Exists(mainObject))
        {
            if (appQuitting)
            {
                return;
            }

            mainObject = new SceneObject(HostObjectName);
            mainObject.AddComponent<CallbackTimer>();
            mainObject.DontDestroyOnLoad();
        }

        delay = MathF.Max(0f, delay);
        iterations = Math.Max(0, iterations);
        interval = interval == -1f ? delay : MathF.Max(0f, interval);

        Event e;
        if (!Pool.TryDequeue(out e!))
        {
            e = new Event();
        }

        e.Id = ++eventCount;
        if (callback is not null)
        {
            e.Function = callback;
        }
        else
        {
            e.ArgFunction = argCallback;
            e.Arguments = arguments;
        }

        e.StartTime = Time.GameTime;
        e.DueTime = delay;
        e.Iterations = iterations;
        e.Interval = interval;
        e.LifeTime = 0f;
        e.Paused = false;
        Active.Add(e);

        if (timerHandle is not null)
        {
            if (timerHandle.Active)
            {
                timerHandle.Cancel();
            }

            timerHandle.Id = e.Id;
        }
    }

    /// <summary>One frame's walk over the active list; the host component calls it with the frame's scaled delta.</summary>
    private static void Step(float deltaTime)
    {
        eventBatch = 0;
        while (Active.Count > 0 && eventBatch < MaxEventsPerFrame)
        {
            if (eventIterator < 0)
            {
                eventIterator = Active.Count - 1;
                break;
            }

            if (eventIterator > Active.Count - 1)
            {
                eventIterator = Active.Count - 1;
            }

            var e = Active[eventIterator];
            if (e.LifeTime >= e.DueTime || e.Id == 0)
            {
                e.Execute(eventIterator);
            }
            else if (!e.Paused)
            {
                e.LifeTime += deltaTime;
            }

            eventIterator--;
            eventBatch++;
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        for (var i = Active.Count - 1; i >= 0; i--)
        {
            if (Active[i].CancelOnLoad)
            {
                Active[i].Id = 0;
            }
        }
    }
}
