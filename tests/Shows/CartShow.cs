using System.Numerics;
using Engine.Assets;
using Engine.Cameras;
using Engine.Characters;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Splines;
using Engine.Timing;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;

namespace Quillfrost.Shows;

/// <summary>
/// The cart on a generated road in the window: the path generator makes a road of straight stretches and gentle
/// curves to either side from the stage's templates (<see cref="CartStage"/>) ahead of the cart and deletes it behind;
/// the player's cart (a red basket on four cylinder wheels, its input, rotation limit and path projection) waits at the
/// start with the chase camera behind it, seen through a camera brain, and an on-screen stick in the lower-left corner.
/// Once settled it says "cart: ready" and saves cart-before.png; it then runs in real time until the stick action is
/// pushed (W held, as a keyboard of the display would hold it: W is up on the stick) and let go again, half a second
/// more, saves cart-after.png, and checks: the cart went forward along the road, it stands near the middle of both
/// pictures with its red basket there, and the picture changed around it. Run by tests/EndToEnd; the key comes from
/// outside, so it waits up to a minute for it.
/// </summary>
internal sealed class CartShow() : Show("cart", "<folder for the screenshots>", 1, "Quillfrost - cart")
{
    private static readonly TimeSpan KeyPatience = TimeSpan.FromSeconds(60);

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var folder = ShowStage.Folder(arguments[0]);
        SceneManager.CreateScene("cart road");
        RandomKeeper.InitVariables(new DateTimeOffset(2024, 6, 1, 0, 0, 0, TimeSpan.Zero));
        var stage = Build(window);
        if (stage is null)
        {
            return 1;
        }

        var (car, input, brain) = stage.Value;
        window.Run(120);
        var before = Path.Combine(folder, "cart-before.png");
        if (!window.Shoot(before))
        {
            return 1;
        }

        var start = car.Transform.Position;
        var startShot = Where(brain, car);
        Console.WriteLine($"cart: ready at {start}");
        var steer = input.steeringInput!;
        if (!window.RunPaced(() => steer.Vector2Value.Y > 0.5f, KeyPatience))
        {
            Console.WriteLine("FAIL no push of the stick (W) came");
            return 1;
        }

        Console.WriteLine("cart: stick pushed");
        var held = window.RunPaced(() => steer.Vector2Value == Vector2.Zero, KeyPatience);
        window.RunPaced(() => false, TimeSpan.FromSeconds(0.5));
        var after = Path.Combine(folder, "cart-after.png");
        if (!window.Shoot(after))
        {
            return 1;
        }

