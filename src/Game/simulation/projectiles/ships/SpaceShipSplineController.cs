using Engine.Assets;
using Engine.Audio;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Runtime;
using Engine.Splines;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The spline follower of a ship prop: its speed follows the control points' speed multipliers, reaching a point
/// with attack-time metadata sets when its guns fire next, a point's sound plays once as the ship enters that
/// point's section, it can leave the spline and fly straight off (host only, by tween), and it removes its prop at
/// the end of its path. Main thread only.
/// </summary>
[ContentType]
public sealed class SpaceShipSplineController : SplineFollower
{
    /// <summary>The configured speed, taken when the component is created.</summary>
    public float originalSpeed;

    /// <summary>The ship's networked prop, found at spawn.</summary>
    public PropShell? localP;

    /// <summary>Length of the straight fly-off in world units.</summary>
    public float distanceToFlyOff = 1000f;

    private EntityManager? _em;
    private PlayAudioMetaData? playedSection;

    /// <summary>The ship's spawn ("OnSpawn_2"): enabled, at the start of its spline, metadata applied.</summary>
    public void OnSpawn_2()
    {
        Enabled = true;
        localP = SceneObject.GetComponent<PropShell>();
        playedSection = null;
        percent = 0d;
        CheckMetaData();
        if (spline is { } current)
        {
            setAttackTime(current.GetMetaData<AttackTimeMetaData>(percent));
        }
    }

    /// <summary>
    /// Applies the metadata where the ship is: the sound of a section it has just entered, and the speed (the
    /// multiplier × the configured speed, or the configured speed for a multiplier of 0 or less).
    /// </summary>
    public void CheckMetaData()
    {
        if (spline is not { IsDestroyed: false } current)
        {
            return;
        }

        if (current.isDirty)
        {
            current.Refresh();
        }

        // Played once per entry into the section, not after every update inside it.
        var audio = current.GetMetaData<PlayAudioMetaData>(percent);
        if (!ReferenceEquals(audio, playedSection))
        {
            playedSection = audio;
            if (audio is not null)
            {
                PlayAudio(audio.m_audioID);
            }
        }

        float v = current.GetInterpolatedValue<SpeedMulMetaData>(percent);
        followSpeed = v > 0f ? v * originalSpeed : originalSpeed;
    }

    /// <summary>The next attack is the metadata's seconds from now, when the prop's entity has an attack time.</summary>
    public void setAttackTime(AttackTimeMetaData? metaData)
    {
        if (metaData is null || localP is null || !IsLive(_em) || !_em!.Exists(localP.UCSEntity) || !_em.HasComponent<AttackTime>(localP.UCSEntity))
        {
            return;
        }

        _em.SetComponent(localP.UCSEntity, new AttackTime { NextAttackTime = Time.GameTime + metaData.m_attackInSecond });
    }

    /// <summary>Bound to a movement event: removes the prop when the reached point is the true end of the path.</summary>
    public void RemoveShip(SplineComputer reachedSpline, SplinePoint reached)
    {
        ArgumentNullException.ThrowIfNull(reachedSpline);
        ArgumentNullException.ThrowIfNull(reached);
        if (localP is not null && !reachedSpline.TryGetNextPoint(reached.index, out _, out _))
        {
            NetObjManager.RemoveNetworkProp(localP);
        }
    }

    /// <summary>Removes the prop after <paramref name="delay"/> seconds.</summary>
    public void RemoveShip(float delay)
    {
        if (localP is not null)
        {
            NetObjManager.RemoveNetworkProp(localP, delay);
        }
    }

    /// <summary>
    /// Host only: leaves the spline and flies <see cref="distanceToFlyOff"/> straight ahead, accelerating, in
    /// <see cref="distanceToFlyOff"/> / (speed × <paramref name="speedMultiplier"/>) seconds; the ship stays at the
    /// end until its prop is removed.
    /// </summary>
    public void FlyOff(float speedMultiplier)
    {
        if (localP is not { IsHost: true } prop || !IsLive(_em) || !_em!.Exists(prop.UCSEntity))
        {
            return;
        }

        Enabled = false;
        float s = followSpeed;
        var from = Transform.Position;
        var target = from + (Transform.Forward * distanceToFlyOff);
        var entity = prop.UCSEntity;
        _em.AddComponent(entity, new Translation { Value = from });
        _em.AddComponent<TweenSceneObject>(entity);
        Tween.MoveEntity(entity, distanceToFlyOff / (s * speedMultiplier), target, from, EaseType.easeInQuint, 0, false, 0);
        _em.AddComponent<TweenNoAutoRemove>(entity);
    }

    /// <summary>Plays the sound attached to the ship.</summary>
    public void PlayAudio(string soundId)
    {
        if (!string.IsNullOrEmpty(soundId) && SoundItems.ControllerExists)
        {
            SoundItems.PlayAttached(soundId, Transform, priorityOffset: 0);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        originalSpeed = followSpeed;
        onNode += OnCPReached;
        _em = World.DefaultWorld?.EntityManager;
    }

    /// <inheritdoc />
    protected override void PostUpdate() => CheckMetaData();

    private static bool IsLive(EntityManager? manager) => manager is not null && ReferenceEquals(manager.World, World.DefaultWorld);

    private void OnCPReached(SplineComputer reachedSpline, SplinePoint point) => setAttackTime(point.GetMetaData<AttackTimeMetaData>());
}
