using System.Numerics;
using Engine.Physics;
using Engine.Rendering.Overlay;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// Fills a <see cref="RenderFrame"/> from a loop's <see cref="RenderWorld"/>: cameras sorted by depth with their
/// sky colours, at most <see cref="Light.MaximumLights"/> lights (the brightest), every enabled mesh renderer,
/// label and overlay widget (widgets sorted by their order), the blob shadows, and what each geometry source
/// appends; then <see cref="RenderBatcher"/> groups each view's share into batches. It allocates nothing once the
/// frame's lists have grown. Main thread, render step.
/// </summary>
internal static class RenderFrameBuilder
{
    // Blob shadows at the medium level: only within this distance of the first view's eye.
    private const float MediumShadowDistance = 25f;

    // Blob shadows sit this far above the ground, so they do not fight it for the depth buffer.
    private const float ShadowLift = 0.02f;

    // At the low level the fog comes this much nearer, so that less is drawn far off.
    private const float LowFogScale = 0.8f;

    /// <summary>Builds the frame of a loop: its quality level from the preferences, its physics world for the shadows' rays.</summary>
    public static void Build(EngineLoop loop, int width, int height, RenderFrame frame, bool batch = true) =>
        Build(loop.RenderWorld, width, height, frame, QualitySettings.Read(loop.Preferences), loop.PhysicsWorldOrNull, batch);

    public static void Build(RenderWorld world, int width, int height, RenderFrame frame,
        QualityLevel quality = QualityLevel.High, PhysicsWorld? physics = null, bool batch = true)
    {
        frame.Clear();
        frame.Width = width;
        frame.Height = height;
        frame.Ambient = world.AmbientColor;
        frame.Quality = quality;
        frame.FogEnabled = world.FogEnabled;
        var fogScale = quality == QualityLevel.Low ? LowFogScale : 1f;
        frame.FogStart = world.FogStart * fogScale;
        frame.FogEnd = world.FogEnd * fogScale;
        AddViews(world, frame);
        AddLights(world, frame);
        AddMeshes(world, frame);
        AddMeshSources(world, frame);
        AddLabels(world, frame);
        AddWidgets(world, frame);
        AddShadows(world, frame, physics);
        AddGeometry(world, frame);
        if (batch)
        {
            RenderBatcher.Batch(frame);
        }
    }

    /// <summary>
    /// The sky of a camera from its clear colour: the zenith is the clear colour, the horizon paler by as much as
    /// the colour is bright (a dark night sky stays dark). The horizon colour is also the fog's.
    /// </summary>
    public static (Color Zenith, Color Horizon) SkyColors(Color clear)
    {
        var luminance = (0.2126f * clear.R) + (0.7152f * clear.G) + (0.0722f * clear.B);
        var pale = 0.3f * Math.Clamp(luminance, 0f, 1f);
        var horizon = new Color(clear.R + ((1f - clear.R) * pale), clear.G + ((1f - clear.G) * pale), clear.B + ((1f - clear.B) * pale));
        return (new Color(clear.R, clear.G, clear.B), horizon);
    }

    private static void AddShadows(RenderWorld world, RenderFrame frame, PhysicsWorld? physics)
    {
        var shadows = world.BlobShadows;
        if (shadows.Count == 0 || world.Shadows == ShadowQuality.Disable || frame.Quality == QualityLevel.Low)
        {
            return;
        }

        var near = frame.Quality == QualityLevel.Medium && frame.Views.Count > 0;
        var eye = frame.Views.Count > 0 ? frame.Views[0].Position : default;
        Span<RaycastHit> hits = stackalloc RaycastHit[4];
        for (var i = 0; i < shadows.Count; i++)
        {
            var shadow = shadows[i];
            var transform = shadow.Transform;
            var position = transform.Position;
            if (near && Vector3.DistanceSquared(position, eye) > MediumShadowDistance * MediumShadowDistance)
            {
                continue;
            }

            if (!FindGround(shadow, position, physics, world.GroundHeight, hits, out var ground, out var normal))
            {
                continue;
            }

            var height = position.Y - ground.Y;
            var fade = 1f - (height / shadow.FadeHeight);
            if (fade <= 0f)
            {
                continue;
            }

            // A higher object casts a wider, fainter spot.
            var radius = shadow.Radius * (1f + (0.5f * (1f - fade)));
            var across = MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            var u = Vector3.Normalize(Vector3.Cross(normal, across)) * radius;
            var w = Vector3.Cross(normal, u);
            var centre = ground + (normal * ShadowLift);
            ref var quad = ref frame.Quads.Add();
            quad.A = centre - u - w;
            quad.B = centre + u - w;
            quad.C = centre + u + w;
            quad.D = centre - u + w;
            quad.Color = new Color(0f, 0f, 0f, shadow.Strength * fade);
            quad.Softness = 0.7f;
            quad.LayerBit = 1 << shadow.SceneObject.Layer;
        }
    }

