using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Logging;

namespace Quillfrost.Simulation;

/// <summary>
/// The tween library's API on the default simulation world: make tweens of entities and of scene objects, time
/// callbacks, and pause, resume and stop tweens by tag. Every creating operation answers the tween entity; the entity
/// forms never overwrite (a second move of a moving entity changes nothing). Changes happen at once, except the
/// pause, resume and stop commands, which take effect when the frame's deferred commands are played back. A tween
/// made during a frame is first advanced by the next run of <see cref="TweenSystems"/>. Main thread only.
/// <para>
/// Without a simulation world (the program did not install the simulation) nothing is made: creating operations
/// answer <see cref="Entity.Null"/>, the others do nothing, and a warning says so once.
/// </para>
/// </summary>
public static partial class Tween
{
    /// <summary>The tag of tweens made without one.</summary>
    public const int DefaultTag = 0;

    /// <summary>The tag of projectiles and timers; commands with it reach every tween.</summary>
    public const int ProjectileTag = TweenCommandSystem.AllTags;

    /// <summary>The ease tag's type index per <see cref="EaseType"/>, in id order.</summary>
    private static readonly int[] EaseTags =
    [
        TypeManager.GetTypeIndex<TweenEaseLinear>(),
        TypeManager.GetTypeIndex<TweenEaseSpring>(),
        TypeManager.GetTypeIndex<TweenEaseInQuad>(),
        TypeManager.GetTypeIndex<TweenEaseOutQuad>(),
        TypeManager.GetTypeIndex<TweenEaseInOutQuad>(),
        TypeManager.GetTypeIndex<TweenEaseInCubic>(),
        TypeManager.GetTypeIndex<TweenEaseOutCubic>(),
        TypeManager.GetTypeIndex<TweenEaseInOutCubic>(),
        TypeManager.GetTypeIndex<TweenEaseInQuart>(),
        TypeManager.GetTypeIndex<TweenEaseOutQuart>(),
        TypeManager.GetTypeIndex<TweenEaseInOutQuart>(),
        TypeManager.GetTypeIndex<TweenEaseInQuint>(),
        TypeManager.GetTypeIndex<TweenEaseOutQuint>(),
        TypeManager.GetTypeIndex<TweenEaseInOutQuint>(),
        TypeManager.GetTypeIndex<TweenEaseInSine>(),
        TypeManager.GetTypeIndex<TweenEaseOutSine>(),
        TypeManager.GetTypeIndex<TweenEaseInOutSine>(),
        TypeManager.GetTypeIndex<TweenEaseInExpo>(),
        TypeManager.GetTypeIndex<TweenEaseOutExpo>(),
        TypeManager.GetTypeIndex<TweenEaseInOutExpo>(),
        TypeManager.GetTypeIndex<TweenEaseInCirc>(),
        TypeManager.GetTypeIndex<TweenEaseOutCirc>(),
        TypeManager.GetTypeIndex<TweenEaseInOutCirc>(),
        TypeManager.GetTypeIndex<TweenEaseInBounce>(),
        TypeManager.GetTypeIndex<TweenEaseOutBounce>(),
        TypeManager.GetTypeIndex<TweenEaseInOutBounce>(),
        TypeManager.GetTypeIndex<TweenEaseInBack>(),
        TypeManager.GetTypeIndex<TweenEaseOutBack>(),
        TypeManager.GetTypeIndex<TweenEaseInOutBack>(),
        TypeManager.GetTypeIndex<TweenEaseInElastic>(),
        TypeManager.GetTypeIndex<TweenEaseOutElastic>(),
        TypeManager.GetTypeIndex<TweenEaseInOutElastic>(),
        TypeManager.GetTypeIndex<TweenEaseInSquare>(),
        TypeManager.GetTypeIndex<TweenEaseOutSquare>(),
        TypeManager.GetTypeIndex<TweenEaseInOutSquare>(),
    ];

    private static bool warnedNoWorld;

