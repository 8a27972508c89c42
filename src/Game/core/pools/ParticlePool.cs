using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// A slot pool over the particles of the particle system beside it, so that many small decals draw through one
/// system: users take a slot, write its size, position and rotation, and give it back (or let it come back by
/// itself 20 s later). The slots are written back to the system late in each frame. Main thread.
/// </summary>
[ContentType]
public sealed class ParticlePool : Component
{
    /// <summary>Seconds of game time after which an auto-returned slot comes back.</summary>
    public const float AutoReturnSeconds = 20f;

    /// <summary>Particles emitted each time the slots run out.</summary>
    public const int GrowBy = 10;

    /// <summary>The range from which users draw a decal's size.</summary>
    public float MinSize = 0.03f;

    public float MaxSize = 0.05f;

    private readonly Queue<int> particleIndexPool = new();
    private readonly Queue<AutoFree> autoFreeIndex = new();
    private Particle[]? particlePool;

    [ContentIgnore]
    public ParticleSystem? ps { get; private set; }

    /// <summary>Set once the system holds its maximum particle count.</summary>
    [ContentIgnore]
    public bool maxReached { get; private set; }

    /// <summary>Number of slots already put into the free queue.</summary>
    [ContentIgnore]
    public int allocatedIndex { get; private set; }

    /// <summary>Free slots now.</summary>
    public int FreeCount => particleIndexPool.Count;

    /// <summary>
    /// A free slot, growing the slots by <see cref="GrowBy"/> particles while the system has room; −1 when none is
    /// free at the system's maximum. With <paramref name="autoReturn"/> the slot comes back by itself after
    /// <see cref="AutoReturnSeconds"/>.
    /// </summary>
    public int GetFreeParticleIndex(bool autoReturn)
    {
        if (ps is null)
        {
            return -1;
        }

        if (particlePool is null || (!maxReached && particleIndexPool.Count == 0))
        {
            Grow(ps);
        }

        if (particleIndexPool.Count == 0)
        {
            return -1;
        }

        var index = particleIndexPool.Dequeue();
        if (autoReturn)
        {
            autoFreeIndex.Enqueue(new AutoFree(index, Time.GameTime + AutoReturnSeconds));
        }

        return index;
    }

    /// <summary>Writes a slot's size, position and rotation (Euler degrees); a slot out of range is ignored.</summary>
    public void UpdateParticle(int index, float size, Vector3 position, Vector3 eulerRotation)
    {
        if (particlePool is null || (uint)index >= (uint)particlePool.Length)
        {
            return;
        }

        ref var particle = ref particlePool[index];
        particle.StartSize = size;
        particle.Position = position;
        particle.Rotation3D = eulerRotation;
    }

    /// <summary>Gives a slot back; with <paramref name="hide"/> its size becomes 0.</summary>
    public void ReturnIndex(int index, bool hide)
    {
        if (particlePool is null || (uint)index >= (uint)particlePool.Length)
        {
            return;
        }

        if (hide)
        {
            particlePool[index].StartSize = 0f;
        }

        particleIndexPool.Enqueue(index);
    }

    protected override void Awake() => ps = SceneObject.GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        if (particlePool is null || ps is null)
        {
            return;
        }

        ps.SetParticles(particlePool, ps.ParticleCount);
        if (autoFreeIndex.Count > 0 && Time.GameTime > autoFreeIndex.Peek().nextFreeTime)
        {
            ReturnIndex(autoFreeIndex.Dequeue().index, hide: false);
        }
    }

    private void Grow(ParticleSystem system)
    {
        system.Emit(GrowBy);

        // The new array replaces the old; slots in use keep their data, which the system holds.
        particlePool = new Particle[system.ParticleCount];
        system.GetParticles(particlePool);
        for (var i = allocatedIndex; i < particlePool.Length; i++)
        {
            particleIndexPool.Enqueue(i);
        }

        allocatedIndex = particlePool.Length;
        maxReached = system.ParticleCount >= system.MaxParticles;
    }

    /// <summary>A slot that comes back by itself at a game time.</summary>
    public readonly record struct AutoFree(int index, float nextFreeTime);

    /// <summary>What a user keeps of its slot.</summary>
    public sealed class ParticleRef
    {
        public int indexHandle = -1;

        public bool randomRot;

        public float size;

        public Vector3 pos;

        public Vector3 EulerRot;

        /// <summary>Called with the slot index when the slot is given back.</summary>
        public Action<int>? removeCB;
    }
}
