using Engine.Rendering;

namespace Quillfrost.Levelgen;

/// <summary>
/// A room: a connected set of interior cells whose shared faces are open, with its openings (portals; one may be
/// listed twice) and the renderers of all its blocks, which are switched together. Hidden until a culler shows it.
/// Main thread.
/// </summary>
public sealed class Room
{
    private static int made;

    public Room()
    {
        // A hue of its own for drawing the room while debugging: the golden ratio spreads successive hues apart.
        var hue = (Interlocked.Increment(ref made) * 0.618034f) % 1f;
        Color = FromHue(hue);
    }

    /// <summary>The room's cells.</summary>
    public HashSet<Slot> Slots { get; } = [];

    /// <summary>The room's openings; a portal may appear twice.</summary>
    public List<Portal> Portals { get; } = [];

    /// <summary>A colour for drawing the room while debugging.</summary>
    public Color Color { get; }

    /// <summary>Whether the room's renderers are enabled.</summary>
    public bool Visible { get; private set; }

    /// <summary>The renderers must be set at the next <see cref="SetVisibility"/> even if <see cref="Visible"/> does not change.</summary>
    public bool VisibilityOutdated { get; set; }

    /// <summary>Renderers of all the room's blocks.</summary>
    public List<MeshRenderer> Renderers { get; } = [];

    /// <summary>Enables or disables every renderer; nothing happens when the state holds and is not outdated.</summary>
    public void SetVisibility(bool value)
    {
        if (!VisibilityOutdated && Visible == value)
        {
            return;
        }

        VisibilityOutdated = false;
        Visible = value;
        foreach (var renderer in Renderers)
        {
            if (!renderer.IsDestroyed)
            {
                renderer.Enabled = value;
            }
        }
    }

    private static Color FromHue(float hue)
    {
        var h = hue * 6f;
        var x = 1f - MathF.Abs((h % 2f) - 1f);
        return (int)h switch
        {
            0 => new Color(1f, x, 0f),
            1 => new Color(x, 1f, 0f),
            2 => new Color(0f, 1f, x),
            3 => new Color(0f, x, 1f),
            4 => new Color(x, 0f, 1f),
            _ => new Color(1f, 0f, x),
        };
    }
}
