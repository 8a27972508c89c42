using System.Numerics;
using Engine.Assets;
using Engine.Random;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Effects;

/// <summary>How <see cref="ParticleSystem.Stop"/> ends a system.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stops emitting and removes every particle.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stops emitting; the particles alive live out their lives.</summary>
    StopEmitting = 1,
}

/// <summary>How the particles of a system are drawn.</summary>
public enum ParticleSystemRenderAlignment
{
    /// <summary>Squares facing the camera, turned by the particle's Z angle.</summary>
    View = 0,

    /// <summary>Squares turned by the particle's full rotation in the simulation space (decals lying on surfaces).</summary>
    World = 1,
}

/// <summary>
/// A particle system: while it plays it emits particles over its cycle (<see cref="emission"/>: a rate and bursts)
/// from its <see cref="shape"/>, with the start values of <see cref="main"/>; every frame, after the update
/// callbacks and before the late ones, the loop moves them (gravity, <see cref="velocityOverLifetime"/>), ages and
/// removes them, casts their <see cref="collision"/> rays and applies the <see cref="trigger"/> colliders, then the
/// system draws the live ones as squares in one batch. The game may also emit, read and write the particles at any
/// time (<see cref="Emit"/>, <see cref="GetParticles(Particle[])"/>, <see cref="SetParticles(Particle[], int)"/>):
/// particles of a system that has never played, or was stopped with its particles cleared, neither move nor age,
/// which is how the game draws decals as particles. Steady frames allocate nothing. Main thread.
/// </summary>
[ContentType]
public sealed partial class ParticleSystem : Component, IGeometrySource
{
    private Particle[] particles = [];
    private float drawScaleValue = 1f;
    private RandomSource? random;
    private bool playing;
    private bool paused;
    private bool simulating;

    public ParticleMainModule main { get; set; } = new();

    public ParticleEmissionModule emission { get; set; } = new();

    public ParticleShapeModule shape { get; set; } = new();

    public ParticleVelocityModule velocityOverLifetime { get; set; } = new();

    public ParticleCollisionModule collision { get; set; } = new();

    [ContentIgnore]
    public ParticleTriggerModule trigger { get; set; } = new();

    public ParticleSystemRenderAlignment renderAlignment { get; set; }

    /// <summary>The seed of the system's random numbers; 0 takes one from the object.</summary>
    public uint randomSeed { get; set; }

    /// <summary>
    /// A factor on the drawn size of the particles, for this viewer only (an effect on the viewer's own body, say):
    /// the simulation is unchanged, 0 draws none, a value that is not a number or below 0 counts as 1. It goes back
    /// to 1 when the system is disabled (returned to its pool), so the next use draws at full size.
    /// </summary>
    [ContentIgnore]
    public float drawScale
    {
        get => drawScaleValue;
        set => drawScaleValue = value >= 0f ? value : 1f;
    }

    /// <summary>The most particles the system holds (<see cref="ParticleMainModule.maxParticles"/>); emits beyond it are dropped.</summary>
    [ContentIgnore]
    public int MaxParticles
    {
        get => main.maxParticles;
        set => main.maxParticles = value;
    }

    /// <summary>Number of live particles.</summary>
    [ContentIgnore]
    public int ParticleCount { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    [ContentIgnore]
    public float time { get; private set; }

    /// <summary>Whether the system is playing (emitting, or waiting out its start delay).</summary>
    public bool isPlaying => playing && !paused;

    /// <summary>Whether the system is paused: nothing emits, moves or ages.</summary>
    public bool isPaused => paused;

    /// <summary>Whether the system is neither playing nor paused (its particles may still live out their lives).</summary>
    public bool isStopped => !playing && !paused;

    /// <summary>Whether the system emits now (playing, past its start delay).</summary>
    public bool isEmitting => playing && !paused && delayLeft <= 0f;

    int ISlotted.Slot { get; set; } = -1;

    private RandomSource Random => random ??= new RandomSource(randomSeed != 0 ? randomSeed : unchecked((uint)InstanceId * 2654435761u));

    /// <summary>Whether the system plays or has live particles.</summary>
    public bool IsAlive() => playing || ParticleCount > 0;

    /// <summary>
    /// Starts playing from the beginning of the cycle (after the start delay), or goes on after a pause; with
    /// <paramref name="withChildren"/> the systems of the descendants too.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static s => s.PlaySelf());
    }

