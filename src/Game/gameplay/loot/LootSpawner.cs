using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;
using QFT;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The scene's loot manager, on a scene prop: the health component of a dying monster hands it the rolled drop
/// (<see cref="SpawnLoot_NET"/>, as <see cref="ILootSpawnManager.Current"/>), the host of this prop sends it as prop
/// command 33, and every peer handles it (<see cref="SpawnLoot_RPC"/>, as the prop's <see cref="ILootSpawner"/>):
/// homing drops are shared out among the players and fly to their left hands as local pooled pickups, every other
/// drop is spawned once, by the host, as a networked item prop. The sharing is drawn from the command's seed, so
/// every peer gives every unit to the same player. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class LootSpawner : BaseNetComponent, ILootSpawner, ILootSpawnManager
{
    /// <summary>The homing entries of the drop being handled: copies, never the incoming list's own entries.</summary>
    [ContentIgnore]
    public readonly SpawnDataArray itemToHoming = new();

    /// <summary>The receivers of the drop being handled and how many units each gets by its share.</summary>
    [ContentIgnore]
    public readonly NogcList<ShareResult> resultShareBuffer = new();

    /// <summary>The reused spawn request of non-homing drops.</summary>
    [ContentIgnore]
    public readonly SpawnProp cachedSpawnCmd = new();

    // The units given by the seeded draws, handed out after the section so that nothing the pickups draw when they
    // appear can change what the seed gives.
    private readonly NogcList<Gift> gifts = new();

    /// <summary>A receiving player's body prop and the units it gets by its share.</summary>
    public struct ShareResult
    {
        public uint attackerPropID;

        public int receiveCount;

        // The player's entity id, by which the receivers are put in one order on every peer.
        internal int entityId;
    }

    private readonly record struct Gift(uint ResourceId, uint Receiver);

    /// <summary>
    /// The host of this prop only: sends the drops, the position and a seed (this frame's number) as command 33,
    /// which every peer, this one on the server's echo, handles. The damage table stays here; receivers share evenly.
    /// </summary>
    public void SpawnLoot_NET(SpawnDataArray drops, IReadOnlyDictionary<uint, int> attackerDamage, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(drops);
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_SPAWN_LOOT;
        command.remoteOnly = 0;
        command.saveHistory = 0;
        command.subTransformName = string.Empty;
        command.issuedTime = Time.RealtimeSinceStartup;
        SpawnLootPayload.Write(command.meta, drops, position, Time.FrameCount);
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every peer: the homing entries are copied aside and shared out, the others are spawned by the host. The
    /// receivers are the players with a body, in the order of their entity ids; each gets its share (of the damage
    /// it dealt when a damage table with damage is given, else an even share over all player shells), drawn unit by
    /// unit from random entries inside a section seeded with <paramref name="seed"/>, and the units left over go to
    /// receivers drawn in the same section. Without receivers the units fall without a target.
    /// </summary>
    public void SpawnLoot_RPC(SpawnDataArray drops, IReadOnlyDictionary<uint, float>? attackerDamage, Vector3 position, int seed)
    {
        ArgumentNullException.ThrowIfNull(drops);
        if (drops.Count == 0)
        {
            return;
        }

        itemToHoming.Clear();
        resultShareBuffer.Clear();
        gifts.Clear();
        bool host = GetPropShell() is { IsHost: true };
        int homingTotal = 0;
        foreach (var entry in drops)
        {
            if (TemplateOf(entry.resourceId) is not { } template)
            {
                continue;
            }

            if (template.ContainsComponent<HomingPickup>())
            {
                int at = itemToHoming.Count;
                itemToHoming.Expend(at);
                itemToHoming[at].Copy(entry);
                homingTotal += entry.count;
            }
            else if (host)
            {
                SendSpawn(entry, position);
            }
        }

        if (homingTotal == 0)
        {
            return;
        }

        FillReceivers(attackerDamage, homingTotal);
        using (EngineRandom.Seeded(seed))
        {
            DrawShares();
            DrawRemainder();
        }

        for (int i = 0; i < gifts.Count; i++)
        {
            var gift = gifts[i];
            GiveLoot(gift.ResourceId, position, gift.Receiver);
        }
    }

    /// <summary>
    /// One unit of the entry: a pooled instance of its template at the position, unturned; when the receiver's prop
    /// exists and the instance homes, it flies to the receiver's left hand. Local to this peer.
    /// </summary>
    public void GiveLoot(SpawnData entry, Vector3 position, uint receiverPropId)
    {
        ArgumentNullException.ThrowIfNull(entry);
        GiveLoot(entry.resourceId, position, receiverPropId);
    }

    protected override void Start()
    {
        cachedSpawnCmd.Clear();
        cachedSpawnCmd.server_assign_updater = 1;
        cachedSpawnCmd.propType = (short)PROP_TYPE.PROP_ITEM;
        cachedSpawnCmd.spawnParamType = (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_LOOTDROP;
        new SpawnLootParam { addSpawnForce = 1 }.__encode(cachedSpawnCmd.spawnParam);
        ILootSpawnManager.Current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ILootSpawnManager.Current, this))
        {
            ILootSpawnManager.Current = null;
        }
    }

    private static Template? TemplateOf(uint resourceId) => AssetTheme.PropLookUpByResID(resourceId)?.LoadedTemplate;

    private static void GiveLoot(uint resourceId, Vector3 position, uint receiverPropId)
    {
        if (TemplateOf(resourceId) is not { } template
            || ObjectPoolManager.Spawn(template, position, Quaternion.Identity) is not { } instance)
        {
            return;
        }

        if (receiverPropId != 0 && NetObjManager.GetPropShell(receiverPropId) is { } receiver
            && instance.GetComponent<HomingPickup>() is { } pickup)
        {
            pickup.homingTarget = receiver.LeftHandTransform;
            pickup.homingTargetPropID = receiverPropId;
        }
    }

    /// <summary>The request for one networked item of a non-homing entry (its count is not used).</summary>
    private void SendSpawn(SpawnData entry, Vector3 position)
    {
        var request = cachedSpawnCmd;
        request.resourceId = entry.resourceId;
        request.sceneToken = RunTimeView.CurrentSceneToken;
        Utls.VectorToEPos(request.Pos, position);
        request.Rot = Utls.QuaternionToEQ((GetPropShell()?.RootTransform ?? Transform).Rotation);
        if (Facade.Server is { } proxy)
        {
            proxy.SendSpawnPropToScene(request);
        }
        else
        {
            GameRunTime.SceneServer?.SendToScene(request, true);
        }
    }

    /// <summary>
    /// The receivers and their shares. A damage table whose damages sum to more than 0 gives each attacker
    /// floor(total × damage ÷ sum); otherwise each player with a body gets floor(total ÷ player shells). Shares are
    /// held to what is there, so the draws always find a unit.
    /// </summary>
    private void FillReceivers(IReadOnlyDictionary<uint, float>? attackerDamage, int homingTotal)
    {
        float damageSum = 0f;
        if (attackerDamage is not null)
        {
            foreach (var (_, damage) in attackerDamage)
            {
                damageSum += Math.Max(0f, damage);
            }
        }

        if (attackerDamage is not null && damageSum > 0f && float.IsFinite(damageSum))
        {
            foreach (var (attacker, damage) in attackerDamage)
            {
                int share = (int)MathF.Floor(homingTotal * Math.Max(0f, damage) / damageSum);
                AddReceiver(attacker, share, NetObjManager.GetPropShell(attacker)?.entityID ?? int.MaxValue);
            }
        }
        else
        {
            int shells = NetObjManager.GetShellCount();
            // The registry's own table, whose enumerator is a struct: the read-only view's would be boxed each drop.
            foreach (var (entityId, shell) in NetObjManager._shells)
            {
                if (shell is { IsDestroyed: false, playerControlledProp: { } body })
                {
                    AddReceiver(body.propInfo.propId, homingTotal / shells, entityId);
                }
            }
        }

        int left = homingTotal;
        for (int i = 0; i < resultShareBuffer.Count; i++)
        {
            var receiver = resultShareBuffer[i];
            receiver.receiveCount = Math.Min(receiver.receiveCount, left);
            left -= receiver.receiveCount;
            resultShareBuffer[i] = receiver;
        }
    }

    /// <summary>Inserts the receiver in entity-id order: the registries of peers that joined at other times list their shells in other orders.</summary>
    private void AddReceiver(uint propId, int share, int entityId)
    {
        var receiver = new ShareResult { attackerPropID = propId, receiveCount = share, entityId = entityId };
        int i = resultShareBuffer.Count;
        resultShareBuffer.Add(receiver);
        while (i > 0 && resultShareBuffer[i - 1].entityId > entityId)
        {
            resultShareBuffer[i] = resultShareBuffer[i - 1];
            i--;
        }

        resultShareBuffer[i] = receiver;
    }

    /// <summary>Each receiver's share, unit by unit, each from a random homing entry that still has one.</summary>
    private void DrawShares()
    {
        for (int r = 0; r < resultShareBuffer.Count; r++)
        {
            var receiver = resultShareBuffer[r];
            for (int unit = 0; unit < receiver.receiveCount; unit++)
            {
                SpawnData entry;
                do
                {
                    entry = itemToHoming[EngineRandom.Range(0, itemToHoming.Count)];
                }
                while (entry.count == 0);

                entry.count--;
                gifts.Add(new Gift(entry.resourceId, receiver.attackerPropID));
            }
        }
    }

    /// <summary>The units the shares left, entry by entry, each to a drawn receiver; to none without receivers.</summary>
    private void DrawRemainder()
    {
        foreach (var entry in itemToHoming)
        {
            for (; entry.count > 0; entry.count--)
            {
                uint receiver = resultShareBuffer.Count == 0 ? 0 : resultShareBuffer[EngineRandom.Range(0, resultShareBuffer.Count)].attackerPropID;
                gifts.Add(new Gift(entry.resourceId, receiver));
            }
        }

        if (resultShareBuffer.Count == 0)
        {
            Log.Info($"LootSpawner {SceneObject.Name}: no player to receive the loot; it falls without a target");
        }
    }
}
