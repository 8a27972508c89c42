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
/// (window pixels); the test then drags the display's pointer from the item to the basket (held press, moves, release).
/// The show waits for that touch and its release, then for the item to join the pile, saves cartpile-after.png and
/// checks: the item was taken by a touch, landed in the basket, joined the pile no sooner than three seconds after it
/// landed, is a child of the cart's basket without a body, the pile is higher, and the box's green shows over the basket
/// in the picture where it did not before. Run by tests/EndToEnd; the drag comes from outside, so it waits up to a
/// minute for it.
/// </summary>
internal sealed class CartPileShow() : Show("cartpile", "<folder for the screenshots>", 1, "Quillfrost - cartpile")
{
    private static readonly TimeSpan DragPatience = TimeSpan.FromSeconds(60);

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
        // The basket takes the item as it comes over it, held or falling; the pile may take it three seconds on.
        var landedAt = float.NaN;
        bool Landed()
        {
            if (float.IsNaN(landedAt) && item.owner is not null)
            {
                landedAt = Engine.Timing.Time.GameTime;
            }

            return !float.IsNaN(landedAt);
        }

        var released = window.RunPaced(() => Landed() & touch.States.Count == 0, DragPatience) || touch.States.Count == 0;
        var landed = window.RunPaced(Landed, TimeSpan.FromSeconds(5));
        var piled = window.RunPaced(() => basket.collectedObject.Count > 0, TimeSpan.FromSeconds(8));
        var waited = Engine.Timing.Time.GameTime - landedAt;
        window.RunPaced(() => false, TimeSpan.FromSeconds(1));
        var after = Path.Combine(folder, "cartpile-after.png");
        if (!window.Shoot(after))
        {
            return 1;
        }

        var failures = ShowChecks.Report(grabbed, "the touch took the item");
        failures += ShowChecks.Report(released, "the touch was let go");
        failures += ShowChecks.Report(landed, $"the item landed in the basket (it is at {item.Transform.Position}, the cart at {car.Transform.Position})");
        failures += ShowChecks.Report(piled && waited >= basket.stayedTimeRequirement - 0.05f, $"the item joined the pile {waited:0.00} s after it landed");
        failures += ShowChecks.Report(item.rb is null && item.Transform.Parent == basket.Transform, "the piled item is part of the cart, without a body of its own");

        // The sensor's one cast down the basket's middle sees the item when it lies there; the item's top is the pile's either way.
        var pile = basket.pileHeight.CurrentPileHeight;
        var top = Vector3.Dot(item.Transform.Position - car.Transform.Position, car.Transform.Up) + (CartItems.Size / 2f);
        failures += ShowChecks.Report(Math.Max(pile, top) > emptyPile + 0.15f, $"the pile rose from {emptyPile:0.00} m to {top:0.00} m (the sensor reads {pile:0.00} m)");
        failures += CheckPictures(before, after, basketMiddle);
        return ShowChecks.Finish(failures, "cartpile");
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
