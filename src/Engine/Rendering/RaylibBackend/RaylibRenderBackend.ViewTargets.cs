using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// Views drawn off the screen: a view whose viewport is not the whole screen, or whose camera hands its picture
/// over (a reduced render scale), is drawn into a target of its viewport's size in pixels, which is then copied
/// over the view's destination on the screen with its filter (stretched when the sizes differ). Each view slot
/// keeps its target from frame to frame and makes a new one only when the size changes.
/// </summary>
public sealed partial class RaylibRenderBackend
{
    private readonly List<RenderTexture2D> viewTargets = [];

    /// <summary>Starts drawing the view into its target; false (the view then draws onto the screen) when none can be made.</summary>
    private bool BeginViewTarget(ref ViewDraw view, int index)
    {
        while (viewTargets.Count <= index)
        {
            viewTargets.Add(default);
        }

        var target = viewTargets[index];
        var (width, height) = (view.Viewport.Width, view.Viewport.Height);
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
            viewTargets[index] = target;
            if (target.Id == 0)
            {
                return false;
            }
        }

        // Whatever the screen has gathered so far is drawn first, into the screen.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Ends the view's target and copies its picture over the destination; answers the draw calls.</summary>
    private int EndViewTarget(ref ViewDraw view, int index)
    {
        Raylib.EndTextureMode();
        var target = viewTargets[index];
        Raylib.SetTextureFilter(target.Texture, view.Filter switch
        {
            TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            TextureFilter.Trilinear => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        });

        // A target's rows run from the bottom up: the source is read upside down.
        var source = new Rectangle(0f, 0f, target.Texture.Width, -target.Texture.Height);
        var destination = new Rectangle(view.Destination.X, view.Destination.Y, view.Destination.Width, view.Destination.Height);
        Raylib.DrawTexturePro(target.Texture, source, destination, System.Numerics.Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        return 1;
    }

    private void UnloadViewTargets()
    {
        foreach (var target in viewTargets)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }
        }

        viewTargets.Clear();
    }
}
