using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// The components of one loop phase in the order they were enabled. Removal leaves a hole that is closed after
/// the phase, so components may enable and disable each other while the phase runs; the storage never shrinks,
/// so a steady frame allocates nothing. Main thread.
/// </summary>
internal sealed class CallbackList
{
    private readonly CallbackPhase phase;
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int iterating;

    public CallbackList(CallbackPhase phase) => this.phase = phase;

    public int Count => count - holes;

    public void Add(Component component)
    {
        if (count == items.Length && holes > 0 && iterating == 0)
        {
            Compact();
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count] = component;
        component.SetSlot(phase, count);
        count++;
    }

    public void Remove(Component component)
    {
        var slot = component.GetSlot(phase);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        component.SetSlot(phase, -1);
        holes++;
    }

    /// <summary>Runs the phase callback of every started component that was in the list when the phase began.</summary>
    public void Invoke()
    {
        if (iterating == 0 && holes > 0)
        {
            Compact();
        }

        var end = count;
        iterating++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                var component = items[i];
                if (component is null || !component.Started)
                {
                    continue;
                }

                try
                {
                    switch (phase)
                    {
                        case CallbackPhase.Update:
                            component.InvokeUpdate();
                            break;
                        case CallbackPhase.FixedUpdate:
                            component.InvokeFixedUpdate();
                            break;
                        default:
                            component.InvokeLateUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, phase + " of " + component);
                }
            }
        }
        finally
        {
            iterating--;
        }

    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var component = items[read];
            if (component is null)
            {
                continue;
            }

            if (write != read)
            {
                items[write] = component;
                component.SetSlot(phase, write);
            }

            write++;
        }

        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}

/// <summary>The per-frame callback phases a component can register for.</summary>
internal enum CallbackPhase
{
    FixedUpdate = 0,
    Update = 1,
    LateUpdate = 2,
}
