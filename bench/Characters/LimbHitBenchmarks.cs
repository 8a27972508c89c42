using System.Numerics;
using Bench.NetObjects;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Instancing;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Characters;

/// <summary>
/// 1,000 received limb hits (prop command 9) run through the command table on one monster, reported per hit: the
/// payload decoded, the limb found in the health component's cache, its body-part multiplier, the weakness lookup,
/// the hit with the attacker's damage history and the health written to the prop's data block. On a client the
/// write stays local; on the owner it is staged, and the staged writes are flushed to the scene server at the end
/// of each 1,000 (as the registry's end of frame does).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LimbHitBenchmarks
{
    private const int Hits = 1000;
    private const uint MonsterId = 20;
    private const uint AttackerId = 3;

    private readonly PropCommand[] commands = new PropCommand[Hits];
    private HeadlessHost? host;
    private PropShell? monster;
    private HealthManager? health;

    [Params(false, true)]
    public bool Owner { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        GameRunTime.SceneServer = new EncodingSceneServer();
        MakeProp(AttackerId, PROP_TYPE.PROP_AVATAR, HostingState.Client, null);
        monster = MakeProp(MonsterId, PROP_TYPE.PROP_NPC, Owner ? HostingState.Hosting : HostingState.Client, o =>
        {
            // Limbs by body-part multiplier, as an instanced monster has them; a weakness the hits do not name.
            o.AddComponent<InstancedObject>();
            foreach (var name in new[] { "Head", "Chest", "Arm", "Leg" })
            {
                var limb = new SceneObject(name);
                limb.Transform.SetParent(o.Transform, false);
                limb.AddComponent<DamageMultiplier>().multiplier = name == "Head" ? 4f : 1f;
            }

            o.AddComponent<Weakness>().weaknesses.Add(new WeaknessSetting());
        });
        health = (HealthManager)monster.healthM!;
        for (int i = 0; i < Hits; i++)
        {
            var hit = new PropLimbHitData
            {
                attackerPropID = AttackerId,
                damage = 10,
                transformNameHash = TextHash.Compute(i % 4 == 0 ? "Head" : "Leg"),
                shotForce = 1f,
                hitPos = Utls.VectorToEPos(new Vector3(0, 1, 0)),
                hitDir = Utls.VectorToEPos(Vector3.UnitZ),
            };
            byte[]? buffer = null;
            int length = hit.__encode(ref buffer, 0);
            commands[i] = new PropCommand { command = (ushort)PROP_COMMAND.PROP_LIMB_HIT };
            commands[i].meta.AddRange(buffer!, length);
        }

        // Warm the history, the staging lists and the encode buffers to their steady size.
        for (int i = 0; i < 20; i++)
        {
            RunHits();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameRunTime.SceneServer = null;
        NetObjManager.ResetState();
        host?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Hits)]
    public void LimbHitThroughTheTable() => RunHits();

    private void RunHits()
    {
        health!.CurHealth = int.MaxValue;
        for (int i = 0; i < commands.Length; i++)
        {
            NetObjManager.ExecuteCommand_2ndStep(monster!, commands[i]);
        }

        if (Owner)
        {
            monster!.FlushStateToNet();
        }
    }

    private static PropShell MakeProp(uint id, PROP_TYPE type, HostingState hosting, Action<SceneObject>? build)
    {
        var obj = new SceneObject("prop " + id);
        obj.SetActive(false);
        build?.Invoke(obj);
        obj.AddComponent<HealthManager>().genericHealth = int.MaxValue;
        obj.SetActive(true);
        var shell = obj.AddComponent<PropShell>();
        shell.CleanUp();
        shell.propInfo.propId = id;
        shell.propInfo.propType = (sbyte)type;
        shell.PreToggleHostInit(type);
        if (hosting == HostingState.Hosting)
        {
            shell.StartHosting();
        }
        else
        {
            shell.StopHosting();
        }

        shell.Init(type);
        NetObjManager.NetworkProps[id] = shell;
        shell.OnSpawnAt(Vector3.Zero, Quaternion.Identity);
        return shell;
    }
}
