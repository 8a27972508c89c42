using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;

namespace Quillfrost.Shows;

/// <summary>
/// A throw into the cart in the window: the cart of the cart show (<see cref="CartShow"/>) stands on its generated road
/// with its basket, item magnet and touch interaction (<see cref="CartItems.Throwing"/>), and an item (a green box)
/// lies on the road beside it. Once settled it saves cartpile-before.png and says "cartpile: ready item X Y basket X Y"
/// (window pixels); the test then drags the display's pointer from the item to the basket (held press, moves) and holds
/// it there. The show waits for that touch, then for the held item to hover at the magnet over the basket ("cartpile:
/// held at the magnet", on which the test lets go), then for the release and for the item to join the pile, saves
/// cartpile-after.png and checks: the item was taken by a touch, came to rest at the magnet, landed in the basket and
/// lies inside its walls, joined the pile no sooner than three seconds after it
/// landed, is a child of the cart's basket without a body, the pile is higher, and the box's green shows over the basket
/// in the picture where it did not before. Run by tests/EndToEnd; the drag comes from outside, so it waits up to a
/// minute for it.
/// </summary>
internal sealed class CartPileShow() : Show("cartpile", "<folder for the screenshots>", 1, "Quillfrost - cartpile")
{
    private static readonly TimeSpan DragPatience = TimeSpan.FromSeconds(60);

    // The held item hovers at the magnet once it is this near (m) and this slow (m/s).
    private const float HoverDistance = 0.15f;
    private const float HoverSpeed = 0.3f;

