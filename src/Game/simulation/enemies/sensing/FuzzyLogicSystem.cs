using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Turns the memberships of hosted sensors into their target choice: every half second each sensor's senses are
/// scored (close + 0.5 × near − far), ranked best first and the best four written to <see cref="HasTarget"/>; a
/// sensor that senses nothing loses its targets. It runs after every reader of the group, so facing, movement and
/// attacks act on an earlier frame's choice; in a frame where the sensing also runs, the scoring follows it and
/// scores its fresh memberships. Main thread; the scoring runs as a parallel job in batches of 16 entities.
/// </summary>
[UpdateInGroup(typeof(QFTSystem))]
[UpdateAfter(typeof(AISystems))]
[UpdateAfter(typeof(TargetingSystem))]
[UpdateAfter(typeof(ActionSystems))]
public sealed class FuzzyLogicSystem : HostOnlySystem
{
    /// <summary>Seconds between two scorings.</summary>
    public const float updateRate = 0.5f;

    /// <summary>Entities per batch of the scoring job.</summary>
    public const int BatchSize = 16;

    /// <summary>The most targets written to an entity's <see cref="HasTarget"/>.</summary>
    public const int MaxTargets = 4;

    private EntityQuery scored = null!;
    private BufferLookup<FZ_TargetSense> senses;
    private BufferLookup<HasTarget> targets;
    private float nextUpdateTime;

    /// <summary>World time after which the next scoring runs.</summary>
    public float NextUpdateTime => nextUpdateTime;

    /// <summary>The score of one sense: close + 0.5 × near − far.</summary>
    public static float ScoreTarget(in FZ_TargetSense sense) => sense.close + (0.5f * sense.near) - sense.far;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        scored = GetHostedQuery(
            ComponentType.ReadWrite<HasTarget>(),
            ComponentType.ReadOnly<FC_TargetDistance>(),
            ComponentType.ReadOnly<FZ_TargetSense>());
        senses = GetBufferLookup<FZ_TargetSense>(isReadOnly: true);
        targets = GetBufferLookup<HasTarget>();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        float now = (float)Time.ElapsedTime;
        if (!(nextUpdateTime < now))
        {
            return;
        }

        nextUpdateTime = now + updateRate;
        if (scored.IsEmpty)
        {
            return;
        }

        var job = new TargetDefuzzificationJob
        {
            Entities = scored.ToEntityArray(Allocator.TempJob),
            Senses = senses,
            Targets = targets,
        };
        var done = job.Schedule(job.Entities.Length, BatchSize, Dependency);
        Dependency = JobHandle.CombineDependencies(done, job.Entities.Dispose(done));
    }

    /// <summary>
    /// Orders senses best first: the second's score compared with the first's as floats, so a higher score comes
    /// earlier and a score that is not a number after every number; equal scores keep no defined order.
    /// </summary>
    public readonly struct ScoreComparer : IComparer<FZ_TargetSense>
    {
        /// <inheritdoc />
        public int Compare(FZ_TargetSense x, FZ_TargetSense y) => ScoreTarget(y).CompareTo(ScoreTarget(x));
    }

    /// <summary>
    /// Writes one entity's best four senses, best first, into its <see cref="HasTarget"/> (cleared when it senses
    /// nothing). Keeps the four best in order while walking the senses once, which is what sorting a copy and taking
    /// its head gives, without the copy. Writes only its own entity's buffer.
    /// </summary>
    internal struct TargetDefuzzificationJob : IJobParallelFor
    {
        public NativeArray<Entity> Entities;
        public BufferLookup<FZ_TargetSense> Senses;
        public BufferLookup<HasTarget> Targets;

        public readonly void Execute(int index)
        {
            var entity = Entities[index];
            if (!Senses.TryGetBuffer(entity, out var sensed) || !Targets.TryGetBuffer(entity, out var chosen))
            {
                return;
            }

            chosen.Clear();
            if (sensed.IsEmpty)
            {
                return;
            }

            Span<FZ_TargetSense> best = stackalloc FZ_TargetSense[MaxTargets];
            int count = 0;
            var comparer = default(ScoreComparer);
            foreach (var sense in sensed.AsSpan())
            {
                // Insert before the first kept sense that ranks below it; a sense that ranks below all four is dropped.
                int at = count;
                while (at > 0 && comparer.Compare(sense, best[at - 1]) < 0)
                {
                    at--;
                }

                if (at >= MaxTargets)
                {
                    continue;
                }

                int last = Math.Min(count, MaxTargets - 1);
                for (int i = last; i > at; i--)
                {
                    best[i] = best[i - 1];
                }

                best[at] = sense;
                count = Math.Min(count + 1, MaxTargets);
            }

            for (int i = 0; i < count; i++)
            {
                chosen.Add(new HasTarget { targetPropId = best[i].targetPropId, targetPos = best[i].targetPos });
            }
        }
    }
}
