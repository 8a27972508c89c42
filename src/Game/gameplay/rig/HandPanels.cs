using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Quillfrost.Gameplay;

/// <summary>
/// The small panels the player's hands carry in a mission, built in code as the rig's overlay is: the held gun's
/// ammunition panel and the wrist watch with the local player's score, each kept by its hand
/// (<see cref="HandAnchoredPanel"/>). Main thread.
/// </summary>
public static class HandPanels
{
    /// <summary>Where the watch stands from the left hand's screen point: to its left, so the gun's panel stays clear.</summary>
    public static readonly Vector2 WatchOffset = new(-124f, -40f);

    private static readonly Color FaceColor = new(0.06f, 0.07f, 0.1f, 0.8f);
    private static readonly Color Rim = new(0.55f, 0.6f, 0.7f, 1f);

    /// <summary>A gun's ammunition panel below <paramref name="parent"/>, by the given hand; it shows "0" until told a count.</summary>
    public static UIAmmoDisplay AmmoPanel(Transform parent, bool leftHand)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = Child("Ammo Panel", parent);
        var face = Face(holder, new Vector2(76f, 34f));
        var count = Label("Count", holder.Transform, new Color(1f, 0.85f, 0.4f, 1f));
        holder.AddComponent<UIAnimation>().StartHidden = false;
        holder.AddComponent<HandAnchoredPanel>().leftHand = leftHand;

        // The warning's images are set before the panel wakes, which keeps their colours to restore.
        holder.SetActive(false);
        var display = holder.AddComponent<UIAmmoDisplay>();
        display.bulletCountDisplayText = count;
        display.lowPowerWarningColorChange_1 = face;
        display.lowPowerWarningColorChange_2 = count;
        holder.SetActive(true);
        return display;
    }

    /// <summary>The wrist watch by the left hand, at the scene's top of <paramref name="scene"/>; shown at once.</summary>
    public static PlayerWatchStat Watch(Scene? scene)
    {
        var holder = new SceneObject("Wrist Watch", scene);
        Face(holder, new Vector2(100f, 34f));
        var score = Label("Score", holder.Transform, Color.White);
        holder.AddComponent<UIAnimation>();
        var anchor = holder.AddComponent<HandAnchoredPanel>();
        anchor.leftHand = true;
        anchor.offset = WatchOffset;
        var watch = holder.AddComponent<PlayerWatchStat>();
        watch.MoneyField = score;

        // Nothing in the game asks for the watch, so the player sees it from the start.
        watch.Show();
        return watch;
    }

    private static OverlayPanel Face(SceneObject holder, Vector2 size)
    {
        var face = holder.AddComponent<OverlayPanel>();
        face.Size = size;
        face.Color = FaceColor;
        face.BorderColor = Rim;
        face.BorderWidth = 2f;
        face.SortOrder = 880;
        return face;
    }

    private static OverlayText Label(string name, Transform parent, Color color)
    {
        var label = Child(name, parent).AddComponent<OverlayText>();
        label.InParent = true;
        label.Position = new Vector2(12f, 6f);
        label.FontSize = 22;
        label.Color = color;
        label.SortOrder = 881;
        return label;
    }

    private static SceneObject Child(string name, Transform parent)
    {
        var child = new SceneObject(name, parent.SceneObject.Scene);
        child.Transform.SetParent(parent, keepWorldPose: false);
        return child;
    }
}
