/*
 * Draws the flat layer from the frame's lists: labels tied to world points, screen widgets and the
 * diagnostics panel. `DrawLabels` projects each anchor through a view, while `DrawWidgets` hands
 * each widget to the method for its kind, which gets its rectangle from `OverlayRect.Place`. Text
 * is encoded to UTF-8 and pinned while Raylib reads it. Image widgets get their textures from
 * `TryGetTexture`, which loads on first use and remembers both textures and failures by key.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering.Overlay;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering.RaylibBackend;

public sealed unsafe partial class RaylibRenderBackend
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// A key in this set is not tried again, so a bad image costs one log line instead of a disk
    /// look-up and an error each frame.
    /// </summary>
    private readonly HashSet<string> missingImages = new(StringComparer.Ordinal);

    private void DrawLabels(ref ViewDraw view)
    {
        for (var i = 0; i < frame.Labels.Count; i++)
        {
            ref var label = ref frame.Labels[i];
            // The layer is a bit tested against the view's mask: bit 4 passes mask 5 but not mask
            // 3.
            if ((label.LayerBit & view.CullingMask) == 0)
            {
                continue;
            }

            var screen = ViewMath.WorldToScreen(view.Position, view.Rotation, view.FieldOfView, view.Viewport.Width, view.Viewport.Height, label.Anchor);
            // Written as a negated range so that a NaN depth, which fails both comparisons, is
            // skipped as well.
            if (!(screen.Z >= view.NearClip && screen.Z <= view.FarClip))
            {
                continue;
            }

            var width = MeasureText(label.Text, label.FontSize);
            // Centres the text on the projected point: 80 pixels wide at X 400 starts at 360, and
            // size 20 at Y 300 starts at 290.
            DrawText(label.Text, (int)(screen.X - (width * 0.5f)), (int)(screen.Y - (label.FontSize * 0.5f)), label.FontSize, label.Color);
        }
    }

    private void DrawWidgets()
    {
        // List order is paint order, so a later widget covers an earlier one.
        for (var i = 0; i < frame.Widgets.Count; i++)
        {
            ref var widget = ref frame.Widgets[i];
            switch (widget.Kind)
            {
                case WidgetKind.Text:
                    DrawTextWidget(ref widget);
                    break;
                case WidgetKind.Panel:
                    DrawPanel(ref widget);
                    break;
                case WidgetKind.ProgressBar:
                    DrawBar(ref widget);
                    break;
                case WidgetKind.Image:
                    DrawImage(ref widget);
                    break;
            }
        }
    }

    private void DrawTextWidget(ref WidgetDraw widget)
    {
        var text = widget.TextSpan;
        if (text.IsEmpty)
        {
            return;
        }

        // Text is placed by its measured size, not by `widget.Size`, so the anchor aligns the
        // visible words.
        var size = new Vector2(MeasureText(text, widget.FontSize), widget.FontSize);
        var rect = OverlayRect.Place(widget.Anchor, widget.Position, size, widget.Container);
        DrawText(text, (int)rect.X, (int)rect.Y, widget.FontSize, widget.Color);
    }

    private void DrawPanel(ref WidgetDraw widget)
    {
        var rect = ToRectangle(OverlayRect.Place(widget.Anchor, widget.Position, widget.Size, widget.Container));
        Raylib.DrawRectangleRec(rect, ToRaylib(widget.Color));
        // For a panel, `Value` is the border's thickness in pixels; zero draws no border.
        if (widget.Value > 0f)
        {
            Raylib.DrawRectangleLinesEx(rect, widget.Value, ToRaylib(widget.SecondColor));
        }
    }

    private void DrawBar(ref WidgetDraw widget)
    {
        var rect = ToRectangle(OverlayRect.Place(widget.Anchor, widget.Position, widget.Size, widget.Container));
        Raylib.DrawRectangleRec(rect, ToRaylib(widget.SecondColor));
        if (widget.Value > 0f)
        {
            // For a bar, `Value` is the filled share, growing from the left over the background:
            // 0.25 of a 200-pixel bar covers 50.
            Raylib.DrawRectangleRec(rect with { Width = rect.Width * widget.Value }, ToRaylib(widget.Color));
        }
    }

    private void DrawImage(ref WidgetDraw widget)
    {
        var fill = widget.Value;
        // Returning before the texture look-up means an empty image does not trigger a load.
        if (fill <= 0f)
        {
            return;
        }

        // Without a file the image is a plain rectangle of its colour, as an untextured image is.
        Texture2D texture = default;
        var textured = !string.IsNullOrEmpty(widget.Text);
        // An image whose named file fails to load draws nothing; the plain rectangle is just for
        // widgets that name no file.
        if (textured && !TryGetTexture(widget.Text!, out texture))
        {
            return;
        }

        var source = widget.Source;
        var own = textured ? new Vector2(texture.Width * source.Width, texture.Height * source.Height) : Vector2.Zero;
        // `Source` is in fractions of the texture, so half the width of a 256 by 128 texture gives
        // an own size of 128 by 128. That size is used unless both widget dimensions are positive.
        var size = widget.Size.X > 0f && widget.Size.Y > 0f ? widget.Size : own;
        var rect = ToRectangle(OverlayRect.Place(widget.Anchor, widget.Position, size, widget.Container));
        if (fill < 1f)
        {
            if (widget.FillVertical)
            {
                // Keeps the bottom part. With Y 100, height 80 and fill 0.25, 20 pixels remain
                // from Y 160, and a full source becomes Y 0.75, height 0.25. Cutting both by the
                // same share crops the picture instead of squashing it.
                var kept = rect.Height * fill;
                rect = new Rectangle(rect.X, rect.Y + rect.Height - kept, rect.Width, kept);
                source = source with { Y = source.Y + (source.Height * (1f - fill)), Height = source.Height * fill };
            }
            else
            {
                // Keeps the left part, again cutting source and target alike.
                rect.Width *= fill;
                source = source with { Width = source.Width * fill };
            }
        }

        if (!textured)
        {
            Raylib.DrawRectangleRec(rect, ToRaylib(widget.Color));
            return;
        }

        var pixels = new Rectangle(source.X * texture.Width, source.Y * texture.Height, source.Width * texture.Width, source.Height * texture.Height);
        Raylib.DrawTexturePro(texture, pixels, rect, Vector2.Zero, 0f, ToRaylib(widget.Color));
    }

    /// <summary>The diagnostics overlay, when shown: its lines on a dark panel in the top-right corner.</summary>
    private void DrawDiagnostics()
    {
        if (!Diagnostics.Visible)
        {
            return;
        }

        // Must come before the loops, which read the composed lines.
        Diagnostics.Compose(Statistics, frame.Quality);
        const int FontSize = 20;
        const int Padding = 8;
        var width = 0;
        for (var i = 0; i < DiagnosticsOverlay.LineCount; i++)
        {
            fixed (byte* bytes = utf8.Encode(Diagnostics.Line(i)))
            {
                width = Math.Max(width, Raylib.MeasureText((sbyte*)bytes, FontSize));
            }
        }

        // Three paddings are two inside the panel and one as the screen margin: at frame width
        // 1280 and text width 300, the panel starts at 956, is 316 wide and ends at 1272.
        var x = frame.Width - width - (Padding * 3);
        var height = (DiagnosticsOverlay.LineCount * (FontSize + 4)) + (Padding * 2);
        Raylib.DrawRectangle(x, Padding, width + (Padding * 2), height, new RlColor(0, 0, 0, 190));
        for (var i = 0; i < DiagnosticsOverlay.LineCount; i++)
        {
            fixed (byte* bytes = utf8.Encode(Diagnostics.Line(i)))
            {
                Raylib.DrawText((sbyte*)bytes, x + Padding, Padding * 2 + (i * (FontSize + 4)), FontSize, new RlColor(255, 255, 120, 255));
            }
        }
    }

    private bool TryGetTexture(string key, out Texture2D texture)
    {
        if (textures.TryGetValue(key, out texture))
        {
            return true;
        }

        if (missingImages.Contains(key))
        {
            return false;
        }

        if (!AssetFiles.TryResolve(assetsRoot, key, out var path) || !File.Exists(path))
        {
            // Recording the key here is what makes the early return above work on later frames.
            missingImages.Add(key);
            Log.Error($"Overlay image '{key}' was not found under {assetsRoot}.");
            return false;
        }

        texture = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(texture))
        {
            missingImages.Add(key);
            Log.Error($"Overlay image '{key}' could not be loaded from {path}.");
            return false;
        }

        textures.Add(key, texture);
        return true;
    }

    private void UnloadTextures()
    {
        foreach (var texture in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        // Emptied so that a later look-up cannot return a texture already freed.
        textures.Clear();
    }

    private int MeasureText(ReadOnlySpan<char> text, int fontSize)
    {
        // Pinning keeps the garbage collector from moving the bytes during the native call.
        fixed (byte* bytes = utf8.Encode(text))
        {
            return Raylib.MeasureText((sbyte*)bytes, fontSize);
        }
    }

    private void DrawText(ReadOnlySpan<char> text, int x, int y, int fontSize, Color color)
    {
        fixed (byte* bytes = utf8.Encode(text))
        {
            Raylib.DrawText((sbyte*)bytes, x, y, fontSize, ToRaylib(color));
        }
    }

    private static Rectangle ToRectangle(OverlayRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
