using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Cartmode;

namespace Quillfrost.GameRigs;

/// <summary>
/// The shop items and the cart's basket that the cart tests, benchmarks and the cart show use, built of primitives:
/// items as pooled templates of small boxes, cylinders and spheres of 1 kg with a strong air drag (6), coloured by price (cheap green, middle
/// blue, dear purple, none of them the basket's red),
/// each with its body, collider, <see cref="PhysicalObject"/> and a magnet (off until a touch holds it); the basket
/// as a trigger over the cart's basket holding the <see cref="ItemCollectionManager"/>, the pile sensor with its probe
/// above it, and the grab and throw that flings items into it. Main thread.
/// </summary>
public static class CartItems
{
    public const string BoxKey = "cart_item_box";
    public const string CanKey = "cart_item_can";
    public const string BallKey = "cart_item_ball";

    /// <summary>The layer piled items go to.</summary>
    public const string PileLayerName = "Pile";

    public const int PileLayer = 9;

    /// <summary>The edge of an item, metres.</summary>
    public const float Size = 0.24f;

    public static readonly Color Cheap = new(0.2f, 0.78f, 0.3f);
    public static readonly Color Middle = new(0.2f, 0.45f, 0.95f);
    public static readonly Color Dear = new(0.62f, 0.28f, 0.88f);

    /// <summary>Adds the three item templates to a catalogue (price 1, 3 and 5) and names the pile's layer.</summary>
    public static void AddItemTemplates(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Layers.SetName(PileLayer, PileLayerName);
        catalog.AddText(BoxKey, ContentKind.Template, Item("Box item", "Cube", """{ "$type": "BoxCollider" }""", 1, Cheap));
        catalog.AddText(CanKey, ContentKind.Template, Item("Can item", "Cylinder", """{ "$type": "BoxCollider" }""", 3, Middle));
        catalog.AddText(BallKey, ContentKind.Template, Item("Ball item", "Sphere", """{ "$type": "SphereCollider", "Radius": 0.5 }""", 5, Dear));
    }

    /// <summary>
    /// The basket of a cart of <see cref="CartStage.Cart"/>: a trigger over the basket's inside (up to 0.7 m above
    /// its top) with the collection, which settles items for <paramref name="stayedTime"/> seconds, and the pile sensor
    /// (floor at the basket's floor, probe 3 m above the cart).
    /// </summary>
    public static ItemCollectionManager Basket(ArcadeCar car, float stayedTime = 3f)
    {
        ArgumentNullException.ThrowIfNull(car);
        var cart = car.Transform;
        var sensor = new SceneObject("Pile sensor");
        sensor.SetActive(false);
        sensor.Transform.SetParent(cart, false);
        var floor = new SceneObject("Basket floor point");
        floor.Transform.SetParent(sensor.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0f, 0.29f, 0f);
        var probe = new SceneObject("Pile probe");
        probe.Transform.SetParent(sensor.Transform, false);
        probe.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var detector = sensor.AddComponent<PileHeightDetector>();
        detector.car = car;
        detector.baseHeight = floor.Transform;
        detector.pileHeightTest = probe.Transform;
        sensor.SetActive(true);

        var basket = new SceneObject("Basket");
        basket.SetActive(false);
        basket.Transform.SetParent(cart, false);
        var trigger = basket.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.05f, 0f);
        trigger.Size = new Vector3(0.62f, 0.7f, 1.02f);
        var collection = basket.AddComponent<ItemCollectionManager>();
        collection.pileHeight = detector;
        collection.platformCreationTransform = cart;
        collection.layerToBind = PileLayerName;
        collection.stayedTimeRequirement = stayedTime;
        basket.SetActive(true);
        return collection;
    }

    /// <summary>
    /// Grab and throw at the cart, as the player asset set wires it: the basket (<see cref="Basket"/>, made when none is
    /// given), the item magnet
    /// (a south pole above the basket), which draws a held item, whose own magnet a touch switches
    /// on, and the touch interaction through <paramref name="camera"/>: a finger's travel across the path pushes the
    /// held items hard for the first fifth of a second of a touch, then ever less, and not at all after half a second, so
    /// that a held item comes to rest at the magnet.
    /// </summary>
    public static (ItemCollectionManager Basket, TouchInteraction Touch) Throwing(ArcadeCar car, Camera camera, ItemCollectionManager? basket = null)
    {
        ArgumentNullException.ThrowIfNull(car);
        basket ??= Basket(car);
        var pull = new SceneObject("Item magnet");
        pull.SetActive(false);
        pull.Transform.SetParent(car.Transform, false);
        var itemMagnet = pull.AddComponent<ItemMagnet>();
        itemMagnet.UpdateY(MagnetHeight);
        var magnet = pull.AddComponent<Magnet>();
        magnet.MagnetForce = MagnetStrength;
        magnet.MagneticPole = Pole.South;
        magnet.OnByDefault = true;
        pull.SetActive(true);

        // Held items hover at the magnet rather than swing through it: the pull is capped at three times an item's weight.
        MagnetWorld.Instance!.MaxForce = MagnetMaxForce;

        var holder = new SceneObject("Touch interaction");
        holder.SetActive(false);
        var touch = holder.AddComponent<TouchInteraction>();
        touch.maincam = camera;
        touch.forceStrengthByDistance = AnimationCurve.Linear(0f, 0f, 0.05f, 300f);
        touch.momentumLoseScale = AnimationCurve.Linear(0.2f, 1f, 0.5f, 0f);
        holder.SetActive(true);
        return (basket, touch);
    }

    /// <summary>
    /// Metres the item magnet floats above the cart, half a metre above the basket, inside the top of its trigger: a held
    /// item hovers there and drops in when let go. It stays there: the pile sensor's
    /// cast also finds a held item hovering at the magnet, so a magnet raised with the measured height would climb away
    /// with it.
    /// </summary>
    public const float MagnetHeight = 1.25f;

    /// <summary>The largest magnet force on one item, newtons.</summary>
    public const float MagnetMaxForce = 30f;

    /// <summary>The strength of the item magnet and of each item's magnet.</summary>
    public const float MagnetStrength = 10f;

    private static string Item(string name, string mesh, string collider, int cost, Color color) => string.Create(
        CultureInfo.InvariantCulture,
        $$"""{ "name": "{{name}}", "scale": [{{Size}}, {{Size}}, {{Size}}], "components": [ { "$type": "Rigidbody", "Mass": 1, "Drag": 6 }, {{collider}}, { "$type": "MeshRenderer", "Mesh": "{{mesh}}", "Color": [{{color.R}}, {{color.G}}, {{color.B}}] }, { "$type": "PhysicalObject", "turnedOn": true, "cost": {{cost}}, "score": {{cost * 10}} }, { "$type": "Magnet", "MagnetForce": {{MagnetStrength}}, "MagneticPole": "North" } ] }""");
}
