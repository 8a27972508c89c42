using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;
using Engine.UI;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The need-reload cue: each frame it looks up the guns in the local player's two gun slots and raises
/// <see cref="detected"/> with the gun when a watched slot's gun has run dry, once per emptying, after
/// <see cref="delayBeforeStartSecond"/> of watching (so a gun handed over empty does not cue at once). Main thread.
/// </summary>
[ContentType]
public sealed class NeedReloadDetector : Component
{
    /// <summary>Raised with the gun's prop when a watched gun needs a reload.</summary>
    [ContentIgnore]
    public UIEvent<PropShell?> detected { get; } = new();

    public bool startDetecting;
    public bool startDetecting_2;

    /// <summary>Seconds of watching before a cue may be raised.</summary>
    public float delayBeforeStartSecond = 1f;

    /// <summary>Game time from which each slot may cue.</summary>
    public float delayBeforeActivate;
    public float delayBeforeActivate_2;

    private readonly GunSlots slots = new();
    private readonly bool[] cued = new bool[2];
    private bool wasDetecting;
    private bool wasDetecting2;

    protected override void Update()
    {
        var now = Time.GameTime;
        if (startDetecting && !wasDetecting)
        {
            delayBeforeActivate = now + delayBeforeStartSecond;
        }

        if (startDetecting_2 && !wasDetecting2)
        {
            delayBeforeActivate_2 = now + delayBeforeStartSecond;
        }

        (wasDetecting, wasDetecting2) = (startDetecting, startDetecting_2);
        slots.Look();
        Cue(0, startDetecting && now >= delayBeforeActivate);
        Cue(1, startDetecting_2 && now >= delayBeforeActivate_2);
    }

    private void Cue(int slot, bool watching)
    {
        var empty = slots.Empty(slot);
        if (watching && empty && !cued[slot])
        {
            cued[slot] = true;
            detected.Invoke(slots.Prop(slot));
        }
        else if (!empty)
        {
            cued[slot] = false;
        }
    }
}
