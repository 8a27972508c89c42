/*
 * Builds overlay widgets in layers: Make creates the scene object, Panel and Text each put one
 * component on such an object, and Button combines a panel with a caption child. Nothing is
 * cached, so each call makes new objects, even for a name already used. The caller keeps the
 * returned component as its handle for later changes or removal.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Engine.MobileServices;

/// <summary>
/// The overlay widgets the stand-ins draw their screens with (a panel, a line of text, a button with a caption),
/// made on objects of the persistent scene so that a scene change keeps them. Main thread.
/// </summary>
internal static class OverlayParts
{
    public static OverlayPanel Panel(string name, SceneObject? parent, OverlayAnchor anchor, Vector2 position, Vector2 size, Color color, int sortOrder)
    {
        var holder = Make(name, parent);
        var panel = holder.AddComponent<OverlayPanel>();
        // Must agree with the parenting done in Make: a null parent leaves the panel a root
        // object, so the flag is false.
        panel.InParent = parent is not null;
        panel.Anchor = anchor;
        panel.Position = position;
        panel.Size = size;
        panel.Color = color;
        panel.SortOrder = sortOrder;
        return panel;
    }

    /// <summary>
    /// The parent is required here, so InParent is set without a test.
    /// </summary>
    public static OverlayText Text(string name, SceneObject parent, OverlayAnchor anchor, Vector2 position, string text, int fontSize, Color color, int sortOrder)
    {
        var label = Make(name, parent).AddComponent<OverlayText>();
        label.InParent = true;
        label.Anchor = anchor;
        label.Position = position;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.SortOrder = sortOrder;
        return label;
    }

    /// <summary>
    /// The returned component shares the panel's object, so the panel is reached through it.
    /// </summary>
    public static UIButton Button(string name, SceneObject parent, OverlayAnchor anchor, Vector2 position, Vector2 size, string caption, Color color, int sortOrder)
    {
        var panel = Panel(name, parent, anchor, position, size, color, sortOrder);
        panel.BorderColor = Color.White;
        panel.BorderWidth = 2f;
        // A button takes up two sort orders: one at 10 has its caption at 11.
        Text("Caption", panel.SceneObject, OverlayAnchor.Center, Vector2.Zero, caption, 22, Color.White, sortOrder + 1);
        return panel.SceneObject.AddComponent<UIButton>();
    }

    private static SceneObject Make(string name, SceneObject? parent)
    {
        var holder = new SceneObject(name, SceneManager.PersistentScene);
        if (parent is not null)
        {
            holder.Transform.SetParent(parent.Transform, false);
        }

        return holder;
    }
}
