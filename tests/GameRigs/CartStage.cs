using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Cartmode;

namespace Quillfrost.GameRigs;

/// <summary>
/// The cart that the cart tests, benchmarks and the cart show drive, and the road they drive it on, built of
/// primitives: a 500 kg body on two axles (the rear one driven) with a red basket of thin cubes and four cylinder
/// wheels; road segments as path templates (a grey slab with a collider along the course, shelves of cubes on both
/// sides): a straight one and gentle curves to either side. Main thread.
/// </summary>
public static class CartStage
{
    public const string StraightKey = "cart_road_straight";
    public const string RightKey = "cart_road_right";
    public const string LeftKey = "cart_road_left";

    /// <summary>The length of the straight segment, metres.</summary>
    public const float StraightLength = 20f;

    /// <summary>The radius of the curves, metres; each turns 45°.</summary>
    public const float CurveRadius = 30f;

    /// <summary>The road's width, metres.</summary>
    public const float RoadWidth = 5f;

    /// <summary>The basket's red, which the window test looks for.</summary>
    public static readonly Color BasketColor = new(0.85f, 0.12f, 0.08f);

    public static readonly Color RoadColor = new(0.42f, 0.42f, 0.44f);

    /// <summary>Adds the three road templates to a catalogue.</summary>
    public static void AddRoadTemplates(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddText(StraightKey, ContentKind.Template, Segment("Straight", [Vector3.Zero, new Vector3(0f, 0f, StraightLength / 2f), new Vector3(0f, 0f, StraightLength)]));
        catalog.AddText(RightKey, ContentKind.Template, Segment("Right", Curve(1f)));
        catalog.AddText(LeftKey, ContentKind.Template, Segment("Left", Curve(-1f)));
    }

    /// <summary>A static box of the given size whose top is at the centre's height plus half the size's.</summary>
    public static SceneObject Floor(Vector3 centre, Vector3 size, bool visible = false)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = centre;
        floor.AddComponent<BoxCollider>().Size = size;
        if (visible)
        {
            floor.Transform.LocalScale = Vector3.One;
            var face = new SceneObject("Floor face");
            face.Transform.SetParent(floor.Transform, false);
            face.Transform.LocalScale = size;
            face.AddComponent<MeshRenderer>().Color = RoadColor;
        }