    /// <summary>
    /// Makes <paramref name="entity"/> a tween: its ease tag (<see cref="AddEase"/>), <see cref="TweenBase"/> with the
    /// given duration, loops and ping-pong, clock and value at 0, and <see cref="TweenTag"/>. Overwrites an existing
    /// tween's clock; an ease tag of another curve the entity carried is taken off, so exactly one curve drives it.
    /// </summary>
    public static void InstantiateTween(Entity entity, float time, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        if (Manager is not { } manager)
        {
            return;
        }

        if (manager.TryGetComponent<TweenBase>(entity, out var previous) && previous.EaseTypeId != EaseTagOf(easeType) && previous.EaseTypeId != 0)
        {
            manager.RemoveComponent(entity, previous.EaseTypeId);
        }

        int ease = AddEase(entity, easeType);
        manager.AddComponent(entity, new TweenBase
        {
            Loop = loop,
            PingPong = pingPong ? (byte)1 : (byte)0,
            Duration = time,
            EaseTypeId = ease,
        });
        manager.AddComponent(entity, new TweenTag { Value = tagId });
    }

    /// <summary>
    /// Makes <paramref name="entity"/> a value tween that drives itself: <see cref="InstantiateTween"/> unless it is a
    /// tween already (its clock, curve, loops and tag then stay), then <see cref="TweenEntity"/> unless present.
    /// </summary>
    public static void InstantiateTweenSource(Entity entity, float time, EaseType easeType = EaseType.linear, int loop = 0, bool pingPong = false, int tagId = DefaultTag)
    {
        if (Manager is not { } manager)
        {
            return;
        }

        if (!manager.HasComponent<TweenBase>(entity))
        {
            InstantiateTween(entity, time, easeType, loop, pingPong, tagId);
        }

        if (!manager.HasComponent<TweenEntity>(entity))
        {
            manager.AddComponent(entity, new TweenEntity { Value = entity });
        }
    }

    /// <summary>
    /// Adds the ease tag of <paramref name="easeType"/> to <paramref name="entity"/> at once and answers its
    /// component-type index; a type outside 0 to 34 (negative ones too) adds <see cref="TweenEaseInOutQuad"/>.
    /// </summary>
    public static int AddEase(Entity entity, EaseType easeType)
    {
        int tag = EaseTagOf(easeType);
        Manager?.AddComponent(entity, tag);
        return tag;
    }

    /// <summary>The ease tag's component-type index of <paramref name="easeType"/> (<see cref="EaseType.easeInOutQuad"/>'s outside 0 to 34).</summary>
    public static int EaseTagOf(EaseType easeType) =>
        (uint)easeType < (uint)EaseTags.Length ? EaseTags[(int)easeType] : EaseTags[(int)EaseType.easeInOutQuad];

    /// <summary>
    /// Registers <paramref name="callback"/> to run once when the tween <paramref name="entity"/> has finished (in the
    /// frame after it finished, before it is destroyed). An entity that is not a tween registers nothing; a second
    /// callback for the same tween is refused with a warning and the first stays. Answers whether it was registered.
    /// </summary>
    public static bool OnTweenComplete(Entity entity, Action callback)
    {
        if (Manager is not { } manager || !manager.HasComponent<TweenBase>(entity))
        {
            return false;
        }

        return Commands!.AddCompleteCallback(entity, callback);
    }

    /// <summary>
    /// A timer: an entity that is a tween of <paramref name="time"/> seconds and nothing else, whose
    /// <paramref name="callback"/> runs once in the frame after the time ran out; the entity is then destroyed.
    /// </summary>
    public static Entity Delay(float time, Action callback, int tagId = ProjectileTag)
    {
        if (Manager is not { } manager)
        {
            return Entity.Null;
        }

        var entity = manager.CreateEntity();
        InstantiateTween(entity, time, EaseType.linear, 0, false, tagId);
        OnTweenComplete(entity, callback);
        return entity;
    }

    /// <summary>Forgets the warning given, as a fresh process has it (tests and restarts).</summary>
    internal static void ResetState() => warnedNoWorld = false;

    /// <summary>The default world's entity manager, or null (warned once) when there is no world.</summary>
    private static EntityManager? Manager
    {
        get
        {
            if (World.DefaultWorld is { } world)
            {
                return world.EntityManager;
            }

            if (!warnedNoWorld)
            {
                warnedNoWorld = true;
                Log.Warning("There is no simulation world: tweens are not made and tween commands do nothing.");
            }

            return null;
        }
    }

    /// <summary>The default world's command system, made there when missing; null without a world.</summary>
    private static TweenCommandSystem? Commands => World.DefaultWorld?.GetOrCreateSystem<TweenCommandSystem>();
}
