using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Random;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// Keeps monsters coming around the players without a placed spawner: follows the first player, casts rays down
/// from random points around itself and asks the scene server for a monster where a ray finds allowed ground, with a
/// minimum interval per kind and a cap on the enemies registered. Runs only on the client whose avatar is first in
/// the registry's avatar list. Main thread only.
/// </summary>
[ContentType]
public sealed class randomGenerationScript : Component
{
    public uint[] assetIdToSpawn = [];
    public float[] spawnTimer = [];
    public float[] spawnCeiling = [];
    public float[] spawnFloor = [];
    public float[] lastSpawnTimer = [];
    public float playerFollowSpeed = 50f;
    public int layerMaskRaycast;
    public int layerMaskNoSpawn;
    public float setDistance;
    public float steepnessBufferAngle;
    public int MaxEnemy = 20;

    [ContentIgnore]
    public float lengthOfRaycast { get; set; } = 9999f;

    [ContentIgnore]
    public Vector3 raycastOriginPoint { get; set; }

    [ContentIgnore]
    public int timerFunc { get; set; }

    private bool spawnIsAGo;
    private bool spawnNoGo;
    private MessageHandler? sceneStartHandler;

    /// <summary>A random ray origin within four scaled units around the object, at its height (x drawn first).</summary>
    public Vector3 getRandomLocation()
    {
        var p = Transform.Position;
        var s = Transform.LocalScale;
        float x = EngineRandom.Range(p.X - (4f * s.X), p.X + (4f * s.X));
        float z = EngineRandom.Range(p.Z - (4f * s.Z), p.Z + (4f * s.Z));
        return new Vector3(x, p.Y, z);
    }

    /// <summary>True when no player's body is within the distance of the point (a body exactly that far blocks).</summary>
    public bool playerBufferArea(Vector3 point, float distance)
    {
        foreach (ulong avatarId in NetObjManager.avatarIDList)
        {
            if (NetObjManager.GetShellByAvatarId(avatarId)?.playerControlledProp is { IsDestroyed: false } body
                && Vector3.Distance(body.Transform.Position, point) <= distance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The ground is flat enough: the normal's y is at least the threshold.</summary>
    public bool terrainBufferAngle(Vector3 normal, float threshold) => normal.Y >= threshold;

    protected override void Awake()
    {
        sceneStartHandler = _ => OnSceneStart();
        MessageBus.Subscribe(GameManager.SceneStartMessage, sceneStartHandler);
    }

    protected override void OnDestroy()
    {
        if (sceneStartHandler is not null)
        {
            MessageBus.Unsubscribe(GameManager.SceneStartMessage, sceneStartHandler);
        }
    }

    /// <summary>At scene start: the step counter and every kind's last spawn time restart.</summary>
    public void OnSceneStart()
    {
        timerFunc = 0;
        for (int i = 0; i < lastSpawnTimer.Length; i++)
        {
            lastSpawnTimer[i] = Time.GameTime;
        }
    }

    protected override void OnEnable()
    {
        var list = NetObjManager.avatarIDList;
        if (list.Count > 0 && Facade.avatarInfo?.avatarID != list[0])
        {
            Log.Info("You are not the spawner of monsters");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        Follow();
        if (NetObjManager.AliveEnemyCount >= MaxEnemy)
        {
            return;
        }

        int kinds = Math.Min(assetIdToSpawn.Length, Math.Min(Math.Min(spawnTimer.Length, spawnCeiling.Length), Math.Min(spawnFloor.Length, lastSpawnTimer.Length)));
        for (int k = 0; k < kinds; k++)
        {
            StepKind(k);
        }
    }

    private void Follow()
    {
        var list = NetObjManager.avatarIDList;
        if (list.Count == 0
            || NetObjManager.GetShellByAvatarId(list[0])?.playerControlledProp is not { IsDestroyed: false } body
            || body.GetComponentInChildren<RagdollPuppet>() is not { } puppet)
        {
            return;
        }

        var target = puppet.Transform.Position + Vector3.UnitY;
        var here = Transform.Position;
        var offset = target - here;
        float step = playerFollowSpeed * Time.DeltaTime;
        Transform.Position = offset.Length() <= step ? target : here + (Vector3.Normalize(offset) * step);
    }

    private void StepKind(int k)
    {
        if (timerFunc == 10)
        {
            raycastOriginPoint = getRandomLocation();
            timerFunc = 0;
        }
        else
        {
            timerFunc++;
        }

        var down = -Transform.Up;
        spawnNoGo = Physics.Raycast(raycastOriginPoint, down, lengthOfRaycast, layerMaskNoSpawn);
        spawnIsAGo = Physics.Raycast(raycastOriginPoint, down, out var hit, lengthOfRaycast, layerMaskRaycast);
        if (!spawnIsAGo)
        {
            return;
        }

        if (spawnCeiling[k] < hit.Point.Y || spawnFloor[k] > hit.Point.Y || !playerBufferArea(hit.Point, setDistance))
        {
            spawnIsAGo = false;
        }

        if (!terrainBufferAngle(hit.Normal, steepnessBufferAngle))
        {
            spawnIsAGo = false;
            return;
        }

        if (spawnIsAGo && !spawnNoGo && Time.GameTime - lastSpawnTimer[k] > spawnTimer[k])
        {
            var request = new SpawnProp
            {
                resourceId = assetIdToSpawn[k],
                spawner_instId = SceneObject.InstanceId,
                propType = (short)PROP_TYPE.PROP_NPC,
                sceneToken = RunTimeView.CurrentSceneToken,
                Pos = Utls.VectorToEPos(hit.Point),
                Rot = Utls.QuaternionToEQ(Quaternion.Identity),
                server_assign_updater = 1,
            };
            Facade.serverProxy?.SendSpawnPropToScene(request);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Spawn prop {0} at location {1} {2} {3}", request.resourceId, hit.Point.X, hit.Point.Y, hit.Point.Z));
            lastSpawnTimer[k] = Time.GameTime;
        }
    }
}
