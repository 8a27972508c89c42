using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Input;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// The cart of the stage standing on a flat floor with its basket and pile sensor (<see cref="CartItems.Basket"/>),
/// the stage's item templates in the object pool, a platform template and a puff effect known by resource id
/// (<see cref="PuffId"/>), one frame a step of 0.02 s unless asked otherwise and a scripted input. The core's statics are reset before
/// and after.
/// </summary>
internal sealed class ItemRig : IDisposable
{
    /// <summary>The frame step unless a rig asks for another, seconds.</summary>
    public const float Step = 0.02f;
    public const string PlatformKey = "cart_platform";
    public const string PuffKey = "cart_puff";
    public const int PuffId = 5301;

    public ItemRig(float stayedTime = 3f, float frameStep = Step)
    {
        CoreHost.ResetStatics();
        Script = new ScriptedInputSource();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = frameStep, Input = new InputSystem(Script) });
        SceneManager.CreateScene("cart items");
        TimeTracker.fixedDeltaTime = frameStep;
        TimeTracker.deltaTime = frameStep;
        var catalog = new ContentCatalog();
        CartItems.AddItemTemplates(catalog);
        catalog.AddText(PlatformKey, ContentKind.Template, """{ "name": "Platform", "components": [ { "$type": "BoxCollider", "Size": [0.6, 0.02, 1] } ] }""");
        catalog.AddText(PuffKey, ContentKind.Template, """{ "name": "Puff" }""");
        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.BackgroundReads = false;
        var handles = new[] { CartItems.BoxKey, CartItems.CanKey, CartItems.BallKey, PuffKey }.Select(Assets.LoadAsync<Template>).ToArray();
        Host.Step();
        Assert.All(handles, h => Assert.Equal(LoadStatus.Succeeded, h.Status));
        Box = handles[0].Result!;
        Ball = handles[2].Result!;
        new SceneObject("pools").AddComponent<ObjectPoolManager>();
        var table = new SceneObject("resources").AddComponent<AssetReferences>();
        table.PropLookupDict[PuffId] = new AssetReferenceResConfig { templateAsset = new AssetReference(PuffKey), usePool = true, ResIDKey = PuffId };
        AssetTheme.globalAssetRefs.Add(table);

        Floor = CartStage.Floor(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        Car = CartStage.Cart(new Vector3(0f, 0.6f, 0f), Quaternion.Identity, visuals: false);
        Car.input = new CartStage.ScriptedCarInput();
        Basket = CartItems.Basket(Car, stayedTime);
        Host.Step(100);
    }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Script { get; }

    public SceneObject Floor { get; }

    public ArcadeCar Car { get; }

    public ItemCollectionManager Basket { get; }

    public Template Box { get; }

    public Template Ball { get; }

    /// <summary>The point above the middle of the basket's floor, at a height above the cart.</summary>
    public Vector3 AboveBasket(float height, float sideways = 0f) => Car.Transform.TransformPoint(new Vector3(sideways, height, 0f));

    /// <summary>An item from the pool at a point, at rest.</summary>
    public PhysicalObject Spawn(Vector3 at, Template? template = null)
    {
        var item = ObjectPoolManager.Spawn(template ?? Box, at, Quaternion.Identity)!.GetComponent<PhysicalObject>()!;
        item.rb!.Velocity = Vector3.Zero;
        item.rb.AngularVelocity = Vector3.Zero;
        return item;
    }

    public void Run(int steps = 1) => Host.Step(steps);

    public bool RunUntil(Func<bool> condition, int maxSteps = 600) => Host.StepUntil(condition, maxSteps);

    public void Dispose()
    {
        Host.Dispose();
        CoreHost.ResetStatics();
    }
}
