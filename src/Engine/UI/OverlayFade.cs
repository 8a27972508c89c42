using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Dims a piece of interface as one: the overlay widgets of an object and of every object below it (inactive ones
/// too), with their second colours (a panel's border, a bar's background), each kept at its own alpha times the
/// visibility. The alphas the widgets have when they are first found count as full. <see cref="UIAnimation"/>
/// fades with it; a transition that times its fade itself (from its animator's state) applies its own. Main thread.
/// </summary>
public sealed class OverlayFade
{
    private readonly SceneObject root;
    private readonly List<OverlayWidget> found = [];
    private readonly List<Entry> entries = [];

    /// <summary>Finds the widgets under the object now; see <see cref="Refresh"/>.</summary>
    public OverlayFade(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        this.root = root;
        Refresh();
    }

    /// <summary>The visibility applied last, 0 (transparent) to 1 (as authored).</summary>
    public float Visibility { get; private set; } = 1f;

    /// <summary>The widgets dimmed.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// Finds the widgets under the object again (entries of a list made after the fade was), keeping the full
    /// alphas of those already known; new ones count their alpha now as full and are dimmed to the visibility.
    /// </summary>
    public void Refresh()
    {
        found.Clear();
        root.GetComponentsInChildren(found, true);
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (!found.Contains(entries[i].Widget))
            {
                entries.RemoveAt(i);
            }
        }

        foreach (var widget in found)
        {
            if (!Knows(widget))
            {
                entries.Add(new Entry(widget, widget.Color.A, widget.SecondColor.A));
            }
        }

        found.Clear();
        Apply(Visibility);
    }

    /// <summary>Sets every widget's alpha to its full alpha times the visibility (kept within 0 to 1).</summary>
    public void Apply(float visibility)
    {
        Visibility = float.IsFinite(visibility) ? Math.Clamp(visibility, 0f, 1f) : 0f;
        for (var i = 0; i < entries.Count; i++)
        {
            var (widget, alpha, secondAlpha) = entries[i];
            if (widget.IsDestroyed)
            {
                continue;
            }

            widget.Color = widget.Color.WithAlpha(alpha * Visibility);
            widget.SecondColor = widget.SecondColor.WithAlpha(secondAlpha * Visibility);
        }
    }

    private bool Knows(OverlayWidget widget)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Widget == widget)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct Entry(OverlayWidget Widget, float Alpha, float SecondAlpha);
}
