/*
 * Follows items dropped into a cart's basket through their states: taken by the basket's trigger
 * with an owner and a key, waiting in `_pendingStablizeList`, then joined to `collectedObject`
 * without a body, and finally bought, cleared or lost. Each test builds its own ItemRig, which
 * steps the game by hand, so step counts stand for time: 50 steps of 0.02 s make one second. Where
 * the falling itself matters, a test spawns an item above the basket and runs until a condition
 * holds; where only the reaction matters, it calls the trigger method directly. The last tests
 * cover the neighbouring components and what a pooled item looks like when it is handed out again.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other, which these need
/// because the rig resets process-wide statics when it is built and when it is disposed.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ItemPileTests
{
    [Fact]
    public void AnItemDroppedIntoTheBasketSettlesThenJoinsThePile_WithoutABody_AndThePileIsHigher()
    {
        using var rig = new ItemRig();
        // Read before anything is spawned, as the baseline that the later pile height is compared
        // with.
        var empty = rig.Basket.pileHeight!.CurrentPileHeight;
        var item = rig.Spawn(rig.AboveBasket(1.3f));
        Assert.True(rig.RunUntil(() => item.owner is not null, 100), "the basket did not take the item");
        // The item gets the counter's value from before the increment: key 0, and the counter
        // moves on to 1.
        Assert.Equal((0, 1), (item.Key, rig.Basket.uniqueKeyCounter));
        Assert.Contains(item, rig.Basket._pendingStablizeList);

        // Not before three seconds in the basket; soon after, once it lies still.
        rig.Run(140);
        // 140 steps are 2.8 s, just short of the rig's default stayedTime of 3 s, so even an item
        // lying still must be waiting.
        Assert.Empty(rig.Basket.collectedObject);
        Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 1, 200), "the item did not join the pile");
        Assert.Empty(rig.Basket._pendingStablizeList);
        // Joining takes the body away and parents the item to the basket, so from here on it moves
        // with the cart through its transform and not through the physics.
        Assert.Null(item.rb);
        Assert.False(item.IsOn());
        Assert.Same(rig.Basket.Transform, item.Transform.Parent);
        Assert.Equal(CartItems.PileLayer, item.SceneObject.Layer);
        rig.Run(60);
        // The margin is 0.8 of an item's size and not a whole one, which leaves room for how the
        // item came to rest.
        Assert.True(rig.Basket.pileHeight.CurrentPileHeight > empty + (CartItems.Size * 0.8f), $"pile {rig.Basket.pileHeight.CurrentPileHeight} over an empty {empty}");

        // Zones and switches leave a piled item alone.
        item.TogglePhysics(true);
        // The request to switch physics on must have no effect on a piled item, or it would start
        // to move by itself inside the pile.
        Assert.False(item.IsOn());
        var zone = new SceneObject("push").AddComponent<ForceZoneMB>();
        zone.relativeAxis = new Vector3(0f, 100f, 0f);
        // Called directly, since the piled item would not travel to the zone. The push of 100
        // upwards must not give the item a body again.
        zone.OnTriggerStay(item.GetComponent<Collider>()!);
        Assert.Null(item.rb);
    }

    [Fact]
    public void TwoItemsEnteringInOneFrameGetConsecutiveKeys()
    {
        using var rig = new ItemRig();
        var a = rig.Spawn(rig.AboveBasket(1.3f, -0.15f));
        var b = rig.Spawn(rig.AboveBasket(1.3f, 0.15f));
        // Stops as soon as either item has an owner. Both are then checked without another step,
        // so the test passes only if the basket took the two in the same frame.
        Assert.True(rig.RunUntil(() => a.owner is not null || b.owner is not null, 100));
        Assert.NotNull(a.owner);
        Assert.NotNull(b.owner);
        // Sorted first, because which of the two enters first is not part of the rule; only that
        // the keys are 0 and 1 without a repeat or a gap.
        Assert.Equal([0, 1], new[] { a.Key, b.Key }.Order());
    }

    [Fact]
    public void AnItemWobblingVerticallyNeverJoins_YetTheCheckoutBuysIt_AndAnEmptyCheckoutIsZero()
    {
        using var rig = new ItemRig();
        // Tuple elements are evaluated from left to right, so the call has filled `none` by the
        // time the second element reads it.
        Assert.Equal((0, 0), (rig.Basket.CollectionToScore(out var none), none));

        var item = rig.Spawn(rig.AboveBasket(1.3f), rig.Ball);
        Assert.True(rig.RunUntil(() => item.owner is not null, 100));
        // Without gravity the vertical speed comes from the hook below and is not pulled towards
        // rest between frames.
        item.rb!.UseGravity = false;
        var up = 1f;
        // The sign flips before each update, giving -0.25, +0.25, -0.25 m/s and so on. At 0.02 s a
        // frame that is 5 mm down and 5 mm up, so the item stays in the basket yet is not still.
        rig.Host.Loop.AddHook(Engine.Hosting.FrameHook.BeforeUpdate, () =>
        {
            // The body is looked up again in each frame because an item can lose it, as one that
            // joins the pile does.
            if (item.rb is { } body)
            {
                body.Velocity = new Vector3(0f, 0.25f * (up = -up), 0f);
            }
        });
        rig.Run(300);
        Assert.Empty(rig.Basket.collectedObject);
        Assert.Contains(item, rig.Basket._pendingStablizeList);
        // 300 steps are 6 s, twice the required 3 s, so it is the movement and not the waiting
        // time that keeps the item out of the pile.
        Assert.True(item.ObjStayedtime > 5f);

        // `collectedObject` is empty here, so the score of 50 and the cost of 5 can come only from
        // the item still settling: the checkout counts both lists.
        var score = rig.Basket.CollectionToScore(out var cost);
        Assert.Equal((50, 5), (score, cost));
        // The checkout also uses the item up: it is deactivated and leaves the pending list, so it
        // cannot be counted a second time.
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Empty(rig.Basket._pendingStablizeList);
    }

    [Fact]
    public void NoPlatformComesInAFrameInWhichNothingJoined_OneComesWhenAnItemJoinsAboveTheGap()
    {
        using var rig = new ItemRig(stayedTime: 0.5f);
        var sensor = rig.Basket.pileHeight!;
        // With the height test taken away, the height of 3 written on the next line stays as it is
        // and opens a gap far above the real, empty pile.
        sensor.pileHeightTest = null;
        sensor.currentPileHeight = 3f;
        rig.Basket.newHeightPlatform = new AssetReference(ItemRig.PlatformKey);
        // Shorter than one frame of 0.02 s, so timing cannot be the reason why no platform appears
        // in the 50 frames that follow.
        rig.Basket.nextAddPlatformTime = 0.01f;
        rig.Run(50);
        Assert.Empty(rig.Basket.platformList);

        var item = rig.Spawn(rig.AboveBasket(1.3f));
        Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 1, 300));
        // Checked in the very frame in which the item joined: the join is what sets off the
        // platform, at the sensor's height of 3.
        Assert.Single(rig.Basket.platformList);
        Assert.Equal(3f, rig.Basket.lastPlatformCreatedHeight);
        rig.Run(5);
        // The height still reads 3, which is now also the last platform's height, so the following
        // frames add no second one.
        Assert.Single(rig.Basket.platformList);
        // The list holds load handles, so the platform object is read from Result, after the five
        // frames above have given the load time to finish.
        var platform = rig.Basket.platformList[0].Result!;
        Assert.Same(rig.Basket.Transform, platform.Transform.Parent);
        Assert.Equal(rig.Car.Transform.Position.Y + 3f, platform.Transform.Position.Y, 2);

        // Clearing has to remove the platforms along with the items, or they would be left hanging
        // over an empty basket.
        rig.Basket.ClearItem(CollectableDeleteReason.SystemDelete);
        Assert.Empty(rig.Basket.platformList);
        Assert.False(item.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClearingForDisappearanceSpawnsTheEffectAndReturnsEveryItemToThePool()
    {
        using var rig = new ItemRig(stayedTime: 0.5f);
        var piled = rig.Spawn(rig.AboveBasket(1.3f, -0.12f));
        // The id is resolved through the table the rig registers, which leads to the pooled puff
        // template.
        piled.disappearFX = new AssetReferenceResID { ResIDKey = ItemRig.PuffId };
        Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 1, 300));
        var settling = rig.Spawn(rig.AboveBasket(1.3f, 0.12f));
        settling.disappearFX = piled.disappearFX;
        Assert.True(rig.RunUntil(() => settling.owner is not null, 100));
        // One item is now piled and one is settling, so the clear below has to deal with both
        // lists.
        Assert.Single(rig.Basket._pendingStablizeList);
        var pools = ObjectPoolManager.Instance!;
        rig.Basket.ClearItem(CollectableDeleteReason.Disappear);

        Assert.Empty(rig.Basket.collectedObject);
        Assert.All(new[] { piled, settling }, i => Assert.False(i.SceneObject.ActiveSelf));
        // Both boxes must be back in their template's pool, not merely hidden, so that later
        // spawns can use them again.
        Assert.Equal(2, pools.GetPoolSize(rig.Box));
        rig.Run(2);

        // One puff for each item, at the item, each handed back after its (empty) effect's duration: the one puff
        // object was handed out twice.
        var puffs = pools.Pools["Puff"].pool;
        Assert.Single(puffs);
        Assert.Equal(2, ObjectPoolManager.GetSpawnGeneration(puffs[0]));
    }

    [Fact]
    public void AnItemThrownBackIntoItsBasketWithinFiveSecondsStays_OneThatStaysOutDisappears()
    {
        using var rig = new ItemRig();
        var item = rig.Spawn(rig.AboveBasket(1.3f));
        Assert.True(rig.RunUntil(() => item.owner is not null, 100));
        var collider = item.GetComponent<Collider>()!;

        // Out, then back in: the pending disappearance is cancelled and it settles again with its key.
        rig.Basket.OnTriggerExit(collider);
        // Leaving does not delete the item at once. It is marked and taken off the pending list,
        // while its owner and key remain for a possible return.
        Assert.True(item.PendingDelete);
        Assert.Empty(rig.Basket._pendingStablizeList);
        // Two seconds, well inside the five that an item may stay out.
        rig.Run(100);
        rig.Basket.OnTriggerEnter(collider);
        Assert.False(item.PendingDelete);
        Assert.Contains(item, rig.Basket._pendingStablizeList);
        // The returning item keeps key 0 and does not draw a new one from the counter.
        Assert.Equal(0, item.Key);
        // Six more seconds carry the item past the moment at which the first exit would have
        // removed it, so a timer that was not cancelled would show here.
        rig.Run(300);
        Assert.True(item.SceneObject.ActiveSelf);

        // Another basket never takes it.
        var other = new SceneObject("other basket").AddComponent<ItemCollectionManager>();
        // The item still belongs to the first basket, and that ownership is what makes the second
        // one ignore it.
        other.OnTriggerEnter(collider);
        Assert.Empty(other._pendingStablizeList);

        // Out for good: gone after five seconds.
        var free = rig.Spawn(new Vector3(4f, 0.2f, 0f));
        // Made an owned item by hand, with an arbitrary key, so that the exit concerns this basket
        // although the item was not dropped into it.
        free.AddOwner(rig.Basket, 7);
        rig.Basket.OnTriggerExit(free.GetComponent<Collider>()!);
        // 245 steps are 4.9 s and the ten after them reach 5.1 s, which brackets the five-second
        // limit from both sides.
        rig.Run(245);
        Assert.True(free.SceneObject.ActiveSelf);
        rig.Run(10);
        Assert.False(free.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APileLayerThatNamesNoLayerIsLoggedOnce_AndThePiledItemsKeepTheirs()
    {
        using var rig = new ItemRig(stayedTime: 0.3f);
        rig.Basket.layerToBind = "No such layer";
        using var log = Log.Capture();
        var a = rig.Spawn(rig.AboveBasket(1.3f, -0.12f));
        var b = rig.Spawn(rig.AboveBasket(1.6f, 0.12f));
        // Taken before joining. Both boxes come from one template, so a single value serves for
        // the two.
        var layer = a.SceneObject.Layer;
        Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 2, 400));
        Assert.Equal((layer, layer), (a.SceneObject.Layer, b.SceneObject.Layer));
        // Two items joined and each needed the layer, yet only one message may appear.
        Assert.Single(log.Messages, m => m.Contains("No such layer", StringComparison.Ordinal));
    }

    [Fact]
    public void InATutorialEachItemThatSettlesIsToldToTheTutorial()
    {
        using var rig = new ItemRig(stayedTime: 0.3f);
        var told = 0;
        void Count(Engine.Messaging.Message _) => told++;
        Engine.Messaging.MessageBus.Subscribe(ItemCollectionManager.TutorialItemCollectedMessage, Count);
        try
        {
            rig.Spawn(rig.AboveBasket(1.3f));
            Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 1, 300));
            // The first item settles with tutorial mode off and must send nothing; the second
            // settles with it on, so the final count is 1 and not 2.
            Assert.Equal(0, told);

            GameRunTime.Instance!.TutorialMode = true;
            rig.Spawn(rig.AboveBasket(1.6f, 0.1f));
            Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 2, 300));
            Assert.Equal(1, told);
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the handler subscribed.
            Engine.Messaging.MessageBus.Unsubscribe(ItemCollectionManager.TutorialItemCollectedMessage, Count);
        }
    }

    [Fact]
    public void TheSmallParts_ATriggerSwitchesPhysics_TheThrowTargetFollowsThePileAndTheSpeed_AnEmptyOrganisedPileStacksOnItsRoot()
    {
        using var rig = new ItemRig();
        var item = rig.Spawn(new Vector3(5f, 0.2f, 0f));
        var trigger = new SceneObject("physics off").AddComponent<PhysicsTriggerMB>();
        trigger.OnTriggerEnter(item.GetComponent<Collider>()!);
        Assert.False(item.IsOn());
        trigger.turnOn = true;
        // `turnOn` is already true here, so if the disabled trigger still acted, the item would
        // come back on.
        trigger.debugDisabled = true;
        trigger.OnTriggerEnter(item.GetComponent<Collider>()!);
        Assert.False(item.IsOn());
        trigger.debugDisabled = false;
        trigger.OnTriggerEnter(item.GetComponent<Collider>()!);
        Assert.True(item.IsOn());

        var target = new SceneObject("throw target").AddComponent<ThrowTarget>();
        target.car = rig.Car;
        target.throwStrengthByPileHeight = Engine.Animation.AnimationCurve.Linear(0f, 1f, 2f, 3f);
        target.throwHeightByPileHeight = Engine.Animation.AnimationCurve.Linear(0f, 0.5f, 2f, 2.5f);
        target.speedToZCurve = Engine.Animation.AnimationCurve.Constant(4f);
        var told = new List<float>();
        target.ThrowStrengthChange.AddListener(told.Add);
        target.ThrowTargetHeightChange.AddListener(told.Add);
        target.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f);
        // At height 1 the first line, from (0, 1) to (2, 3), gives 2 and the second, from (0, 0.5)
        // to (2, 2.5), gives 1.5.
        target.HeightUpdate(1f);
        // Both events write to one list, so this also fixes their order: strength first, then
        // height.
        Assert.Equal([2f, 1.5f], told);
        // X is kept, Y is the new height, and Z is the speed curve's constant 4.
        Assert.Equal(new Vector3(0.3f, 1.5f, 4f), target.Transform.LocalPosition);

        var magnet = new SceneObject("item magnet").AddComponent<ItemMagnet>();
        magnet.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        magnet.UpdateY(7f);
        Assert.Equal(new Vector3(1f, 7f, 3f), magnet.Transform.LocalPosition);

        var pile = new SceneObject("organised").AddComponent<OrganlizedPile>();
        pile.pileRoot = rig.Car.Transform;
        Assert.Equal(rig.Car.Transform.Position, pile.GetNextStackPoint());
    }

    [Fact]
    public void AnItemHandedOutAgainStartsOver_WithABodyItsOwnLayerAndNoOwner()
    {
        using var rig = new ItemRig(stayedTime: 0.3f);
        var item = rig.Spawn(rig.AboveBasket(1.3f));
        Assert.True(rig.RunUntil(() => rig.Basket.collectedObject.Count == 1, 300));
        var layer = item.SceneObject.Layer;
        rig.Basket.ClearItem(CollectableDeleteReason.SystemDelete);
        rig.Run();

        var again = rig.Spawn(new Vector3(3f, 1f, 0f));
        // The same object must come back from the pool; otherwise the checks below would pass on a
        // fresh item and prove nothing about resetting.
        Assert.Same(item, again);
        Assert.NotNull(again.rb);
        Assert.True(again.IsOn());
        Assert.Null(again.owner);
        // `layer` was read while the item was piled, so a spawn that forgot to restore the item's
        // own layer would fail here.
        Assert.NotEqual(layer, again.SceneObject.Layer);
        Assert.Null(again.Transform.Parent);
        rig.Run(50);
        Assert.True(again.Transform.Position.Y < 0.5f, "the item did not fall to the floor with its new body");
    }
}
