using Engine.Assets;
using Engine.Runtime;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The reload cue: each frame it looks up the guns in the local player's two gun slots. It raises
/// <see cref="detected"/> when a watched slot's gun was reloaded: its magazine went from emptier to full. Main thread.
/// </summary>
[ContentType]
public sealed class ReloadDetector : Component
{
    /// <summary>Raised when a watched gun was reloaded.</summary>
    [ContentIgnore]
    public UIEvent detected { get; } = new();

    /// <summary>Whether the first gun slot is watched.</summary>
    public bool startDetecting;

    /// <summary>Whether the second gun slot is watched.</summary>
    public bool startDetecting_2;

    private readonly GunSlots slots = new();

    protected override void Update()
    {
        slots.Look();
        if ((startDetecting && slots.Reloaded(0)) || (startDetecting_2 && slots.Reloaded(1)))
        {
            detected.Invoke();
        }
    }
}
