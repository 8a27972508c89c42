namespace Engine;

/// <summary>
/// Fills a <see cref="RenderFrame"/> from a loop's <see cref="RenderWorld"/>: cameras sorted by depth, at most
/// <see cref="Light.MaximumLights"/> lights (the brightest), every enabled mesh renderer, label and overlay
/// widget (widgets sorted by their order), and what each geometry source appends. It allocates nothing once the
/// frame's lists have grown. Main thread, render step.
/// </summary>
internal static class RenderFrameBuilder
{
    public static void Build(RenderWorld world, int width, int height, RenderFrame frame)
    {
        frame.Clear();
        frame.Width = width;
        frame.Height = height;
        frame.Ambient = world.AmbientColor;
        AddViews(world, frame);
        AddLights(world, frame);
        AddMeshes(world, frame);
        AddMeshSources(world, frame);
        AddLabels(world, frame);
        AddWidgets(world, frame);
        AddGeometry(world, frame);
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

        static void Fill(ref LightDraw draw, Light light, System.Numerics.Vector3 color)
        {
            draw.Type = light.Type;
            draw.Position = light.Transform.Position;
            draw.Direction = light.Direction;
            draw.Color = color;
            draw.Range = light.Range;
        }

        static float Brightness(System.Numerics.Vector3 c) => Math.Max(c.X, Math.Max(c.Y, c.Z));
    }

    private static void AddMeshes(RenderWorld world, RenderFrame frame)
    {
        var renderers = world.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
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
            switch (widget)
            {
                case OverlayText text:
                    draw.Kind = WidgetKind.Text;
                    draw.Text = text.Text;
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