        return floor;
    }

    /// <summary>
    /// The cart at a pose: a 500 kg body (the default suspension, 8500 and 3000 a wheel, is stable at the 0.02 s step from about 250 kg) with its basket's collider, an <see cref="ArcadeCar"/> on two axles 0.9 m
    /// apart, 0.6 m wide, wheels of 0.15 m radius on 0.35 m of suspension, the rear axle driven; with
    /// <paramref name="visuals"/> the basket and four wheel visuals are drawn. <paramref name="configure"/> runs before
    /// the cart wakes.
    /// </summary>
    public static ArcadeCar Cart(Vector3 position, Quaternion rotation, bool visuals, Action<ArcadeCar>? configure = null)
    {
        var root = new SceneObject("Cart");
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 500f;
        var basket = root.AddComponent<BoxCollider>();
        basket.Center = new Vector3(0f, 0.5f, 0f);
        basket.Size = new Vector3(0.6f, 0.5f, 1f);
        var car = root.AddComponent<ArcadeCar>();
        car.axles =
        [
            new Axle { offset = new Vector2(0.45f, 0f), width = 0.6f, radius = 0.15f, lengthRelaxed = 0.35f },
            new Axle { offset = new Vector2(-0.45f, 0f), width = 0.6f, radius = 0.15f, lengthRelaxed = 0.35f, isPowered = true },
        ];
        if (visuals)
        {
            Basket(root.Transform);
            foreach (var axle in car.axles)
            {
                axle.visualScale = 1f;
                axle.wheelVisualLeft = Wheel(root.Transform, "Wheel L");
                axle.wheelVisualRight = Wheel(root.Transform, "Wheel R");
            }
        }

        configure?.Invoke(car);
        root.SetActive(true);
        return car;
    }

    /// <summary>A scripted input: whatever the test sets, asked by the car each physics step.</summary>
    public sealed class ScriptedCarInput : IArcadeCarInput
    {
        public float steering { get; set; }

        public float accelerate { get; set; }

        public bool boost { get; set; }

        public bool handBrake { get; set; }

        public float Steering() => steering;

        public float Accelerate() => accelerate;

        public bool Boost() => boost;

        public bool HandBreak() => handBrake;
    }

    private static void Basket(Transform cart)
    {
        // Thin cubes: the floor, two sides, the front and the back, and the handle bar above the back.
        Part(cart, "Basket floor", new Vector3(0f, 0.27f, 0f), new Vector3(0.6f, 0.03f, 1f), BasketColor);
        Part(cart, "Basket left", new Vector3(-0.3f, 0.5f, 0f), new Vector3(0.03f, 0.45f, 1f), BasketColor);
        Part(cart, "Basket right", new Vector3(0.3f, 0.5f, 0f), new Vector3(0.03f, 0.45f, 1f), BasketColor);
        Part(cart, "Basket front", new Vector3(0f, 0.5f, 0.5f), new Vector3(0.6f, 0.45f, 0.03f), BasketColor);
        Part(cart, "Basket back", new Vector3(0f, 0.5f, -0.5f), new Vector3(0.6f, 0.45f, 0.03f), BasketColor);
        Part(cart, "Handle", new Vector3(0f, 0.85f, -0.62f), new Vector3(0.6f, 0.04f, 0.04f), new Color(0.15f, 0.15f, 0.18f));
    }

    private static void Part(Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Color = color;
    }

    /// <summary>A wheel visual: a dark cylinder on its side (its axle along x) with a light hub block that shows its spin.</summary>
    private static SceneObject Wheel(Transform cart, string name)
    {
        var wheel = new SceneObject(name);
        wheel.Transform.SetParent(cart, false);
        var tyre = new SceneObject("Tyre");
        tyre.Transform.SetParent(wheel.Transform, false);
        tyre.Transform.LocalRotation = EulerAngles.ToRotation(new Vector3(0f, 0f, 90f));
        tyre.Transform.LocalScale = new Vector3(2f, 0.25f, 2f);
        var rubber = tyre.AddComponent<MeshRenderer>();
        rubber.Mesh = PrimitiveMesh.Cylinder;
        rubber.Color = new Color(0.08f, 0.08f, 0.09f);
        var hub = new SceneObject("Hub");
        hub.Transform.SetParent(wheel.Transform, false);
        hub.Transform.LocalScale = new Vector3(0.6f, 1.2f, 0.4f);
        hub.AddComponent<MeshRenderer>().Color = new Color(0.8f, 0.8f, 0.75f);
        return wheel;
    }

    /// <summary>The points of a 45° curve (turning right for +1, left for −1) between two metres of straight.</summary>
    private static Vector3[] Curve(float side)
    {
        var points = new List<Vector3> { Vector3.Zero, new(0f, 0f, 2f) };
        const int Steps = 6;
        for (var i = 1; i <= Steps; i++)
        {
            var angle = i / (float)Steps * MathF.PI / 4f;
            points.Add(new Vector3(side * CurveRadius * (1f - MathF.Cos(angle)), 0f, 2f + (CurveRadius * MathF.Sin(angle))));
        }

        var end = points[^1];
        var way = new Vector3(side * MathF.Sin(MathF.PI / 4f), 0f, MathF.Cos(MathF.PI / 4f));
        points.Add(end + (way * 2f));
        return [.. points];
    }

    /// <summary>
    /// A segment template: its course through the points, a slab of road with a collider along each stretch between
    /// two points (a little longer, so that the stretches overlap at the bends), and shelves beside each stretch.
    /// </summary>
    private static string Segment(string name, Vector3[] points)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}}", "components": [ { "$type": "LevelSegment" } ], "children": [ { "name": "Course", "components": [ { "$type": "SplineComputer" } ], "children": [""");
        for (var i = 0; i < points.Length; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? "," : "")}} { "name": "P{{i}}", "position": {{Vec(points[i])}}, "components": [ { "$type": "SplinePoint" } ] }""");
        }

        text.Append("] }");
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var from = points[i];
            var to = points[i + 1];
            var length = Vector3.Distance(from, to);
            var mid = (from + to) * 0.5f;
            var yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
            text.Append(CultureInfo.InvariantCulture, $$""", { "name": "Road {{i}}", "position": {{Vec(mid + new Vector3(0f, -0.25f, 0f))}}, "rotation": [0, {{yaw}}, 0], "scale": [{{RoadWidth}}, 0.5, {{length + 0.6f}}], "components": [ { "$type": "MeshRenderer", "Color": [{{RoadColor.R}}, {{RoadColor.G}}, {{RoadColor.B}}] }, { "$type": "BoxCollider" } ] }""");
            if (length < 3f)
            {
                continue;
            }

            foreach (var side in new[] { -1f, 1f })
            {
                var right = new Vector3(MathF.Cos(yaw * MathF.PI / 180f), 0f, -MathF.Sin(yaw * MathF.PI / 180f));
                var at = mid + (right * side * ((RoadWidth / 2f) + 0.8f)) + new Vector3(0f, 0.9f, 0f);
                var shade = ((i + (side > 0f ? 1 : 0)) % 2) == 0 ? "0.86, 0.7, 0.2" : "0.25, 0.55, 0.75";
                text.Append(CultureInfo.InvariantCulture, $$""", { "name": "Shelf {{i}}{{(side > 0f ? "R" : "L")}}", "position": {{Vec(at)}}, "rotation": [0, {{yaw}}, 0], "scale": [1.2, 1.8, {{length * 0.8f}}], "components": [ { "$type": "MeshRenderer", "Color": [{{shade}}] } ] }""");
            }
        }

        text.Append("] }");
        return text.ToString();
    }

    private static string Vec(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");
}
