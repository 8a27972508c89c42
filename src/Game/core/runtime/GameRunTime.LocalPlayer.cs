using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Localization;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameRunTime
{
    /// <summary>The size of the item request's encode buffer.</summary>
    public const int TempEncodeBufferSize = 32;

    /// <summary>The build type the device map reports.</summary>
    public const string BuildTypeString = "unkn";

    /// <summary>The login and matching state; made once by <see cref="InitNetClient"/>, kept for the rest of the process.</summary>
    [ContentIgnore]
    public IClientNetState? clientNetState { get; private set; }

    /// <summary>The local player's status flags (<see cref="LocalPlayerStatus"/>).</summary>
    public int m_localPlayerHudStatus;

    /// <summary>A primary weapon forced by the scene, or none.</summary>
    public AssetReferenceResID? forcedSelectedWeaponResID;

    /// <summary>The decode record of item spawn parameters that the server adds.</summary>
    [ContentIgnore]
    public ItemSpawnParam itemStateParser { get; } = new();

    /// <summary>The encode record of the local player's item requests.</summary>
    [ContentIgnore]
    public ItemSpawnParam tempSpawnParam { get; } = new();

    private SpawnProp tempSpawnProp = new();
    private byte[]? tempEncodeBuffer = new byte[TempEncodeBufferSize];
    private readonly List<uint> equippedScratch = [];
    private INetObjRegistry? noticeRegistry;

    /// <summary>
    /// Once per process: builds the device map (twenty keys in a fixed order) from the machine's description and
    /// makes the client net state with the device's unique identifier, whether the players drive the menus and a
    /// logger, started on the facade's server proxy. Without the network client's factory or device description
    /// nothing is made (logged).
    /// </summary>
    public void InitNetClient()
    {
        if (clientNetState is not null)
        {
            return;
        }

        if (NetClientFactory is not { } factory || DeviceInfo is not { } device)
        {
            Engine.Logging.Log.Warning("GameRunTime.InitNetClient: the network client is not installed; no client net state is made.");
            return;
        }

        var map = BuildDeviceInfo(device);
        clientNetState = factory.CreateClientNetState(device.DeviceUniqueIdentifier, gameModeSetting?.UserControlsMenu() ?? true, map, new PlatformLogger());
    }

    /// <summary>The device map, keys in their fixed order.</summary>
    public static DeviceInfo BuildDeviceInfo(IDeviceInfoSource device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var c = CultureInfo.InvariantCulture;
        var map = new DeviceInfo();
        map["_bl"] = device.BatteryLevel.ToString("##.##", c);
        map["_bs"] = device.BatteryStatus;
        map["_dM"] = device.DeviceModel;
        map["_dN"] = device.DeviceName;
        map["_dT"] = device.DeviceType;
        map["_gdN"] = device.GraphicsDeviceName;
        map["_gDT"] = device.GraphicsDeviceType;
        map["_gGV"] = device.GraphicsDeviceVendor;
        map["_gDVer"] = device.GraphicsDeviceVersion;
        map["_dMs"] = device.GraphicsMemorySize.ToString(c);
        map["_OS"] = device.OperatingSystem;
        map["_OSF"] = device.OperatingSystemFamily;
        map["_PC"] = device.ProcessorCount.ToString(c);
        map["_PF"] = device.ProcessorFrequency.ToString(c);
        map["_pT"] = device.ProcessorType;
        map["_sMS"] = device.SystemMemorySize.ToString(c);
        map["_vrh"] = device.HeadsetModel;
        map["_bt"] = BuildTypeString;
        map["_ver"] = Application.Version;
        map["_lan"] = Localization.CurrentLanguage;
        return map;
    }

    /// <summary>
    /// Asks the scene server to spawn an avatar for the local player: an avatar prop of that resource at the
    /// origin, in the current scene. Refused (logged at level 0) for resource 0 or another shell than the local one.
    /// </summary>
    public void ChangeAvatar(int avatarresId, int shellID)
    {
        if (avatarresId == 0)
        {
            Facade.LogError(0, string.Format(CultureInfo.InvariantCulture, "avatarresId: {0}, can't spawn player", 0));
            return;
        }

        if (shellID != Facade.myShell)
        {
            Facade.LogError(0, string.Format(CultureInfo.InvariantCulture, "incorrect id: {0}, can't spawn player", shellID));
            return;
        }

        var request = new SpawnProp
        {
            parent_eId = unchecked((ulong)(uint)shellID),
            resourceId = unchecked((uint)avatarresId),
            spawner_instId = InstanceId,
            propType = (short)PROP_TYPE.PROP_AVATAR,
            ignoreSceneToken = 0,
            sceneToken = currentSceneToken,
            Pos = Utls.VectorToEPos(Vector3.Zero),
            Rot = Utls.QuaternionToEQ(Quaternion.Identity),
        };
        SendSpawnPropToScene(request);
    }

    /// <summary>
    /// At a playable map's start: a local player without an avatar gets the setting's default character; one whose
    /// avatar has health is healed to its full health. Nothing without the local player's shell.
    /// </summary>
    public void PopulateLocalPlayer(GameSetting? gameSetting)
    {
        if (Registry?.GetShell(Facade.myShell) is not { } local)
        {
            return;
        }

        Engine.Logging.Log.Info("PopulateLocalPlayer by game setting " + (gameSetting?.Key ?? string.Empty));
        if (local.PlayerControlledProp is not { } avatar)
        {
            ChangeAvatar(gameSetting?.defaultCharacter?.ResIDKey ?? 0, Facade.myShell);
            return;
        }

        if (avatar.HasHealth)
        {
            avatar.Heal_NET(avatar.PropId, avatar.OriginalGenericHealth);
        }
    }

    /// <summary>
    /// Asks the scene server to spawn an item for the local player: an item prop of that resource whose spawn
    /// parameter (an equipment record) names its type and slot; resource 0 asks for nothing.
    /// </summary>
    public void AddInitialItemToLocalPlayer(EquipmentType et, byte slot, uint resId)
    {
        if (resId == 0)
        {
            return;
        }

        tempSpawnParam.itemType = (byte)et;
        tempSpawnParam.slot = slot;
        tempSpawnParam.heldIndex = 0;
        var written = tempSpawnParam.__encode(ref tempEncodeBuffer, 0);
        var request = tempSpawnProp;
        request.spawnParam.Clear();
        request.spawnParam.AddRange(tempEncodeBuffer, written);
        request.spawnParamType = (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_EQUIPMENT;
        request.parent_eId = unchecked((ulong)(uint)Facade.myShell);
        request.resourceId = resId;
        request.propType = (short)PROP_TYPE.PROP_ITEM;
        request.ignoreSceneToken = 1;
        request.sceneToken = currentSceneToken;
        request.Pos = Utls.VectorToEPos(Vector3.Zero);
        request.Rot = Utls.QuaternionToEQ(Quaternion.Identity);
        request.server_assign_updater = 0;

        // A request the road did not write out is now held by the offline server, so the next one takes a new record.
        if (!SendSpawnPropToScene(request))
        {
            tempSpawnProp = new SpawnProp();
        }
    }

    /// <summary>The item resource of the first equipment entry in the slot; 0 when none.</summary>
    public static uint SearchForResourceID(AvatarEquipmentInfoArray? equipment, EquipedSlot slot)
    {
        if (equipment is null)
        {
            return 0;
        }

        for (var i = 0; i < equipment.Count; i++)
        {
            if (equipment[i] is { } entry && entry.equipedSlot == (byte)slot)
            {
                return entry.itemResourceID;
            }
        }

        return 0;
    }

    /// <summary>Sets or clears the flag's bits in the local player's status.</summary>
    public void SetLocalPlayerStatus(LocalPlayerStatus flag, bool enable)
    {
        if (enable)
        {
            m_localPlayerHudStatus |= (int)flag;
        }
        else
        {
            m_localPlayerHudStatus &= ~(int)flag;
        }
    }

    /// <summary>Whether the local player's status holds the flag.</summary>
    public bool HasLocalPlayerStatus(LocalPlayerStatus flag) => (m_localPlayerHudStatus & (int)flag) == (int)flag;

    /// <summary>A new game: no status flags, no forced weapon.</summary>
    public void ResetToNewGame()
    {
        m_localPlayerHudStatus = 0;
        forcedSelectedWeaponResID = null;
    }

    /// <summary>A new game in the scene: enemies target again, hits deal damage, and the preconfigured rig is kept.</summary>
    public void InitPerGame(PreConfigTemplateManager? preconfig)
    {
        ai_ceasefire = false;
        noTakeDamage = false;
        preConfig = preconfig;
    }

    public void SetStartPrimeWeaponResId(AssetReferenceResID? resid) => forcedSelectedWeaponResID = resid;

    /// <summary>Remembers the feet height; scales the local player to its height and the camera rig to match.</summary>
    public void InitBasicCalibrationInfo(float startingFeetHeight, float localPlayerHeight)
    {
        rememberFeetHeight = startingFeetHeight;
        if (Registry?.GetShell(Facade.myShell) is { } local)
        {
            SetCamRigRootScale(local.SetScale(localPlayerHeight));
        }
    }

    /// <summary>The camera rig root's scale becomes 1 ÷ the player model's scale on all three axes.</summary>
    public void SetCamRigRootScale(float playermodelScale)
    {
        if (gameTransformSettings.cameraRigRoot is { } root && playermodelScale != 0f)
        {
            var inverse = 1f / playermodelScale;
            root.LocalScale = new Vector3(inverse, inverse, inverse);
        }
    }

    /// <summary>
    /// Sends a spawn request, important, through the server proxy, which logs "resid {0} no longer exist" (level 0)
    /// for a resource no loaded asset table holds; without the proxy the check is made here and the request goes on
    /// the installed scene road. Answers whether the request went on the wire.
    /// </summary>
    private static bool SendSpawnPropToScene(SpawnProp request)
    {
        if (Facade.Server is { } proxy)
        {
            return proxy.SendSpawnPropToScene(request);
        }

        if (!AssetTheme.CheckResIDReady(unchecked((int)request.resourceId)))
        {
            Facade.LogError(0, string.Format(CultureInfo.InvariantCulture, "resid {0} no longer exist", request.resourceId));
        }

        return SendToScene(request);
    }

    private void HookRegistryNotices()
    {
        UnhookRegistryNotices();
        if (Registry is not { } current)
        {
            return;
        }

        noticeRegistry = current;
        current.OnAddPropNoticeCallback += OnAddPropNotice;
        current.OnRemovePropNoticeCallback += OnRemovePropNotice;
    }

    private void UnhookRegistryNotices()
    {
        if (noticeRegistry is null)
        {
            return;
        }

        noticeRegistry.OnAddPropNoticeCallback -= OnAddPropNotice;
        noticeRegistry.OnRemovePropNoticeCallback -= OnRemovePropNotice;
        noticeRegistry = null;
    }

    /// <summary>
    /// Item props the server added: a weapon joins its owner's equipment list unless there; a magazine is checked
    /// against its owner's equipment and reported, not attached here. Other props and items are skipped.
    /// </summary>
    internal void OnAddPropNotice(AddPropNotice notice)
    {
        for (var i = 0; i < notice.syncs.Count; i++)
        {
            var info = notice.syncs[i]?.info;
            if (info is null
                || info.propType != (sbyte)PROP_TYPE.PROP_ITEM
                || info.spawnParam.Count < 1
                || info.spawnParamType != (byte)PROP_SPAWN_PARAM_TYPE.PROP_SPT_EQUIPMENT)
            {
                continue;
            }

            itemStateParser.Clear();
            if (!info.spawnParam.TryDecodeInto(itemStateParser, out var error))
            {
                Engine.Logging.Log.Warning($"The equipment of item prop {info.propId} cannot be read and is skipped: {error}");
                continue;
            }

            var owner = Registry?.GetShell(unchecked((int)(uint)info.parent_eId));
            switch ((EquipmentType)itemStateParser.itemType)
            {
                case EquipmentType.ET_WEAPON:
                    if (owner?.PlayerControlledProp is { } avatar && !avatar.HasEquippedItem(info.propId))
                    {
                        avatar.AddItem_NET(itemStateParser.slot, itemStateParser.heldIndex, info.propId, 0);
                    }

                    break;
                case EquipmentType.ET_WEAPON_ATTACHMENT:
                    ReportMagazine(info, owner);
                    break;
            }
        }
    }

    /// <summary>Item props the server removed leave the local avatar's equipment list.</summary>
    internal void OnRemovePropNotice(RemovePropNotice notice)
    {
        if (Registry is not { } current
            || current.GetPropShell(notice.propID) is not { PropType: (byte)PROP_TYPE.PROP_ITEM }
            || current.GetShell(Facade.myShell)?.PlayerControlledProp is not { } avatar)
        {
            return;
        }

        avatar.RemoveItem_NET(notice.propID);
    }

    private void ReportMagazine(PropInfo info, IPlayerShell? owner)
    {
        var magazineName = Registry?.GetPropShell(info.propId)?.Name ?? string.Empty;
        if (owner is null)
        {
            return;
        }

        if (owner.PlayerControlledProp is { } avatar && Registry is { } current)
        {
            avatar.GetEquippedItems(equippedScratch);
            foreach (var itemPropId in equippedScratch)
            {
                if (current.GetPropShell(itemPropId) is null)
                {
                    Engine.Logging.Log.Error($"weapon not found {itemPropId} when trying to attach {magazineName} for entity {info.parent_eId}, local is {Facade.myShell}");
                }
            }

            equippedScratch.Clear();
        }

        Engine.Logging.Log.Warning("Mag [" + magazineName + "] exited without attach to anything");
    }
}
