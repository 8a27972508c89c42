using Engine.Audio;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Plays a looping sound on each projectile of the type <typeparamref name="TTag"/> whose networked prop has arrived
/// and is within range of the camera: full volume inside half the radius, silent from the radius on, linear between.
/// A sound that falls silent is stopped for good (the projectile stays marked); sounds stop at the end of the flight,
/// and an entry whose prop is gone (shot down, removed) is dropped with its sound. Main thread only.
/// </summary>
public sealed class SoundFXViewClass<TTag>
    where TTag : unmanaged
{
    private readonly Dictionary<uint, SoundHandle> _audioPropIdLookup = [];
    private readonly List<uint> gone = [];
    private readonly List<Entity> fresh = [];
    private string _soundID = string.Empty;
    private float _playRadius;
    private float _maxVolRadius;
    private float _minVolRadius;
    private float volumnLength;
    private EntityManager? em;
    private EntityQuery? _notPlayingQuery;
    private EntityQuery? _playingQuery;

    /// <summary>The props with a registered sound (tests and diagnostics).</summary>
    public int PlayingCount => _audioPropIdLookup.Count;

    /// <summary>Stores the sound and its radius and builds the queries.</summary>
    public void Init(string soundId, float playRadius)
    {
        _soundID = soundId ?? string.Empty;
        _playRadius = playRadius;
        _maxVolRadius = playRadius * 0.5f;
        _minVolRadius = playRadius;
        volumnLength = playRadius - (playRadius * 0.5f);
        em = World.DefaultWorld?.EntityManager;
        _notPlayingQuery = em?.CreateEntityQuery(ComponentType.ReadOnly<ECSPropShell>(), ComponentType.ReadOnly<TTag>(), ComponentType.Exclude<SoundFXPlaying>());
        _playingQuery = em?.CreateEntityQuery(ComponentType.ReadOnly<ECSPropShell>(), ComponentType.ReadOnly<TTag>(), ComponentType.ReadOnly<SoundFXPlaying>());
    }

    /// <summary>The volume at distance <paramref name="d"/> from the camera.</summary>
    public float CalculateVolum(float d)
    {
        if (d >= _minVolRadius)
        {
            return 0f;
        }

        return d > _maxVolRadius ? 1f - ((d - _maxVolRadius) / volumnLength) : 1f;
    }

    /// <summary>Sets the volumes of the playing sounds (stopping the silent ones) and starts the new ones within range.</summary>
    public void Step()
    {
        if (em is not { } manager || !ReferenceEquals(manager.World, World.DefaultWorld))
        {
            return;
        }

        DropGone();
        var runTime = RunTimeView.RunTime;
        foreach (var chunk in _playingQuery!.Chunks)
        {
            var shells = chunk.GetComponents<ECSPropShell>();
            for (int i = 0; i < chunk.Count; i++)
            {
                if (Utls.GetPropShell(shells[i].propId) is not { } prop || !_audioPropIdLookup.TryGetValue(prop.propInfo.propId, out var sound))
                {
                    continue;
                }

                float v = CalculateVolum(runTime?.DistToCamera(prop.WorldPos) ?? float.PositiveInfinity);
                if (v > 0f)
                {
                    sound.Volume = v;
                }
                else
                {
                    Stop(prop.propInfo.propId);
                }
            }
        }

        // Starting one adds a tag, which moves the entity: the candidates are taken first.
        fresh.Clear();
        foreach (var chunk in _notPlayingQuery!.Chunks)
        {
            var shells = chunk.GetComponents<ECSPropShell>();
            for (int i = 0; i < chunk.Count; i++)
            {
                if (shells[i].propId != 0)
                {
                    fresh.Add(chunk.Entities[i]);
                }
            }
        }

        foreach (var entity in fresh)
        {
            if (Utls.GetPropShell(manager.GetComponent<ECSPropShell>(entity).propId) is not { } prop)
            {
                continue;
            }

            float v = CalculateVolum(runTime?.DistToCamera(prop.WorldPos) ?? float.PositiveInfinity);
            if (v <= 0f)
            {
                continue;
            }

            var sound = SoundItems.ControllerExists ? SoundItems.PlayAttached(_soundID, prop.Transform, v) : SoundHandle.None;
            if (sound != SoundHandle.None)
            {
                _audioPropIdLookup[prop.propInfo.propId] = sound;
                manager.AddComponent<SoundFXPlaying>(entity);
            }
        }

        fresh.Clear();
    }

    /// <summary>The flight ended: its sound stops.</summary>
    public void OnHitCompleteCB(Entity entity) => RemoveAndStopSound(entity);

    /// <summary>Stops and forgets the sound of the projectile's prop, if any.</summary>
    public void RemoveAndStopSound(Entity entity)
    {
        if (em is { } manager && manager.TryGetComponent<ECSPropShell>(entity, out var shell) && Utls.GetPropShell(shell.propId) is { } prop)
        {
            Stop(prop.propInfo.propId);
        }
    }

    /// <summary>Does nothing: sounds end with their projectiles.</summary>
    public void CleanUp()
    {
    }

    private void Stop(uint propId)
    {
        if (_audioPropIdLookup.Remove(propId, out var sound))
        {
            sound.Destroy();
        }
    }

    private void DropGone()
    {
        gone.Clear();
        foreach (var propId in _audioPropIdLookup.Keys)
        {
            if (Utls.GetPropShell(propId) is not { IsHost: true })
            {
                gone.Add(propId);
            }
        }

        foreach (var propId in gone)
        {
            Stop(propId);
        }

        gone.Clear();
    }
}
