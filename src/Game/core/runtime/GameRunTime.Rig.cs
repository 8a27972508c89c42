using System.Numerics;
using Engine.Assets;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameRunTime
{
    /// <summary>The scene's play-area spawn point, or none.</summary>
    [ContentIgnore]
    public IPlayAreaSpawn? currentPlayAreaSpawn { get; private set; }

    /// <summary>The per-game preconfigured rig object.</summary>
    [ContentIgnore]
    public PreConfigTemplateManager? preConfig { get; private set; }

    /// <summary>The standing spots of the current scene.</summary>
    [ContentIgnore]
    public StandingSpots activeStandingSpots { get; private set; } = new();

    /// <summary>The scene references of the rig and the interface, set with the scene.</summary>
    public GameTransformSettings gameTransformSettings = new();

    /// <summary>Metres; places height-matched objects.</summary>
    public float playerRealHeight = 1.7f;

    /// <summary>Metres; the calibrated feet height.</summary>
    public float rememberFeetHeight = 1.7f;

    /// <summary>The play-area proxy's last remembered world pose, when one was remembered.</summary>
    [ContentIgnore]
    public Vector3? playAreaProxyOldPos { get; private set; }

    [ContentIgnore]
    public Quaternion? playAreaProxyOldRot { get; private set; }

    /// <summary>The debug first-person control is active.</summary>
    [ContentIgnore]
    public bool debugControlOn { get; private set; }

    private Camera? _cam;

    public GameTransformSettings GameTransforms => gameTransformSettings;

    public Transform? cameraAnchor => gameTransformSettings.cameraAnchor;

    public Transform? VRIKHead => gameTransformSettings.vrikHead;

    public Transform? CameraRigAliases => gameTransformSettings.CameraRigAliases;

    public Transform? cameraRigRoot => gameTransformSettings.cameraRigRoot;

    public Transform? playAreaProxy => gameTransformSettings.playAreaProxy;

    /// <summary>Whether a play-area spawn exists and its map is playable.</summary>
    public bool isPlayableMap => currentPlayAreaSpawn is { isPlayableMap: true };

    /// <summary>Registers the scene's play-area spawn, destroying the component of the one before (if it still exists).</summary>
    public void SetPlayAreaSpawn(IPlayAreaSpawn? t)
    {
        if (currentPlayAreaSpawn is Component { IsDestroyed: false } previous && !ReferenceEquals(previous, t))
        {
            Destroy(previous);
        }

        currentPlayAreaSpawn = t;
    }

    public void SetSpawnSpot(StandingSpots spots) => activeStandingSpots = spots ?? new StandingSpots();

    /// <summary>With a game mode: destroys the root of every layout whose mode is not the game mode's.</summary>
    public void DeleteUnusedStandingSpot(List<StandingSpots> list)
    {
        if (gameModeSetting is not { } mode || list is null)
        {
            return;
        }

        foreach (var spots in list)
        {
            if (spots is not null && spots.mode != mode.StandingSpotMode() && spots.root is { IsDestroyed: false } root)
            {
                Destroy(root);
            }
        }
    }

    /// <summary>Forgets every scene reference of the transform settings.</summary>
    public void CleanUpPerGame() => gameTransformSettings = new GameTransformSettings();

    /// <summary>The local pose of standing spot (slot modulo the spot count); the origin without spots or for a negative slot.</summary>
    public void GetLocalSpawnPose(int slot, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (SpotAnchor(slot) is { } anchor)
        {
            position = anchor.LocalPosition;
            rotation = anchor.LocalRotation;
        }
    }

    /// <summary>The world pose of standing spot (slot modulo the spot count); the origin without spots or for a negative slot.</summary>
    public void GetWorldSpawnPose(int slot, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (SpotAnchor(slot) is { } anchor)
        {
            position = anchor.Position;
            rotation = anchor.Rotation;
        }
    }

    /// <summary>
    /// The anchor of standing spot (slot modulo the spot count). Without spots there is none, with a warning:
    /// the modulo of an empty list would fail, and the callers place nothing without an anchor.
    /// </summary>
    public Transform? GetPlayerSpawnRoot(int slot)
    {
        var spots = activeStandingSpots.spots;
        if (spots.Count == 0)
        {
            Engine.Logging.Log.Warning($"GetPlayerSpawnRoot({slot}): the scene has no standing spots.");
            return null;
        }

        return spots[Modulo(slot, spots.Count)]?.indivisualPlayerAnchorSlot;
    }

    /// <summary>The world position of standing spot 0; the origin without spots.</summary>
    public Vector3 GetPlayerPosition()
    {
        GetWorldSpawnPose(0, out var position, out _);
        return position;
    }

    /// <summary>Re-anchors the camera to the slot when the game setting needs it, then places the local player.</summary>
    public void TeleportPlayerToStandingSpot(int slotIndex)
    {
        if (activeGameSetting is { CameraNeedAnchor: true })
        {
            UpdateAnchor(slotIndex);
        }

        UpdateLocalPlayerPosition();
    }

    /// <summary>Places the camera anchor at the slot's local pose, when there is a camera anchor.</summary>
    public void UpdateAnchor(int slotIndex)
    {
        if (cameraAnchor is null)
        {
            return;
        }

        GetLocalSpawnPose(slotIndex, out var position, out var rotation);
        PlaceCameraAnchor(position, rotation);
    }

    /// <summary>The camera anchor's local pose: the position divided per axis by the rig root's scale, and the rotation.</summary>
    public void PlaceCameraAnchor(Vector3 pos, Quaternion rot)
    {
        if (cameraAnchor is not { } anchor)
        {
            return;
        }

        var scale = cameraRigRoot?.LocalScale ?? Vector3.One;
        anchor.LocalPosition = new Vector3(Divide(pos.X, scale.X), Divide(pos.Y, scale.Y), Divide(pos.Z, scale.Z));
        anchor.LocalRotation = rot;
    }

    /// <summary>
    /// Moves the local player's avatar onto the ground at its standing spot: a freshly spawned avatar is teleported
    /// there with no turn; one already placed is moved by the difference and turned by its spot's rotation.
    /// </summary>
    public void UpdateLocalPlayerPosition()
    {
        if (Registry?.GetShell(Facade.myShell) is not { PlayerControlledProp: { } avatar } local)
        {
            return;
        }

        var spot0 = GetPlayerPosition();
        GetWorldSpawnPose(local.GetStat(PlayerStatType.PST_StandingSpot), out var spotPosition, out var spotRotation);
        var ground = Facade.GetFeetPosition(new Vector3(spot0.X, spotPosition.Y, spot0.Z), spot0, activeGameSetting?.groundLayer ?? 0, 100f);
        if (avatar.PendingNewSpawnTeleport)
        {
            avatar.Move(ground, Quaternion.Identity, false, true);
            avatar.PendingNewSpawnTeleport = false;
        }
        else
        {
            avatar.Move(ground - avatar.WorldPos, spotRotation, false, true);
        }
    }

    /// <summary>Remembers the play-area proxy's current world pose.</summary>
    public void UpdatePlayAreaProxy()
    {
        if (playAreaProxy is { } proxy)
        {
            playAreaProxyOldPos = proxy.Position;
            playAreaProxyOldRot = proxy.Rotation;
        }
    }

    /// <summary>An empty operation: the play area does not move the rig here.</summary>
    public void MoveWithAreaPose(Vector3 deltaPos, Quaternion rotDelta, bool isTeleport)
    {
    }

    /// <summary>The main camera, cached; looked up again while the cache is empty.</summary>
    public Camera? GetCamera()
    {
        if (_cam is null || _cam.IsDestroyed)
        {
            _cam = Camera.Main;
        }

        return _cam;
    }

    /// <summary>The distance from the point to the main camera; infinite without one.</summary>
    public float DistToCamera(Vector3 p) => GetCamera() is { } cam ? Vector3.Distance(p, cam.Transform.Position) : float.PositiveInfinity;

    public Component? GetOffScreenIndicator() => gameTransformSettings.offscreenIndicator;

    /// <summary>Sets every on-screen control active or inactive.</summary>
    public void ShowUIControl(bool show) => Utls.ChangeActivation(gameTransformSettings.uiController, show);

    /// <summary>The debug first-person control: its object active exactly when on, the head-tracking objects exactly when off.</summary>
    public void ToggleDebugControl(bool on)
    {
        debugControlOn = on;
        Utls.ChangeActivation(gameTransformSettings.debugDisableHMDTracking, !on);
        gameTransformSettings.debugFPSControl?.SetActive(on);
    }

    /// <summary>"BeforeCharacterSpawn": the local player's shell prepares for the new game.</summary>
    private void PreScenStart(Message message)
    {
        if (Registry?.GetShell(Facade.myShell) is not { } local)
        {
            return;
        }

        Engine.Logging.Log.Warning("PreScenStart InitVrInteractors");
        local.InitPerGame();
    }

    /// <summary>"SceneStart": the rig is parented or remembered, then the local player goes to its standing spot.</summary>
    private void ScenStart(Message message)
    {
        gameStartRealTime = Time.RealtimeSinceStartup;
        if (preConfig is { IsDestroyed: false } rig)
        {
            if (!rig.dontDestoryOnLoad)
            {
                if (currentPlayAreaSpawn is { } spawn)
                {
                    playAreaProxy?.SetParent(spawn.Transform, keepWorldPose: false);
                    CameraRigAliases?.SetParent(spawn.Transform, keepWorldPose: false);
                }
            }
            else if (currentPlayAreaSpawn is not { } spawn || !spawn.SetRigOwnerShip())
            {
                UpdatePlayAreaProxy();
            }
        }

        if (Registry?.GetShell(Facade.myShell) is { PlayerControlledProp: not null } local)
        {
            TeleportPlayerToStandingSpot(local.GetStat(PlayerStatType.PST_StandingSpot));
        }
    }

    private Transform? SpotAnchor(int slot)
    {
        var spots = activeStandingSpots.spots;
        return slot < 0 || spots.Count == 0 ? null : spots[slot % spots.Count]?.indivisualPlayerAnchorSlot;
    }

    private static int Modulo(int value, int count) => ((value % count) + count) % count;

    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}
