using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// One hand controller's buttons turned into named actions: each frame the device queries are read, press and
/// release edges found, and the button's entry of <see cref="VRActions"/> (or the entry with "Released" appended)
/// delivered as "InputReceived" to the components of this object. The device queries answer nothing here; a
/// device source derives from this class (<see cref="VRInputRemote"/>, <see cref="DesktopControllerInput"/>), and
/// <see cref="hmdType"/> without one throws, since the layout cannot be known. Main thread.
/// </summary>
[ContentType]
public class VRInput : Component
{
    /// <summary>The message each action is delivered as.</summary>
    public const string InputReceivedMessage = "InputReceived";

    private const string ReleasedSuffix = "Released";

    /// <summary>The action-name table; a key index selects an entry.</summary>
    public string[] VRActions = [];

    public int triggerKey;
    public int padTop;
    public int padLeft;
    public int padRight;
    public int padBottom;
    public int padCentre;
    public int padTouch;
    public int gripKey;
    public int menuKey;
    public int AXKey;

    public int triggerKeyStick;
    public int padTopStick;
    public int padLeftStick;
    public int padRightStick;
    public int padBottomStick;
    public int padCentreStick;
    public int padTouchStick;
    public int gripKeyStick;
    public int menuKeyStick;
    public int AXKeyStick;

    // Scratch of the release names, so that a release does not build a string per frame once it has been sent.
    private readonly Dictionary<string, string> releasedNames = new(StringComparer.Ordinal);

    private bool _triggerPressedFlag;
    private bool _padPressedFlag;
    private bool _padTouchedFlag;
    private bool _grippedFlag;
    private bool _menuPressedFlag;
    private bool _AX_PressedFlag;
    private bool _stickLeftDown;
    private bool _stickTopDown;
    private bool _stickBottomDown;
    private bool _stickRightDown;

    /// <summary>The action-name table, read and written.</summary>
    [ContentIgnore]
    public string[] getVRActions
    {
        get => VRActions;
        set => VRActions = value ?? [];
    }

    [ContentIgnore]
    public bool isTriggerPressed => _triggerPressedFlag;

    [ContentIgnore]
    public bool isPadPressed => _padPressedFlag;

    [ContentIgnore]
    public bool isPadTouched => _padTouchedFlag;

    [ContentIgnore]
    public bool isGripped => _grippedFlag;

    /// <summary>The menu button (B or Y).</summary>
    [ContentIgnore]
    public bool isBY_Pressed => _menuPressedFlag;

    [ContentIgnore]
    public bool isAX_Pressed => _AX_PressedFlag;

    /// <summary>Whether the device runs on the desktop-tethered headset runtime.</summary>
    [ContentIgnore]
    public virtual bool isDesktopRuntime => throw new InvalidOperationException("VRInput needs a headset integration to know its runtime.");

    /// <summary>The controller layout, asked every frame.</summary>
    [ContentIgnore]
    public virtual HMDType hmdType => throw new InvalidOperationException("VRInput needs a headset integration to know its controller type.");

    [ContentIgnore]
    public virtual bool LeftHand => false;

    [ContentIgnore]
    public virtual bool TriggerPressed => false;

    [ContentIgnore]
    public virtual float TriggerPressure => 0f;

    [ContentIgnore]
    public virtual bool PadTopPressed => false;

    [ContentIgnore]
    public virtual bool PadLeftPressed => false;

    [ContentIgnore]
    public virtual bool PadRightPressed => false;

    [ContentIgnore]
    public virtual bool PadBottomPressed => false;

    [ContentIgnore]
    public virtual bool PadCentrePressed => false;

    [ContentIgnore]
    public virtual bool PadTouched => false;

    [ContentIgnore]
    public virtual bool PadPressed => false;

    [ContentIgnore]
    public virtual Vector2 PadPosition => Vector2.Zero;

    [ContentIgnore]
    public virtual bool GripPressed => false;

    [ContentIgnore]
    public virtual bool MenuPressed => false;

    [ContentIgnore]
    public virtual bool AXPressed => false;

    /// <summary>Delivers the action name as "InputReceived" to the components of this object; a missing receiver is no error.</summary>
    public virtual void SendMessageToInteractor(string message) => SendMessage(InputReceivedMessage, message);

    /// <summary>Whether the named action's button is held; a name not in the table is false.</summary>
    public bool ActionPressed(string action)
    {
        var index = Array.IndexOf(VRActions, action);
        return index >= 0 && ActionPressed(index);
    }

