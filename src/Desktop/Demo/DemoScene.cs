using System.Numerics;
using Engine;

namespace Quillfrost.Desktop.Demo;

/// <summary>
/// The scene the program shows until the game's own scenes load from content: a floor, a few lit primitives, a
/// label, a title panel, a picture and a progress bar. The windowed smoke test checks known pixels of it (see
/// <c>tests/Smoke</c>): keep the two in step.
/// </summary>
public static class DemoScene
{
    /// <summary>Colour of the title panel, which the smoke test reads back exactly.</summary>
    public static readonly Color PanelColor = Color.FromBytes(24, 28, 38);

    /// <summary>Builds the scene into a new active scene named "Demo"; main thread, before the first frame.</summary>
    public static Scene Build()
    {
        var scene = SceneManager.CreateScene("Demo");
        SceneManager.SetActiveScene(scene);

        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -8f), LookRotation(new Vector3(0f, 3f, -8f), new Vector3(0f, 0.8f, 0f)));
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();

        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Radians(-30f), Radians(50f), 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Intensity = 0.8f;

        var lamp = new SceneObject("Lamp", scene);
        lamp.Transform.Position = new Vector3(-1.5f, 2.5f, -1.5f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Type = LightType.Point;
        lampLight.Color = new Color(1f, 0.85f, 0.6f);
        lampLight.Range = 7f;
        lampLight.Intensity = 0.7f;

        var floor = Primitive(scene, "Floor", PrimitiveMesh.Plane, Vector3.Zero, new Color(0.45f, 0.47f, 0.5f));
        floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        Primitive(scene, "Cube", PrimitiveMesh.Cube, new Vector3(2f, 0.75f, 0f), new Color(0.85f, 0.15f, 0.12f), 1.5f)
            .AddComponent<Spinner>();
        Primitive(scene, "Sphere", PrimitiveMesh.Sphere, new Vector3(-2f, 0.75f, 0f), new Color(0.2f, 0.7f, 0.3f), 1.5f);
        var capsule = Primitive(scene, "Capsule", PrimitiveMesh.Capsule, new Vector3(0f, 1f, 2f), new Color(0.25f, 0.4f, 0.9f));
        Primitive(scene, "Cylinder", PrimitiveMesh.Cylinder, new Vector3(-4f, 1f, 3f), new Color(0.9f, 0.75f, 0.2f));
        Primitive(scene, "Beacon", PrimitiveMesh.Sphere, new Vector3(4f, 2.2f, 3f), new Color(0.2f, 0.2f, 0.2f), 0.5f)
            .GetComponent<MeshRenderer>()!.Emission = new Color(1f, 0.9f, 0.4f);

        var label = capsule.AddComponent<TextLabel>();
        label.Text = "Quillfrost";
        label.Offset = new Vector3(0f, 1.5f, 0f);

        var hud = new SceneObject("HUD", scene);
        var panel = hud.AddComponent<OverlayPanel>();
        panel.Position = new Vector2(16f, 16f);
        panel.Size = new Vector2(360f, 56f);
        panel.Color = PanelColor;
        panel.BorderColor = new Color(0.5f, 0.6f, 0.8f);
        panel.BorderWidth = 2f;

        var title = hud.AddComponent<OverlayText>();
        title.Text = "Quillfrost engine demo";
        title.Position = new Vector2(30f, 26f);
        title.FontSize = 20;
        title.SortOrder = 1;

        var picture = hud.AddComponent<OverlayImage>();
        picture.Image = "ui/checker.png";
        picture.Anchor = OverlayAnchor.TopRight;
        picture.Position = new Vector2(-16f, 16f);
        picture.Size = new Vector2(64f, 64f);

        var bar = hud.AddComponent<OverlayProgressBar>();
        bar.Anchor = OverlayAnchor.Bottom;
        bar.Position = new Vector2(0f, -24f);
        bar.Size = new Vector2(400f, 14f);
        bar.Color = new Color(0.3f, 0.8f, 1f);
        hud.AddComponent<DemoHud>().Bar = bar;
        return scene;
    }

    private static SceneObject Primitive(Scene scene, string name, PrimitiveMesh mesh, Vector3 position, Color color, float scale = 1f)
    {
        var obj = new SceneObject(name, scene);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(scale);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        return obj;
    }

    /// <summary>The rotation that looks from one point at another, level (no roll).</summary>
    private static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = MathF.Atan2(-d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    private static float Radians(float degrees) => degrees * (MathF.PI / 180f);
}