        var end = car.Transform.Position;
        var endShot = Where(brain, car);
        var failures = ShowChecks.Report(held, "the stick was let go");
        var forward = Vector3.Dot(end - start, Vector3.UnitZ);
        failures += ShowChecks.Report(forward > 2f, $"the cart went {forward:0.0} m forward along the road (from {start} to {end}), {car.speedThisFrame * 3.6f:0.0} km/h at the end");
        failures += CheckPictures(before, after, startShot, endShot);
        return ShowChecks.Finish(failures, "cart");
    }

    /// <summary>
    /// The road, the cart with its input, limit and projection, the chase camera, the brain and the stick; none when the
    /// road does not load. <paramref name="addContent"/> adds a show's own templates to the catalogue.
    /// </summary>
    internal static (ArcadeCar Car, PlayerCartInput Input, CameraBrain Brain)? Build(ShowWindow window, Action<ContentCatalog>? addContent = null)
    {
        var catalog = new ContentCatalog();
        CartStage.AddRoadTemplates(catalog);
        addContent?.Invoke(catalog);
        Assets.UseCatalog(catalog);
        Assets.BackgroundReads = false;
        var keys = new[] { CartStage.StraightKey, CartStage.StraightKey, CartStage.RightKey, CartStage.StraightKey, CartStage.LeftKey };
        var handles = keys.Select(k => Assets.LoadAsync<Template>(k)).ToArray();
        window.RunUntil(() => handles.All(h => h.Status != LoadStatus.InProgress), 60);
        if (handles.Any(h => h.Result is null))
        {
            Console.Error.WriteLine("FAIL: the road templates did not load");
            return null;
        }

        new SceneObject("Game clock").AddComponent<GameClock>();
        ShowStage.Sun(EulerAngles.ToRotation(new Vector3(50f, -30f, 0f)));
        var road = new SceneObject("Road").AddComponent<LevelGenerator>();
        road.buildOnAwake = false;
        road.generateSegmentsAhead = 4;
        road.maxSegmentsBehind = 2;
        road.levels.Add(new Level { title = "shop", sequences = [new SegmentSequence { segments = [.. handles.Select(h => h.Result)] }] });
        road.StartGeneration();

        var car = CartStage.Cart(new Vector3(0f, 0.6f, 3f), Quaternion.Identity, visuals: true, cart =>
        {
            cart.isPlayer = true;
            var limit = cart.SceneObject.AddComponent<RotationLimitAngle>();
            limit.limit = 75f;
            cart.rotationLimit = limit;
            cart.SceneObject.AddComponent<ProjectedPlayer>();
        });

        var assets = new SceneObject("Player asset");
        assets.SetActive(false);
        var set = assets.AddComponent<ScenePlayerAsset>();
        set.cart = car;
        set.projectedPlayer = car.GetComponent<ProjectedPlayer>();
        assets.AddComponent<PlayerArcadeCarRotationLimit>().spa = set;
        var main = ShowStage.MainCamera(new Vector3(0f, 3f, -4f), Quaternion.Identity, 60f);
        main.ClearColor = new Color(0.45f, 0.62f, 0.85f);
        var brain = main.SceneObject.AddComponent<CameraBrain>();
        var input = assets.AddComponent<PlayerCartInput>();
        input.car = car;
        input.orientationCamera = main;
        assets.SetActive(true);

        var chase = new SceneObject("Chase camera");
        chase.SetActive(false);
        chase.Transform.Position = new Vector3(0f, 3f, -4f);
        var lens = chase.AddComponent<VirtualCamera>();
        var follow = chase.AddComponent<CameraCar>();
        follow.target = car.SceneObject;
        follow.cameraComponent = lens;
        follow.distance = 6f;
        follow.cameraHeightOffset = 2.5f;
        follow.targetHeightOffset = 1f;
        chase.SetActive(true);
        Stick();
        return (car, input, brain);
    }

    /// <summary>The on-screen stick: a faint panel over the lower-left quarter, the stick's face at its bottom middle.</summary>
    private static void Stick()
    {
        var area = new SceneObject("Stick area");
        var panel = area.AddComponent<OverlayPanel>();
        panel.Anchor = OverlayAnchor.BottomLeft;
        panel.Size = new Vector2(360f, 260f);
        panel.Color = new Color(1f, 1f, 1f, 0.08f);
        var face = new SceneObject("Stick");
        face.Transform.SetParent(area.Transform, false);
        var knob = face.AddComponent<OverlayPanel>();
        knob.InParent = true;
        knob.Anchor = OverlayAnchor.Bottom;
        knob.Size = new Vector2(56f, 56f);
        knob.Position = new Vector2(0f, -60f);
        knob.Color = new Color(1f, 1f, 1f, 0.35f);
        face.AddComponent<TouchAnyWhereStick>();
    }

    /// <summary>Where the basket's middle appears on the screen of the camera the brain drives.</summary>
    private static Vector3 Where(CameraBrain brain, ArcadeCar car) =>
        brain.GetComponent<Camera>()!.WorldToScreenPoint(car.Transform.Position + (car.Transform.Up * 0.5f));

    private static int CheckPictures(string before, string after, Vector3 startShot, Vector3 endShot)
    {
        using var first = new Picture(before);
        using var second = new Picture(after);
        var failures = 0;
        foreach (var (name, picture, at) in new[] { ("before", first, startShot), ("after", second, endShot) })
        {
            var middle = Math.Abs(at.X - (picture.Width / 2f)) < picture.Width * 0.2f && Math.Abs(at.Y - (picture.Height / 2f)) < picture.Height * 0.25f;
            failures += ShowChecks.Report(middle && at.Z > 0f, $"{name}: the cart is near the middle of the view, at ({at.X:0},{at.Y:0})");
            var red = picture.CountNear((int)at.X, (int)at.Y, 80, IsBasket);
            failures += ShowChecks.Report(red > 300, $"{name}: {red} red basket pixels around it");
        }

        var changed = 0;
        var counted = 0;
        for (var y = 0; y < first.Height; y += 4)
        {
            for (var x = 0; x < first.Width; x += 4)
            {
                var a = first.At(x, y);
                var b = second.At(x, y);
                changed += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 24 ? 1 : 0;
                counted++;
            }
        }

        var share = changed / (double)counted;
        failures += ShowChecks.Report(share > 0.05, $"the road moved past the camera: {share:P0} of the picture changed");
        return failures;
    }

    private static bool IsBasket(Raylib_cs.Color c) => c.R > 120 && c.R > c.G + 70 && c.R > c.B + 70;

    /// <summary>The game clock's steps as the registry would write them while the game runs: the engine's frame and fixed steps.</summary>
    private sealed class GameClock : Component
    {
        protected override void Awake() => TimeTracker.fixedDeltaTime = Time.FixedDeltaTime;

        protected override void FixedUpdate() => TimeTracker.fixedDeltaTime = Time.FixedDeltaTime;

        protected override void Update() => TimeTracker.deltaTime = Time.DeltaTime;
    }
}