    /// <summary>Stops emitting; by default the particles live out their lives.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            ForSelfAndChildren(withChildren, static s => s.StopSelf(clear: true));
        }
        else
        {
            ForSelfAndChildren(withChildren, static s => s.StopSelf(clear: false));
        }
    }

    /// <summary>Freezes the system: nothing emits, moves or ages until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForSelfAndChildren(withChildren, static s => s.paused = s.playing || s.simulating);

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static s => s.ParticleCount = 0);

    /// <summary>Adds up to <paramref name="count"/> particles from the shape now, never past <see cref="MaxParticles"/>; the system need not play.</summary>
    public void Emit(int count)
    {
        var room = Math.Max(0, main.maxParticles - ParticleCount);
        var added = Math.Min(Math.Max(count, 0), room);
        if (added == 0)
        {
            return;
        }

        EnsureCapacity(ParticleCount + added);
        var frame = SpaceFrame.Of(this);
        var normalized = CycleFraction;
        for (var i = 0; i < added; i++)
        {
            particles[ParticleCount++] = NewParticle(frame, normalized);
        }
    }

    /// <summary>Copies the live particles into the buffer, as many as fit; answers how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Math.Min(buffer.Length, ParticleCount);
        Array.Copy(particles, buffer, count);
        return count;
    }

    /// <summary>Copies up to <paramref name="size"/> live particles from <paramref name="offset"/> into the buffer; answers how many.</summary>
    public int GetParticles(Particle[] buffer, int size, int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        offset = Math.Clamp(offset, 0, ParticleCount);
        var count = Math.Clamp(Math.Min(size, buffer.Length), 0, ParticleCount - offset);
        Array.Copy(particles, offset, buffer, 0, count);
        return count;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the array (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] source, int count)
    {
        ArgumentNullException.ThrowIfNull(source);
        count = Math.Clamp(count, 0, Math.Min(source.Length, main.maxParticles));
        EnsureCapacity(count);
        Array.Copy(source, particles, count);
        ParticleCount = count;
    }

    /// <summary>Replaces the live particles with the whole array (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] source) => SetParticles(source, source?.Length ?? 0);

    void IGeometrySource.AppendGeometry(RenderFrame frame) => AppendGeometry(frame);

    protected override void OnEnable()
    {
        Loop.Particles.Add(this);
        Loop.RenderWorld.GeometrySources.Add(this);
        if (main.playOnAwake && !playing)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable()
    {
        Loop.Particles.Remove(this);
        Loop.RenderWorld.GeometrySources.Remove(this);
        drawScaleValue = 1f;
    }

    private float CycleFraction => main.duration > 0f ? Math.Clamp(time / main.duration, 0f, 1f) : 0f;

    private void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            return;
        }

        if (playing)
        {
            return;
        }

        playing = true;
        simulating = true;
        time = 0f;
        emitted = 0d;
        delayLeft = main.startDelay.Evaluate(0f, Random.Value());
    }

    private void StopSelf(bool clear)
    {
        playing = false;
        paused = false;
        if (clear)
        {
            ParticleCount = 0;
            simulating = false;
        }
    }

    private void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren || Transform.ChildCount == 0)
        {
            return;
        }

        var found = ChildBuffer;
        SceneObject.GetComponentsInChildren(found, includeInactive: true);
        try
        {
            foreach (var system in found)
            {
                if (system != this)
                {
                    action(system);
                }
            }
        }
        finally
        {
            found.Clear();
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (particles.Length < needed)
        {
            Array.Resize(ref particles, Math.Max(needed, Math.Max(16, particles.Length * 2)));
        }
    }

    [ThreadStatic]
    private static List<ParticleSystem>? childBuffer;

    private static List<ParticleSystem> ChildBuffer => childBuffer ??= [];

    /// <summary>The system's frame for one step: where its simulation space lies in the world.</summary>
    private readonly struct SpaceFrame(bool local, Matrix4x4 toWorld, Matrix4x4 toLocal, Quaternion rotation)
    {
        public bool Local { get; } = local;

        public Matrix4x4 ToWorld { get; } = toWorld;

        public Matrix4x4 ToLocal { get; } = toLocal;

        public Quaternion Rotation { get; } = rotation;

        public static SpaceFrame Of(ParticleSystem system)
        {
            var transform = system.Transform;
            var local = system.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            return new SpaceFrame(local, transform.LocalToWorldMatrix, local ? transform.WorldToLocalMatrix : Matrix4x4.Identity, transform.Rotation);
        }

        /// <summary>A point of the simulation space in the world.</summary>
        public Vector3 PointToWorld(Vector3 point) => Local ? Vector3.Transform(point, ToWorld) : point;

        /// <summary>A world point in the simulation space.</summary>
        public Vector3 PointFromWorld(Vector3 point) => Local ? Vector3.Transform(point, ToLocal) : point;

        public Vector3 DirectionToWorld(Vector3 direction) => Local ? Vector3.Transform(direction, Rotation) : direction;

        public Vector3 DirectionFromWorld(Vector3 direction) => Local ? Vector3.Transform(direction, Quaternion.Inverse(Rotation)) : direction;
    }
}
