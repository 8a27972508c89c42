using Engine.Assets;
using Engine.Audio;
using Engine.Physics;
using Engine.Runtime;
using Engine.Sequencing;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// A car alarm on a car prop: impacts and damage add up (<see cref="TriggerAlarm"/>), the impact force fading by
/// <see cref="forceRecover"/> a second, and once <see cref="dmgTaken"/> reaches <see cref="dmgBeforeAllowCanGoOff"/>
/// or <see cref="curForce"/> reaches <see cref="forceThreadshold"/> the car's host sets it off on every peer (prop
/// command 36 with the one byte 2, see <see cref="TriggerAlarm_NET"/>). Going off, it plays its networked sequence
/// (lights), loops <see cref="alarmSoundToLoop"/> at the car and invokes <see cref="AlarmStarted"/>; when the
/// sequence's director stops, the sound stops, <see cref="AlarmEnded"/> is invoked and the sequence is rewound. It
/// goes off at most <see cref="maxNumberTrigger"/> times.
/// <para>
/// Its bindings are its own: the car's health component's damage event reports each hit's shot force and damage,
/// and the car's collisions report their impulse, both to <see cref="TriggerAlarm"/>. Main thread only. Content type.
/// </para>
/// </summary>
[ContentType]
public sealed class VehicleAlarmBehaviour : BaseNetComponent, IVehicleAlarm, ICollisionEnterHandler
{
    private readonly Action<PlayableDirector> finished;
    private readonly Action<float, int> damaged;
    private HealthManager? health;
    private PlayableDirector? subscribed;

    public VehicleAlarmBehaviour()
    {
        finished = AlarmFinishedCB;
        damaged = (force, damage) => TriggerAlarm(force, damage);
    }

    /// <summary>The alarm's light and sound sequence; the one on the same object when not authored.</summary>
    public NetSyncSequenceDirector? netplayable;

    /// <summary>The sound id of the looping alarm; empty for none.</summary>
    public string alarmSoundToLoop = string.Empty;

    public SceneEvent AlarmStarted = new();

    public SceneEvent AlarmEnded = new();

    /// <summary>The damage that sets the alarm off.</summary>
    public int dmgBeforeAllowCanGoOff = 2000;

    /// <summary>The accumulated impact force that sets the alarm off.</summary>
    public float forceThreadshold = 10f;

    /// <summary>The impact force forgotten each second.</summary>
    public float forceRecover = 3f;

    /// <summary>How often the alarm may go off.</summary>
    public int maxNumberTrigger = 1;

    [ContentIgnore]
    public bool alarmIsActive { get; private set; }

    /// <summary>The playing alarm sound, or none.</summary>
    [ContentIgnore]
    public SoundHandle alarmSoundHandle { get; private set; }

    /// <summary>The damage accumulated.</summary>
    [ContentIgnore]
    public int dmgTaken { get; private set; }

    /// <summary>The impact force accumulated.</summary>
    [ContentIgnore]
    public float curForce { get; private set; }

    /// <summary>The times the alarm went off.</summary>
    [ContentIgnore]
    public int triggeredCounter { get; private set; }

    /// <summary>
    /// An impact or a hit on the car: ignored once the alarm went off as often as it may; otherwise the force and the
    /// damage add up, and when the alarm is not on and either total reaches its threshold the host sets it off.
    /// </summary>
    public void TriggerAlarm(float impactForce, int damage)
    {
        if (triggeredCounter >= maxNumberTrigger)
        {
            return;
        }

        if (float.IsFinite(impactForce) && impactForce > 0f)
        {
            curForce += impactForce;
        }

        if (damage > 0)
        {
            dmgTaken = (int)Math.Min((long)dmgTaken + damage, int.MaxValue);
        }

        if (!alarmIsActive && (dmgTaken >= dmgBeforeAllowCanGoOff || curForce >= forceThreadshold))
        {
            TriggerAlarm_NET();
        }
    }

    /// <summary>On the car's host: the alarm command (36, the byte 2) for every peer; nothing elsewhere.</summary>
    public void TriggerAlarm_NET()
    {
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        var command = CreateLocalCommand(PropShell.LocalCustomRPC.VEHICLE_ALARM_BEHAVIOUR_TriggerAlarm_NET);
        command.issuedTime = Time.RealtimeSinceStartup;
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every peer, from command 36: the alarm goes off (its count goes up, the sequence plays and is watched for its
    /// end, the sound loops at the car, <see cref="AlarmStarted"/> runs), unless it is on or went off as often as it may.
    /// </summary>
    public void TriggerAlarm_RPC()
    {
        if (triggeredCounter >= maxNumberTrigger || alarmIsActive)
        {
            return;
        }

        triggeredCounter++;
        alarmIsActive = true;
        if (netplayable is { IsDestroyed: false } sequence)
        {
            sequence.Play_RPC();
            Watch(sequence.playable);
        }

        if (alarmSoundToLoop.Length > 0 && SoundItems.ControllerExists)
        {
            alarmSoundHandle = SoundItems.PlayAttached(alarmSoundToLoop, Transform);
        }

        AlarmStarted.Invoke();
    }

    /// <summary>The sequence's director stopped: the sound stops, the alarm is off, <see cref="AlarmEnded"/> runs and the sequence is rewound.</summary>
    public void AlarmFinishedCB(PlayableDirector director)
    {
        if (alarmSoundHandle.Exists)
        {
            alarmSoundHandle.Destroy();
        }

        alarmSoundHandle = SoundHandle.None;
        alarmIsActive = false;
        Watch(null);
        AlarmEnded.Invoke();
        netplayable?.Stop_RPC();
    }

    /// <summary>An impact of the car: its impulse.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        TriggerAlarm(collision.Impulse.Length(), 0);
    }

    protected override void Awake() => netplayable ??= GetComponent<NetSyncSequenceDirector>();

    protected override void Start()
    {
        health = GetComponent<HealthManager>() ?? GetPropShell()?.healthM as HealthManager;
        health?.TookDamageEvent_RPC.AddListener(damaged);
    }

    protected override void Update()
    {
        if (curForce > 0f)
        {
            curForce = MathF.Max(0f, curForce - (forceRecover * Time.DeltaTime));
        }
    }

    protected override void OnDestroy()
    {
        Watch(null);
        health?.TookDamageEvent_RPC.RemoveListener(damaged);
        if (alarmSoundHandle.Exists)
        {
            alarmSoundHandle.Destroy();
        }
    }

    /// <summary>Listens for the end of one director only: the one given, or none.</summary>
    private void Watch(PlayableDirector? director)
    {
        if (subscribed is not null)
        {
            subscribed.stopped -= finished;
        }

        subscribed = director;
        if (director is not null)
        {
            director.stopped += finished;
        }
    }
}
