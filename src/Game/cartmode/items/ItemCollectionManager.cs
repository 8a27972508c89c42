using System.Collections.ObjectModel;
using Engine.Assets;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The cart's basket and its pile. Its trigger collider is the basket: an item that enters without an owner is
/// taken (owned, keyed, settling); once it has settled for longer than <see cref="stayedTimeRequirement"/> while
/// nearly still vertically it joins the pile (no body, the pile's layer, a child of this object). An item that leaves
/// disappears five seconds later, unless it comes back into this basket first: it then settles again from where it
/// was, since it is visibly in the cart. A checkout turns the pile, settling items included, into a bought value
/// (<see cref="CollectionToScore"/>); a revive or a reused player asset set clears it (<see cref="ClearItem"/>). As the
/// pile grows, extra floor platforms are added. The frame's work allocates nothing once the lists have grown. Main
/// thread.
/// </summary>
[ContentType]
public sealed class ItemCollectionManager : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>Posted without data when an item joins the pile in a tutorial.</summary>
    public const string TutorialItemCollectedMessage = "Tut_ItemCollected";

    /// <summary>Seconds after which an item that left the basket disappears.</summary>
    public const float LeaveDisappearDelay = 5f;

    /// <summary>Vertical speed (m/s) below which a settled item joins the pile.</summary>
    public const float JoinVerticalSpeed = 0.2f;

    public PileHeightDetector? pileHeight;

    /// <summary>Template of an extra floor platform.</summary>
    public AssetReference newHeightPlatform = new();

    /// <summary>Its up axis is the direction platforms are stacked in.</summary>
    public Transform? platformCreationTransform;

    public float addPlatformPeriod = 5f;

    public float platformMinGap = 0.5f;

    /// <summary>Name of the layer piled items go to.</summary>
    public string layerToBind = string.Empty;

    public float stayedTimeRequirement = 3f;

    [ContentIgnore]
    public float lastPlatformCreatedHeight;

    [ContentIgnore]
    public float nextAddPlatformTime;

    [ContentIgnore]
    public int uniqueKeyCounter;

    private readonly PhysicalObjectCollection pendingStablize = [];
    private readonly PhysicalObjectCollection processAddJoin = [];
    private readonly List<ICollectable> collected = [];
    private readonly List<AssetHandle<SceneObject>> platforms = [];
    private bool unknownLayerLogged;

    /// <summary>Items inside the basket that are still settling, in the order they came.</summary>
    public PhysicalObjectCollection _pendingStablizeList => pendingStablize;

    /// <summary>Items that settled this frame (empty between frames).</summary>
    public PhysicalObjectCollection _processAddJoinList => processAddJoin;

    /// <summary>The pile.</summary>
    public IReadOnlyList<ICollectable> collectedObject => collected;

    /// <summary>The platforms made since the last clear.</summary>
    public IReadOnlyList<AssetHandle<SceneObject>> platformList => platforms;

    public void OnTriggerEnter(Collider other)
    {
        if (PhysicalObject.Of(other) is not { } item)
        {
            return;
        }

        if (item.CanAdd())
        {
            item.AddOwner(this, uniqueKeyCounter);
            uniqueKeyCounter = unchecked(uniqueKeyCounter + 1);
        }
        else if (!item.IsOwner(this) || item.rb is null || pendingStablize.Contains(item.Key))
        {
            // Another basket's, piled already, or a second collider of one settling item.
            return;
        }

        pendingStablize.Add(item);
        item.CancelDelete();
        item.Transform.SetParent(null, true);
    }

    public void OnTriggerExit(Collider other)
    {
        // A piled item has no body of its own; its leaving (as its body goes) is no fall.
        if (PhysicalObject.Of(other) is not { owner: not null, rb: not null } item)
        {
            return;
        }

        pendingStablize.Remove(item.Key);
        item.MarkPendingDelete(LeaveDisappearDelay);
    }

    /// <summary>
    /// The checkout: the summed score of the pile and of the items still settling, with their summed cost in
    /// <paramref name="itemCost"/>; everything is then cleared as bought.
    /// </summary>
    public int CollectionToScore(out int itemCost)
    {
        itemCost = 0;
        var sum = 0;
        for (var i = 0; i < pendingStablize.Count; i++)
        {
            sum = unchecked(sum + pendingStablize.At(i).score);
            itemCost = unchecked(itemCost + pendingStablize.At(i).cost);
        }

        for (var i = 0; i < collected.Count; i++)
        {
            sum = unchecked(sum + collected[i].Score());
            itemCost = unchecked(itemCost + collected[i].Cost());
        }

        ClearItem(CollectableDeleteReason.Brought);
        return sum;
    }

    /// <summary>Deletes every settling and piled item for the reason (effects under this object) and releases the platforms.</summary>
    public void ClearItem(CollectableDeleteReason reason)
    {
        for (var i = 0; i < pendingStablize.Count; i++)
        {
            if (pendingStablize.At(i) is { IsDestroyed: false } item)
            {
                item.Delete(reason, Transform);
            }
        }

        pendingStablize.Clear();
        for (var i = 0; i < collected.Count; i++)
        {
            collected[i].Delete(reason, Transform);
        }

        collected.Clear();
        foreach (var platform in platforms)
        {
            Assets.Release(platform);
        }

        platforms.Clear();
    }

    /// <summary>
    /// Settling and joining, each frame: settling items gain the frame's time; one past the requirement and nearly
    /// still vertically moves to the join list; joined items lose their body, take the pile's layer and become
    /// children of this object; a frame in which some joined may add a platform.
    /// </summary>
    public void UpdateObjectToStatic()
    {
        var delta = Time.DeltaTime;
        var tutorial = GameRunTime.Registered?.TutorialMode ?? false;
        for (var i = 0; i < pendingStablize.Count;)
        {
            var item = pendingStablize.At(i);

            // A pooled item handed back (or out again) no longer belongs here.
            if (item.IsDestroyed || !item.SceneObject.ActiveInHierarchy || !item.IsOwner(this))
            {
                pendingStablize.RemoveAt(i);
                continue;
            }

            item.ObjStayedtime += delta;
            if (item.ObjStayedtime > stayedTimeRequirement && Math.Abs(item.GetVertSpeed()) < JoinVerticalSpeed)
            {
                pendingStablize.RemoveAt(i);
                processAddJoin.Add(item);
                if (tutorial)
                {
                    MessageBus.Send(TutorialItemCollectedMessage);
                }

                continue;
            }

            i++;
        }

        var joined = processAddJoin.Count;
        if (joined == 0)
        {
            return;
        }

        var layer = PileLayer();
        for (var i = 0; i < joined; i++)
        {
            var item = processAddJoin.At(i);
            if (item.IsDestroyed)
            {
                continue;
            }

            item.DestoryPhysics();
            if (layer >= 0)
            {
                SetLayerRecursively(item.Transform, layer);
            }

            item.Transform.SetParent(Transform, true);
            collected.Add(item);
        }

        processAddJoin.Clear();
        AddPlatformIfHigher();
    }

    /// <summary>Gives the object and everything below it the layer.</summary>
    public static void SetLayerRecursively(Transform root, int layer)
    {
        root.SceneObject.Layer = layer;
        for (var i = 0; i < root.ChildCount; i++)
        {
            SetLayerRecursively(root.GetChild(i), layer);
        }
    }

    protected override void Start() => nextAddPlatformTime = Time.GameTime + addPlatformPeriod;

    protected override void Update() => UpdateObjectToStatic();

    protected override void OnDestroy()
    {
        foreach (var platform in platforms)
        {
            Assets.Release(platform);
        }

        platforms.Clear();
    }

    private int PileLayer()
    {
        var layer = string.IsNullOrEmpty(layerToBind) ? -1 : Layers.NameToLayer(layerToBind);
        if (layer < 0 && !unknownLayerLogged)
        {
            // A layer of −1 would be no layer at all: the piled items keep theirs.
            unknownLayerLogged = true;
            Engine.Logging.Log.Warning($"{SceneObject.Name}: the pile layer '{layerToBind}' names no layer; piled items keep their own.");
        }

        return layer;
    }

    private void AddPlatformIfHigher()
    {
        if (pileHeight is null)
        {
            return;
        }

        var now = Time.GameTime;
        if (nextAddPlatformTime == 0f)
        {
            nextAddPlatformTime = now + addPlatformPeriod;
            return;
        }

        var height = pileHeight.CurrentPileHeight;
        if (!(lastPlatformCreatedHeight < height - platformMinGap) || !(nextAddPlatformTime < now))
        {
            return;
        }

        nextAddPlatformTime = now + addPlatformPeriod;
        lastPlatformCreatedHeight = height;
        if (!newHeightPlatform.RuntimeKeyIsValid())
        {
            return;
        }

        var car = pileHeight.car is { } c ? c.Transform : Transform;
        var up = (platformCreationTransform ?? Transform).Up;
        platforms.Add(newHeightPlatform.InstantiateAsync(car.Position + (up * height), car.Rotation, Transform));
    }

    /// <summary>Items by their key, in the order they were added.</summary>
    public sealed class PhysicalObjectCollection : KeyedCollection<int, PhysicalObject>
    {
        /// <summary>The item at an index in order (the indexer of an int-keyed collection looks up keys, not places).</summary>
        public PhysicalObject At(int index) => Items[index];

        /// <summary>A snapshot of the items in order.</summary>
        public PhysicalObject[] ToArray() => [.. this];

        protected override int GetKeyForItem(PhysicalObject item) => item.Key;
    }
}