    /// <summary>
    /// The ground below a shadow's object: the nearest collider a ray straight down hits, leaving out the object's
    /// own (a figure's limbs), or else the ground height when the object is above it.
    /// </summary>
    private static bool FindGround(BlobShadow shadow, Vector3 position, PhysicsWorld? physics, float groundHeight,
        Span<RaycastHit> hits, out Vector3 ground, out Vector3 normal)
    {
        if (physics is not null)
        {
            var reach = shadow.FadeHeight + 1f;
            var count = physics.RaycastNonAlloc(position, -Vector3.UnitY, hits, reach, Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            for (var i = 0; i < count; i++)
            {
                if (hits[i].Transform is { } hit && (hit == shadow.Transform || hit.IsChildOf(shadow.Transform)))
                {
                    continue;
                }

                ground = hits[i].Point;
                normal = hits[i].Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hits[i].Normal) : Vector3.UnitY;
                return true;
            }
        }

        ground = new Vector3(position.X, groundHeight, position.Z);
        normal = Vector3.UnitY;
        return position.Y >= groundHeight;
    }

    /// <summary>The meshes of the mesh sources (instances, combined parts), right after the mesh renderers'.</summary>
    private static void AddMeshSources(RenderWorld world, RenderFrame frame)
    {
        var sources = world.MeshSources;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].AppendMeshes(frame);
        }
    }

    private static void AddGeometry(RenderWorld world, RenderFrame frame)
    {
        var sources = world.GeometrySources;
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].AppendGeometry(frame);
        }
    }

    private static void AddViews(RenderWorld world, RenderFrame frame)
    {
        var cameras = world.Cameras;
        var order = ArrayBuffer<Camera>.Take(cameras.Count);
        for (var i = 0; i < cameras.Count; i++)
        {
            order[i] = cameras[i];
        }

        var span = order.AsSpan(0, cameras.Count);
        span.Sort(static (a, b) => a.IsDrawnBefore(b) ? -1 : b.IsDrawnBefore(a) ? 1 : 0);
        foreach (var camera in span)
        {
            camera.RaisePreRender();
            var transform = camera.Transform;
            ref var view = ref frame.Views.Add();
            view.Position = transform.Position;
            view.Rotation = transform.Rotation;
            view.View = ViewMath.ViewMatrix(view.Position, view.Rotation);
            view.FieldOfView = camera.FieldOfView;
            view.NearClip = camera.NearClip;
            view.FarClip = Math.Max(camera.FarClip, camera.NearClip * 1.001f);
            view.ClearColor = camera.ClearColor;
            view.ClearsScreen = camera.ClearsScreen;
            view.CullingMask = camera.CullingMask;
            (view.SkyZenith, view.SkyHorizon) = camera.ClearFlags == CameraClearFlags.SolidColor
                ? (camera.ClearColor, camera.ClearColor)
                : SkyColors(camera.ClearColor);
            view.Viewport = camera.Viewport.ToPixels(frame.Width, frame.Height);

            // A view that does not fill the screen, or whose picture is handed over, is drawn off the screen at
            // its own size and copied: its pixels then stay inside its rectangle whatever it draws.
            var fills = view.Viewport == new PixelRect(0, 0, frame.Width, frame.Height);
            view.Offscreen = camera.HandsOverImage || !fills;
            view.Destination = view.Viewport;
            view.Filter = TextureFilter.Point;
            if (camera.HandsOverImage)
            {
                camera.RaiseRenderImage();
                view.Destination = camera.Image.Destination.ToPixels(frame.Width, frame.Height);
                view.Filter = camera.Image.Filter;
            }
        }

        span.Clear();
    }

    private static void AddLights(RenderWorld world, RenderFrame frame)
    {
        var lights = world.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var color = light.Color.ToVector3() * light.Intensity;
            if (frame.Lights.Count == Light.MaximumLights)
            {
                // Full: this light replaces the dimmest one if it is brighter.
                var dimmest = 0;
                for (var j = 1; j < frame.Lights.Count; j++)
                {
                    if (Brightness(frame.Lights[j].Color) < Brightness(frame.Lights[dimmest].Color))
                    {
                        dimmest = j;
                    }
                }

                if (Brightness(color) <= Brightness(frame.Lights[dimmest].Color))
                {
                    continue;
                }

                Fill(ref frame.Lights[dimmest], light, color);
                continue;
            }

            Fill(ref frame.Lights.Add(), light, color);
        }

        static void Fill(ref LightDraw draw, Light light, Vector3 color)
        {
            draw.Type = light.Type;
            draw.Position = light.Transform.Position;
            draw.Direction = light.Direction;
            draw.Color = color;
            draw.Range = light.Range;
        }

        static float Brightness(Vector3 c) => Math.Max(c.X, Math.Max(c.Y, c.Z));
    }

    private static void AddMeshes(RenderWorld world, RenderFrame frame)
    {
        var renderers = world.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.ShadowCasting == ShadowCastingMode.ShadowsOnly)
            {
                continue;
            }

            ref var draw = ref frame.Meshes.Add();
            draw.Mesh = renderer.Mesh;
            draw.World = renderer.Transform.LocalToWorldMatrix;
            draw.Color = renderer.Color;
            draw.Emission = renderer.Emission;
            draw.LayerBit = 1 << renderer.SceneObject.Layer;
        }
    }

    private static void AddLabels(RenderWorld world, RenderFrame frame)
    {
        var labels = world.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            ref var draw = ref frame.Labels.Add();
            draw.Anchor = label.Transform.Position + label.Offset;
            draw.Text = label.Text;
            draw.Color = label.Color;
            draw.FontSize = label.FontSize;
            draw.LayerBit = 1 << label.SceneObject.Layer;
        }
    }

    private static void AddWidgets(RenderWorld world, RenderFrame frame)
    {
        var widgets = world.Widgets;
        for (var i = 0; i < widgets.Count; i++)
        {
            var widget = widgets[i];
            ref var draw = ref frame.Widgets.Add();
            draw.Anchor = widget.Anchor;
            draw.Container = widget.GetContainer(frame.Width, frame.Height);
            draw.Position = widget.Position;
            draw.Size = widget.Size;
            draw.Color = widget.Color;
            draw.Order = widget.SortOrder;
            draw.Sequence = widget.Sequence;
            draw.Text = null;
            draw.Chars = null;
            switch (widget)
            {
                case OverlayText text:
                    draw.Kind = WidgetKind.Text;
                    if (text.Buffer is { } chars)
                    {
                        draw.Chars = chars;
                        draw.CharCount = text.BufferLength;
                    }
                    else
                    {
                        draw.Text = text.Text;
                    }

                    draw.FontSize = text.FontSize;
                    break;
                case OverlayPanel panel:
                    draw.Kind = WidgetKind.Panel;
                    draw.SecondColor = panel.BorderColor;
                    draw.Value = panel.BorderWidth;
                    break;
                case OverlayProgressBar bar:
                    draw.Kind = WidgetKind.ProgressBar;
                    draw.SecondColor = bar.BackgroundColor;
                    draw.Value = bar.Value;
                    break;
                case OverlayImage image:
                    draw.Kind = WidgetKind.Image;
                    draw.Text = image.Image;
                    draw.Value = image.FillAmount;
                    draw.FillVertical = image.FillMethod == OverlayFillMethod.Vertical;
                    draw.Source = new OverlayRect(0f, 0f, 1f, 1f);
                    break;
                case OverlayRawImage raw:
                    draw.Kind = WidgetKind.Image;
                    draw.Text = raw.Texture;
                    draw.Value = 1f;
                    draw.FillVertical = false;
                    draw.Source = raw.UVRect;
                    break;
            }
        }

        frame.Widgets.Span.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>A scratch array per item type, grown as needed and never shrunk.</summary>
    private static class ArrayBuffer<T>
    {
        [ThreadStatic]
        private static T[]? buffer;

        public static T[] Take(int length)
        {
            if (buffer is null || buffer.Length < length)
            {
                buffer = new T[Math.Max(length, 8)];
            }

            return buffer;
        }
    }
}
