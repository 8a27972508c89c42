using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Gameplay;

/// <summary>
/// The device menu: switching to and from the phone-holder headset (<see cref="ToggleVR"/>: its rig shown and the
/// device loaded, or neither; a frame after the load headset rendering is on and the main camera no longer follows
/// the headset by itself), the calibration panel, and the in-game menu, which a two-finger touch flips. The account
/// and auto-shoot operations have no effect. Main thread.
/// </summary>
[ContentType]
public sealed class UIEventHandler : Component
{
    /// <summary>The platform's name of the phone-holder headset device.</summary>
    public const string PhoneHeadsetDevice = "cardboard";

    private RoutineHandle loading;

    /// <summary>The phone-holder headset's rig.</summary>
    public SceneObject? phoneHeadsetRig;

    public SceneObject? InGameMenu;

    public SceneObject? Calibration;

    /// <summary>Switches between the phone-holder headset and no headset device.</summary>
    public void ToggleVR()
    {
        var devices = Input.XrDevice;
        if (devices.LoadedDeviceName == PhoneHeadsetDevice)
        {
            phoneHeadsetRig?.SetActive(false);
            loading = Routines.RunSingleton(LoadDevice(XrDeviceSettings.NoDevice), loading, SingletonMode.Abort, this);
        }
        else
        {
            phoneHeadsetRig?.SetActive(true);
            loading = Routines.RunSingleton(LoadDevice(PhoneHeadsetDevice), loading, SingletonMode.Abort, this);
        }
    }

    /// <summary>Flips the calibration panel.</summary>
    public void ToggleCalibration() => Calibration?.SetActive(!Calibration.ActiveSelf);

    public void CreateGuestAccount()
    {
    }

    public void LoginWithAccount()
    {
    }

    public void ToggleAutoShoot()
    {
    }

    public void OnAccountInputChange()
    {
    }

    public void OnPasswordInputChange()
    {
    }

    protected override void Update()
    {
        var touch = Input.Touch;
        if (touch.TouchCount >= 2 && touch.GetTouch(0).Phase == TouchPhase.Began)
        {
            InGameMenu?.SetActive(!InGameMenu.ActiveSelf);
        }
    }

    private static IEnumerator<Wait> LoadDevice(string deviceName)
    {
        var devices = Input.XrDevice;
        devices.LoadDeviceByName(deviceName);
        yield return Wait.NextFrame;
        devices.Enabled = true;
        if (Camera.Main is not null)
        {
            devices.TracksMainCamera = false;
        }
    }
}