    // The basket in the cart's frame (tests/GameRigs/CartStage.cs): its walls at ±0.3 m and ±0.5 m, its bottom the cart
    // body's top at 0.75 m, the walls' top at 0.725 m; an item lying in it has its middle below 1 m (the magnet is at 1.25 m).
    private const float BasketHalfWidth = 0.3f;
    private const float BasketHalfLength = 0.5f;
    private const float BasketBottom = 0.75f;
    private const float BasketTop = 1f;

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var folder = ShowStage.Folder(arguments[0]);
        SceneManager.CreateScene("cart pile");
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero));
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        if (CartShow.Build(window, CartItems.AddItemTemplates) is not var (car, _, brain))
        {
            return 1;
        }

        var box = Assets.LoadAsync<Template>(CartItems.BoxKey);
        window.RunUntil(() => box.Status != LoadStatus.InProgress, 60);
        if (box.Result is not { } template)
        {
            Console.Error.WriteLine("FAIL: the item template did not load");
            return 1;
        }

        new SceneObject("pools").AddComponent<ObjectPoolManager>();
        var camera = brain.GetComponent<Camera>()!;
        var (basket, touch) = CartItems.Throwing(car, camera);
        window.Run(60);
        var item = ObjectPoolManager.Spawn(template, car.Transform.TransformPoint(new Vector3(1.3f, 0f, 0.3f)) + new Vector3(0f, 0.15f, 0f), Quaternion.Identity)!.GetComponent<PhysicalObject>()!;
        window.Run(60);

        var before = Path.Combine(folder, "cartpile-before.png");
        if (!window.Shoot(before))
        {
            return 1;
        }

        var emptyPile = basket.pileHeight!.CurrentPileHeight;
        var itemShot = camera.WorldToScreenPoint(item.Transform.Position);
        var basketShot = camera.WorldToScreenPoint(car.Transform.TransformPoint(new Vector3(0f, CartItems.MagnetHeight, 0f)));
        var basketMiddle = camera.WorldToScreenPoint(car.Transform.TransformPoint(new Vector3(0f, 0.85f, 0f)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cartpile: ready item {itemShot.X:0} {itemShot.Y:0} basket {basketShot.X:0} {basketShot.Y:0}"));

        if (!window.RunPaced(() => touch.States.Count > 0, DragPatience))
        {
            Console.WriteLine("FAIL no touch came");
            return 1;
        }

        var grabbed = touch.States.Values.Any(s => s.controllingPOs.Any(c => c.item == item));
        Console.WriteLine("cartpile: touched");

        // The basket takes the item as it comes over it, held or falling, and the pile may take it three seconds on; it
        // has landed once it is settling down inside the basket's walls (hovering at the magnet above them, or passing
        // through the basket's trigger on its way to the ground beside the cart, is no landing).
        var takenAt = float.NaN;
        var inside = false;
        bool Landed()
        {
            var settling = item.IsOwner(basket) && basket._pendingStablizeList.Contains(item.Key);
            if (float.IsNaN(takenAt) && settling)
            {
                takenAt = Engine.Timing.Time.GameTime;
            }

            inside |= settling && InBasket(car, item);
            return inside;
        }

        // The held item swings through the magnet before it comes to rest there; let go mid-swing it flies on over the
        // cart, so the test lets go only once this says the item hovers (a busy machine takes longer to get there).
        var hovered = false;
        window.RunPaced(
            () =>
            {
                // Taken on the way up: the basket's count starts then.
                _ = Landed();
                hovered = touch.States.Count > 0 && item.rb is { } body && body.Velocity.Length() < HoverSpeed
                    && Vector3.Distance(item.Transform.Position, car.Transform.TransformPoint(new Vector3(0f, CartItems.MagnetHeight, 0f))) < HoverDistance;
                return hovered || touch.States.Count == 0;
            },
            DragPatience);
        Console.WriteLine(hovered ? "cartpile: held at the magnet" : "cartpile: held, not at the magnet");

        var released = window.RunPaced(() => Landed() & touch.States.Count == 0, DragPatience) || touch.States.Count == 0;
        var landed = window.RunPaced(Landed, TimeSpan.FromSeconds(5));
        var piled = window.RunPaced(() => basket.collectedObject.Count > 0, TimeSpan.FromSeconds(8));
        var waited = Engine.Timing.Time.GameTime - takenAt;
        window.RunPaced(() => false, TimeSpan.FromSeconds(1));
        var after = Path.Combine(folder, "cartpile-after.png");
        if (!window.Shoot(after))
        {
            return 1;
        }

        var failures = ShowChecks.Report(grabbed, "the touch took the item");
        failures += ShowChecks.Report(hovered, "the held item came to rest at the magnet");
        failures += ShowChecks.Report(released, "the touch was let go");
        failures += ShowChecks.Report(landed && InBasket(car, item), $"the item landed in the basket and lies there (at {car.Transform.InverseTransformPoint(item.Transform.Position):0.00} in the cart)");
        failures += ShowChecks.Report(piled && waited >= basket.stayedTimeRequirement - 0.05f, $"the item joined the pile {waited:0.00} s after the basket took it");
        failures += ShowChecks.Report(item.rb is null && item.Transform.Parent == basket.Transform, "the piled item is part of the cart, without a body of its own");

        // The sensor's one cast down the basket's middle sees the item when it lies there; the item's top is the pile's either way.
        var pile = basket.pileHeight.CurrentPileHeight;
        var top = Vector3.Dot(item.Transform.Position - car.Transform.Position, car.Transform.Up) + (CartItems.Size / 2f);
        failures += ShowChecks.Report(Math.Max(pile, top) > emptyPile + 0.15f, $"the pile rose from {emptyPile:0.00} m to {top:0.00} m (the sensor reads {pile:0.00} m)");
        failures += CheckPictures(before, after, basketMiddle);
        return ShowChecks.Finish(failures, "cartpile");
    }

    /// <summary>Whether the item's middle lies inside the basket's walls, above its bottom (the cart body's top) and below an item's size over the walls' top.</summary>
    private static bool InBasket(ArcadeCar car, PhysicalObject item)
    {
        var local = car.Transform.InverseTransformPoint(item.Transform.Position);
        return Math.Abs(local.X) < BasketHalfWidth && Math.Abs(local.Z) < BasketHalfLength && local.Y > BasketBottom && local.Y < BasketTop;
    }

    private static int CheckPictures(string before, string after, Vector3 basket)
    {
        using var first = new Picture(before);
        using var second = new Picture(after);
        var was = first.CountNear((int)basket.X, (int)basket.Y, 70, IsItem);
        var now = second.CountNear((int)basket.X, (int)basket.Y, 70, IsItem);
        var failures = ShowChecks.Report(now > 150 && now > (was * 3) + 100, $"the item's green over the basket: {was} pixels before, {now} after");
        var red = second.CountNear((int)basket.X, (int)basket.Y, 90, c => c.R > 120 && c.R > c.G + 70 && c.R > c.B + 70);
        failures += ShowChecks.Report(red > 200, $"the basket's red around it: {red} pixels");
        return failures;
    }

    private static bool IsItem(Raylib_cs.Color c) => c.G > 110 && c.G > c.R + 50 && c.G > c.B + 40;
}
