using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Gameplay;

/// <summary>
/// One stop of an elevator shaft (a child of the shaft object, tagged "Elevator"): its doors
/// (<see cref="ElevatorDoors"/> on the same object), its floor displays, its call, numeric and go buttons and its
/// sounds. The player calls the car with the call button, types a floor and presses go; the doors close, the
/// displays count the floors, the player is moved to the target stop's height and the target's doors open. A
/// button is pressed with E while the view looks at it (a ray from the main camera up to 3 m). All work waits for
/// the player to stand in the stop's trigger volume (<see cref="inTrigger"/>). <see cref="Moving"/> blocks the
/// numeric and go buttons of every shaft while any car rides. Main thread. Content type.
/// </summary>
[ContentType]
public sealed partial class Elevator : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>The longest floor input that is read: more digits are an error.</summary>
    public const int MaxInputLength = 3;

    /// <summary>How far the view reaches for a button, in metres.</summary>
    public const float ButtonReach = 3f;

    /// <summary>A car of some shaft is on its way: numeric and go buttons do nothing anywhere.</summary>
    public static bool Moving { get; private set; }

    // The stops of the ride that set Moving: destroying either ends the block, or no button would work again.
    private static Elevator? ridingStop;
    private static Elevator? rideTarget;

    private static readonly RaycastHit[] Hits = new RaycastHit[8];

    /// <summary>The player stands in the stop's trigger volume; set by the volume, it gates all per-frame work.</summary>
    public bool inTrigger;

    public Rigidbody? Player;
    public Transform? PlayerCam;
    public string PlayerTag = "Player";
    public ElevatorDoors? DoorsAnim;
    public float DoorsAnimSpeed = 1f;
    public float OneFloorTime = 1.5f;
    public float OpenDelay = 1f;
    public float CloseDelay = 4f;
    public bool isOpen;
    public string AnimName = "ElevatorDoorsAnim_open";
    public string InputFloor = string.Empty;
    public int TargetFloor;

    /// <summary>The floor of this stop (authored).</summary>
    public int CurrentFloor;

    /// <summary>The floor shown while the displays count.</summary>
    public int FloorCount;

    /// <summary>The floor where the car is.</summary>
    public int ElevatorFloor;

    /// <summary>The other stops of the same shaft.</summary>
    public readonly List<Elevator> Elevators = [];

    public ElevatorDoors? TargetElvAnim;
    public TextLabel? TargetElvTextInside;
    public TextLabel? TargetElvTextOutside;
    public TextLabel? TextOutside;
    public TextLabel? TextInside;
    public MeshRenderer? ElevatorOpenButton;
    public MeshRenderer? ElevatorGoBtn;
    public List<MeshRenderer> ElevatorNumericButtons = [];
    public AudioSource? SoundFX;
    public AudioSource? TargetSoundFX;
    public AudioSource? BtnSoundFX;
    public bool SpeedUp;
    public bool SlowDown;
    public bool isPlayer;
    public bool isRigidbodyCharacter;
    public float PlayerHeight;
    public AudioClip? Bell;
    public AudioClip? DoorsOpen;
    public AudioClip? DoorsClose;
    public AudioClip? ElevatorMove;
    public AudioClip? ElevatorBtn;
    public AudioClip? ElevatorError;
    public float BellVolume = 1f;
    public float DoorsOpenVolume = 1f;
    public float DoorsCloseVolume = 1f;
    public float ElevatorMoveVolume = 1f;
    public float ElevatorBtnVolume = 1f;
    public float ElevatorErrorVolume = 1f;
    public bool ElvFound;
    public ElevatorManager? _elevatorManager;
    public SceneObject? ElevatorsParent;

    /// <summary>The glow of a lit button.</summary>
    public Color ButtonLitEmission = new(1f, 0.75f, 0.25f);

    private readonly List<MeshRenderer> pressedButtons = [];

    /// <summary>The stop this one's ride goes to, while one is under way or about to arrive.</summary>
    private Elevator? target;

    protected override void Awake()
    {
        isPlayer = false;
        ClearMoving();
        BtnSoundFX ??= GetComponent<AudioSource>();
        if (Transform.Parent is { } parent)
        {
            ElevatorsParent = parent.SceneObject;
            _elevatorManager = parent.SceneObject.GetComponent<ElevatorManager>();
        }

        var sound = new SceneObject("SoundFX", SceneObject.Scene);
        sound.Transform.SetParent(Transform, false);
        sound.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        SoundFX = sound.AddComponent<AudioSource>();
        SoundFX.maxDistance = 10f;

        DoorsAnim ??= GetComponent<ElevatorDoors>();
        if (DoorsAnim is not null)
        {
            AnimName = DoorsAnim.clipName;
        }

        FindButtons();
        FindPlayer();
        if (_elevatorManager is null)
        {
            Log.Warning($"Elevator: '{Name}' has no shaft manager; several shafts need a manager object with the shaft's stops as its children.");
        }
        else
        {
            _elevatorManager.WasStarted.Add(RandomInit);
        }
    }

    protected override void Start()
    {
        Elevators.Clear();
        if (Transform.Parent is { } parent)
        {
            for (var i = 0; i < parent.ChildCount; i++)
            {
                var sibling = parent.GetChild(i).SceneObject;
                if (sibling.CompareTag("Elevator") && sibling.GetComponent<Elevator>() is { } stop && stop != this)
                {
                    Elevators.Add(stop);
                }
            }
        }

        // The manager's pick shows the start floor; without one (or without a random pick) the authored floor stands.
        if (_elevatorManager is not { RandomStartFloor: true })
        {
            ElevatorFloor = _elevatorManager?.InitialFloor ?? 1;
            ShowFloor(ElevatorFloor);
        }
    }

    protected override void OnDestroy()
    {
        _elevatorManager?.WasStarted.Remove(RandomInit);
        if (Moving && (ridingStop == this || rideTarget == this))
        {
            ClearMoving();
        }
    }

    /// <summary>Shows the shaft's start floor (registered with the manager).</summary>
    public void RandomInit()
    {
        ElevatorFloor = _elevatorManager?.InitialFloor ?? 1;
        ShowFloor(ElevatorFloor);
    }

    /// <summary>The "Player" object entered the stop's volume: the buttons listen, and its body is the one a ride moves.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            TakePlayer(other.AttachedRigidbody);
            inTrigger = true;
        }
    }

    /// <summary>The "Player" object left the stop's volume.</summary>
    public void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other))
        {
            inTrigger = false;
        }
    }

    protected override void Update()
    {
        if (!inTrigger)
        {
            return;
        }

        if (Input.GetKeyDown(Key.E))
        {
            PressLookedAtButtons();
        }

        RampSound(Time.DeltaTime);
    }

    private void PressLookedAtButtons()
    {
        // The desktop rig's view is the main camera, not a camera under the player's body.
        PlayerCam = Camera.Main?.Transform ?? PlayerCam;
        if (PlayerCam is null)
        {
            return;
        }

        var count = Physics.RaycastNonAlloc(PlayerCam.Position, PlayerCam.Forward, Hits, ButtonReach, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < count; i++)
        {
            if (Hits[i].SceneObject is not { } hit)
            {
                continue;
            }

            if (hit.CompareTag("ElevatorButtonOpen") && !isOpen)
            {
                Call(hit.GetComponent<MeshRenderer>());
            }
            else if (hit.CompareTag("ElevatorNumericButton") && !Moving)
            {
                InputFloor += hit.Name;
                if (hit.GetComponent<MeshRenderer>() is { } button)
                {
                    Light(button, true);
                    pressedButtons.Add(button);
                }

                Play(BtnSoundFX, ElevatorBtn, ElevatorBtnVolume);
            }
            else if (hit.CompareTag("ElevatorGoButton") && !Moving)
            {
                Go();
            }
        }
    }

    /// <summary>The call button: the car comes to this stop, the displays count it in, and the doors open on its arrival.</summary>
    private void Call(MeshRenderer? button)
    {
        Play(BtnSoundFX, ElevatorBtn, ElevatorBtnVolume);
        if (button is not null)
        {
            Light(button, true);
        }

        isOpen = true;
        Routines.CallDelayed(OpenDelay + (OneFloorTime * Math.Abs(CurrentFloor - ElevatorFloor)), DoorsOpening, this);
        FloorCount = ElevatorFloor;
        ElevatorFloor = CurrentFloor;
        foreach (var stop in Elevators)
        {
            if (Exists(stop))
            {
                stop.ElevatorFloor = CurrentFloor;
            }
        }

        Routines.Run(FloorsCounter(), this);
    }

    private static bool IsPlayerTag(SceneObject? o, string tag) => o is not null && o.CompareTag(tag);

    private bool IsPlayer(Collider other) =>
        IsPlayerTag(other.SceneObject, PlayerTag) || IsPlayerTag(other.AttachedRigidbody?.SceneObject, PlayerTag);

    private void FindPlayer()
    {
        var bodies = new List<Rigidbody>();
        SceneObject.FindObjectsOfType(bodies);
        foreach (var body in bodies)
        {
            if (body.CompareTag(PlayerTag))
            {
                TakePlayer(body);
                return;
            }
        }

        // The desktop rig's body is spawned after the scene's objects are made; the stop's volume takes it when it enters.
    }

    private void TakePlayer(Rigidbody? body)
    {
        if (body is null || (Player == body && isPlayer))
        {
            return;
        }

        Player = body;
        if (body.GetComponent<CapsuleCollider>() is { } capsule)
        {
            isRigidbodyCharacter = true;
            PlayerHeight = capsule.Height * 0.5f;
        }
        else
        {
            isRigidbodyCharacter = false;
        }

        isPlayer = true;
    }

    private void FindButtons()
    {
        var renderers = new List<MeshRenderer>();
        GetComponentsInChildren(renderers, true);
        var authoredNumbers = ElevatorNumericButtons.Count > 0;
        foreach (var renderer in renderers)
        {
            if (renderer.CompareTag("ElevatorButtonOpen"))
            {
                ElevatorOpenButton ??= renderer;
            }
            else if (renderer.CompareTag("ElevatorGoButton"))
            {
                ElevatorGoBtn ??= renderer;
            }
            else if (renderer.CompareTag("ElevatorNumericButton") && !authoredNumbers)
            {
                ElevatorNumericButtons.Add(renderer);
            }
        }
    }

    private static void ClearMoving()
    {
        Moving = false;
        ridingStop = null;
        rideTarget = null;
    }

    private void Light(MeshRenderer? button, bool on)
    {
        if (Exists(button))
        {
            button.Emission = on ? ButtonLitEmission : Color.Black;
        }
    }

    private void ShowFloor(int floor)
    {
        var text = FloorText(floor);
        if (TextInside is not null)
        {
            TextInside.Text = text;
        }

        if (TextOutside is not null)
        {
            TextOutside.Text = text;
        }
    }

    private static readonly string[] FloorTexts = BuildFloorTexts();

    private static string[] BuildFloorTexts()
    {
        var texts = new string[201];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = (i - 100).ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    /// <summary>The floor's text, from a cache for the floors a building has (no string per floor counted).</summary>
    public static string FloorText(int floor) =>
        floor is >= -100 and <= 100 ? FloorTexts[floor + 100] : floor.ToString(CultureInfo.InvariantCulture);

    private static void Play(AudioSource? source, AudioClip? clip, float volume, bool loop = false, float pitch = 1f)
    {
        if (source is null || clip is null)
        {
            return;
        }

        source.clip = clip;
        source.volume = volume;
        source.loop = loop;
        source.pitch = pitch;
        source.Play();
    }
}