    /// <summary>Whether the button at the table index, in the current layout, is held.</summary>
    public bool ActionPressed(int index)
    {
        var stick = hmdType == HMDType.THUMBSTICK;
        return (index == (stick ? triggerKeyStick : triggerKey) && TriggerPressed)
            || (index == (stick ? padTopStick : padTop) && PadTopPressed)
            || (index == (stick ? padLeftStick : padLeft) && PadLeftPressed)
            || (index == (stick ? padRightStick : padRight) && PadRightPressed)
            || (index == (stick ? padBottomStick : padBottom) && PadBottomPressed)
            || (index == (stick ? padCentreStick : padCentre) && PadCentrePressed)
            || (index == (stick ? padTouchStick : padTouch) && PadTouched)
            || (index == (stick ? menuKeyStick : menuKey) && MenuPressed)
            || (index == (stick ? gripKeyStick : gripKey) && GripPressed)
            || (index == (stick ? AXKeyStick : AXKey) && AXPressed);
    }

    protected override void Update() => Detect();

    /// <summary>One frame of the edge detectors, in the fixed order: trigger, pad press, pad touch, stick, grip, menu, A/X.</summary>
    protected void Detect()
    {
        var layout = hmdType;
        var stick = layout == HMDType.THUMBSTICK;
        if (Edge(TriggerPressed, ref _triggerPressedFlag) is { } trigger)
        {
            Send(stick ? triggerKeyStick : triggerKey, "Trigger key index (", released: !trigger);
        }

        if (Edge(PadPressed, ref _padPressedFlag) is { } pad)
        {
            if (pad)
            {
                TrackpadDown(layout);
            }
            else
            {
                TrackpadUp(layout);
            }
        }

        if (Edge(PadTouched, ref _padTouchedFlag) is { } touch)
        {
            if (!touch)
            {
                _stickLeftDown = _stickRightDown = _stickBottomDown = _stickTopDown = false;
            }

            Send(stick ? padTouchStick : padTouch, "Touch key index (", released: !touch);
        }

        if (stick && _padTouchedFlag)
        {
            StickDirection(PadLeftPressed, ref _stickLeftDown, padLeftStick);
            StickDirection(PadRightPressed, ref _stickRightDown, padRightStick);
            StickDirection(PadBottomPressed, ref _stickBottomDown, padBottomStick);
            StickDirection(PadTopPressed, ref _stickTopDown, padTopStick);
        }

        if (Edge(GripPressed, ref _grippedFlag) is { } grip)
        {
            Send(stick ? gripKeyStick : gripKey, "Gripped key index (", released: !grip);
        }

        if (Edge(MenuPressed, ref _menuPressedFlag) is { } menu)
        {
            Send(stick ? menuKeyStick : menuKey, "Menu key index (", released: !menu);
        }

        if (Edge(AXPressed, ref _AX_PressedFlag) is { } ax)
        {
            Send(stick ? AXKeyStick : AXKey, "A Button key index (", released: !ax);
        }
    }

    /// <summary>True on the press edge, false on the release edge, none while the state holds.</summary>
    private static bool? Edge(bool pressed, ref bool flag)
    {
        if (pressed == flag)
        {
            return null;
        }

        flag = pressed;
        return pressed;
    }

    private void StickDirection(bool pressed, ref bool latch, int index)
    {
        if (pressed && !latch)
        {
            latch = true;
            if (InTable(index))
            {
                SendMessageToInteractor(VRActions[index]);
            }
        }
        else if (!pressed && latch)
        {
            latch = false;
        }
    }

    private void TrackpadDown(HMDType layout)
    {
        int index;
        if (layout != HMDType.TOUCHPAD)
        {
            index = padCentreStick;
        }
        else
        {
            index = PadTopPressed ? padTop
                : PadLeftPressed ? padLeft
                : PadRightPressed ? padRight
                : PadBottomPressed ? padBottom
                : PadCentrePressed ? padCentre
                : 0;
        }

        Send(index, "Pad key index (", released: false);
    }

    private void TrackpadUp(HMDType layout)
    {
        if (layout != HMDType.TOUCHPAD)
        {
            if (InTable(padCentreStick))
            {
                SendMessageToInteractor(Released(VRActions[padCentreStick]));
            }

            return;
        }

        // Walking the table once sends each configured region's release once, however many regions share an index.
        for (var i = 0; i < VRActions.Length; i++)
        {
            if (i == padLeft || i == padTop || i == padRight || i == padBottom || i == padCentre)
            {
                SendMessageToInteractor(Released(VRActions[i]));
            }
        }
    }

    private void Send(int index, string prefix, bool released)
    {
        if (!InTable(index))
        {
            Log.Warning(prefix + index.ToString(CultureInfo.InvariantCulture) + ") out of range (" + VRActions.Length.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }

        SendMessageToInteractor(released ? Released(VRActions[index]) : VRActions[index]);
    }

    private bool InTable(int index) => index >= 0 && index < VRActions.Length;

    private string Released(string action)
    {
        action ??= string.Empty;
        if (!releasedNames.TryGetValue(action, out var name))
        {
            name = action + ReleasedSuffix;
            releasedNames.Add(action, name);
        }

        return name;
    }
}
