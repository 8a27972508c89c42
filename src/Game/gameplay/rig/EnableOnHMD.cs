using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>
/// Switches objects on by the headset runtime at start: those of <see cref="desktopRuntimeEnable"/> exactly when the
/// runtime is the desktop-tethered one, those of <see cref="otherRuntimeEnable"/> exactly when it is not. The desktop's
/// headset stand-in is the desktop-tethered runtime. Main thread.
/// </summary>
[ContentType]
public sealed class EnableOnHMD : Component
{
    public List<SceneObject?> desktopRuntimeEnable = [];

    public List<SceneObject?> otherRuntimeEnable = [];

    /// <summary>Whether the headset support is on; the desktop's stand-in always is.</summary>
    internal static bool HeadsetSupport { get; set; } = true;

    /// <summary>Whether the loaded runtime is the desktop-tethered one; on the desktop it is.</summary>
    internal static bool DesktopRuntime { get; set; } = true;

    protected override void Start()
    {
        if (!HeadsetSupport)
        {
            return;
        }

        foreach (var target in desktopRuntimeEnable)
        {
            target?.SetActive(DesktopRuntime);
        }

        foreach (var target in otherRuntimeEnable)
        {
            target?.SetActive(!DesktopRuntime);
        }
    }
}
