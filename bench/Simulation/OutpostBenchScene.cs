using System.Numerics;
using Bench.NetObjects;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Bench.Simulation;

/// <summary>
/// The outpost mission's load for the benchmarks, built in code in the game's default world (made first with
/// <see cref="SimulationStartup.CreateWorld"/>): an icy yard with a wall and a field of 60 ice blocks; 4 players;
/// <see cref="Monsters"/> hosted monsters that sense, score, face the first target and time two attacks, each also
/// in the spatial hash with a search of its own renewed every second; <see cref="Projectiles"/> projectile tweens with
/// hit rays (tag −1, endless ping-pong over the yard, skimming over the blocks so that no ray hits and the frame
/// stays the same); and <see cref="Props"/> scene objects with a mesh and a linked entity whose pose is copied in each
/// frame, moved to and fro by a scene-object tween (a copy out as well would write the pose read before the tween
/// back over the tween's move). Every figure comes from the deterministic generator of
/// <see cref="Random"/>(34). Main thread.
/// <para>
/// With figures, each monster is a zombie of the monster kit (a hosted prop with its motion controller, motions,
/// skinned animator, kinematic ragdoll and path agent on a navigation mesh of the yard) whose own entity carries the
/// same sensing, scoring, facing and attacks, so the locomotion walks it to the target the sensing chose. The gun
/// attackers and the surface effects are not in the load.
/// </para>
/// </summary>
internal sealed class OutpostBenchScene : IDisposable
{
    public const int Monsters = 100;
    public const int Players = 4;
    public const int Projectiles = 500;
    public const int Props = 500;

    private const float Yard = 40f;
    private const int BlocksPerSide = 10;
    private const int BlockRows = 6;

    // The flights skim over the 1 m blocks; over the figures (1.8 m tall) they pass higher, so that no ray hits.
    private const float Flight = 1.5f;
    private const float FlightOverFigures = 2.4f;

    private readonly JobAnimationCurve close;
    private readonly JobAnimationCurve near;
    private readonly JobAnimationCurve far;
    private readonly JobAIAttackData attacks;

    private OutpostBenchScene(World world)
    {
        World = world;
        Manager = world.EntityManager;
        close = BenchCurves.Job((0, 1), (10, 0));
        near = BenchCurves.Job((0, 0), (10, 1), (30, 0));
        far = BenchCurves.Job((10, 0), (40, 1));
        attacks = new JobAIAttackData(
            [new AttackSettings { aiData = new AIAttackData { maxAttackRange = 2, attackDelay = 1.5f } }, new AttackSettings { aiData = new AIAttackData { maxAttackRange = 8, attackDelay = 3f } }],
            Allocator.Persistent);
    }

    public World World { get; }

    public EntityManager Manager { get; }

    /// <summary>The props' objects, in order.</summary>
    public List<SceneObject> PropObjects { get; } = [];

    /// <summary>The monsters' props when they are figures, in order.</summary>
    public List<PropShell> Figures { get; } = [];

    /// <summary>Builds the load into the active scene and the default world; the monsters as kit zombies with <paramref name="figures"/>.</summary>
    public static OutpostBenchScene Build(bool figures = false)
    {
        var scene = new OutpostBenchScene(World.DefaultWorld ?? throw new InvalidOperationException("Make the game's world first."));
        scene.BuildYard();
        if (figures)
        {
            var surface = new SceneObject("NavMesh").AddComponent<NavMeshSurface>();
            surface.size = new Vector3(Yard, 0f, Yard);
            surface.BuildNavMesh();
        }

        scene.BuildCharacters(figures);
        scene.BuildProjectiles(figures ? FlightOverFigures : Flight);
        scene.BuildProps();
        return scene;
    }

    /// <summary>Throws unless the systems did their work: monsters chose targets, projectiles fly, props moved.</summary>
    public void CheckWorking(IReadOnlyList<Vector3> propStarts)
    {
        int choosing = 0;
        foreach (var chunk in Manager.CreateEntityQuery(ComponentType.ReadOnly<HasTarget>()).Chunks)
        {
            for (int row = 0; row < chunk.Count; row++)
            {
                choosing += chunk.GetBuffer<HasTarget>(row).IsEmpty ? 0 : 1;
            }
        }

        var flying = Manager.CreateEntityQuery(ComponentType.ReadOnly<CanHit>(), ComponentType.Exclude<TweenComplete>());
        var hits = Manager.CreateEntityQuery(ComponentType.ReadOnly<HitResult>());
        int moved = 0;
        for (int i = 0; i < PropObjects.Count; i++)
        {
            moved += Vector3.Distance(PropObjects[i].Transform.Position, propStarts[i]) > 0.01f ? 1 : 0;
        }

        if (choosing < Monsters / 2 || flying.CalculateEntityCount() != Projectiles || !hits.IsEmpty || moved < Props / 2)
        {
            throw new InvalidOperationException(
                $"The outpost load does not run as built: {choosing} monsters chose targets, {flying.CalculateEntityCount()} projectiles fly, {(hits.IsEmpty ? "none" : "some")} hit, {moved} props moved.");
        }
    }

    public void Dispose()
    {
        attacks.Dispose();
        close.Dispose();
        near.Dispose();
        far.Dispose();
    }

    private void BuildYard()
    {
        var ice = new SceneObject("Ice Yard");
        ice.Transform.LocalScale = new Vector3(Yard, 1, Yard);
        ice.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Plane;
        var ground = ice.AddComponent<BoxCollider>();
        ground.Center = new Vector3(0, -0.06f, 0);
        ground.Size = new Vector3(1, 0.1f, 1);
        var wall = new SceneObject("Yard Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 14f);
        wall.Transform.LocalScale = new Vector3(16, 3, 1);
        wall.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cube;
        wall.AddComponent<BoxCollider>();

        // Ice blocks 1 m high across the yard: the projectiles' rays pass just over their tops.
        for (int x = 0; x < BlocksPerSide; x++)
        {
            for (int z = 0; z < BlockRows; z++)
            {
                var block = new SceneObject($"Ice Block {x} {z}");
                block.Transform.Position = new Vector3(-18f + (x * 4f), 0.5f, -10f + (z * 4f));
                block.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cube;
                block.AddComponent<BoxCollider>();
            }
        }
    }

    private void BuildCharacters(bool figures)
    {
        var random = new Random(34);
        Vector3 Place(float spread) => new((float)(random.NextDouble() - 0.5) * spread, 0, (float)(random.NextDouble() - 0.5) * spread);
        uint propId = 1;
        for (int i = 0; i < Players; i++)
        {
            Manager.AddComponent<TeamPlayer>(Posed(propId++, Place(6)));
        }

        for (int i = 0; i < Monsters; i++)
        {
            var monster = figures ? Figure(propId++, Place(Yard - 4)) : Posed(propId++, Place(Yard - 4));
            AddMissing<TeamEnemy>(monster);
            AddMissing<IsHost>(monster);
            Manager.AddComponent(monster, new HashedPosition { byType = new HashType { layer = 0, CellRadius = 5 } });
            Manager.AddComponent(monster, new SC_SenseByDistance { senseDistance = 50 });
            Manager.AddComponent(monster, new FC_TargetDistance { close = close, near = near, far = far });
            Manager.AddBuffer<FZ_TargetSense>(monster);
            Manager.AddBuffer<HasTarget>(monster);
            Manager.AddComponent(monster, new FacePlayerTarget { rotationSpeed = 20 });
            Manager.AddComponent(monster, new Attacker { attackData = attacks });
            Manager.AddComponent(monster, new AttackTime());
        }
    }

    private void BuildProjectiles(float height)
    {
        var random = new Random(35);
        for (int i = 0; i < Projectiles; i++)
        {
            var start = new Vector3(-Yard / 2f, height, -10f + ((float)random.NextDouble() * 20f));
            var entity = Tween.MoveEntity(Manager.CreateEntity(), 1.5f + (float)random.NextDouble(), start + new Vector3(Yard, 0, 0), start,
                EaseType.linear, loop: -1, pingPong: true, tagId: Tween.ProjectileTag);
            Manager.AddComponent(entity, new PrevTranslation { Value = start });
            Manager.AddComponent(entity, new CanHit { layerMask = Engine.Physics.Physics.AllLayers });
            var tween = Manager.GetComponent<TweenBase>(entity);
            tween.Time = (float)random.NextDouble() * tween.Duration;
            Manager.SetComponent(entity, tween);
        }
    }

    private void BuildProps()
    {
        var random = new Random(36);
        for (int i = 0; i < Props; i++)
        {
            var prop = new SceneObject($"Prop {i}");
            var at = new Vector3((float)(random.NextDouble() - 0.5) * (Yard - 2), 2.5f + (float)random.NextDouble(), (float)(random.NextDouble() - 0.5) * (Yard - 2));
            prop.Transform.Position = at;
            prop.Transform.LocalScale = new Vector3(0.4f);
            prop.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cube;
            var entity = Manager.CreateLinkedEntity(prop.Transform);
            Manager.AddComponent(entity, new ManualWorldPosition { Position = at, Rotation = Quaternion.Identity });
            Manager.AddComponent(entity, new ECSPropShell { propId = 1000u + (uint)i });
            var moving = Tween.MoveSceneObject(prop, 2f + (float)random.NextDouble(), at + new Vector3(0, 1.5f, 0), at, EaseType.easeInOutQuad, loop: -1, pingPong: true);
            var tween = Manager.GetComponent<TweenBase>(moving);
            tween.Time = (float)random.NextDouble() * tween.Duration;
            Manager.SetComponent(moving, tween);
            PropObjects.Add(prop);
        }
    }

    /// <summary>A hosted kit zombie registered as a prop; answers its own entity.</summary>
    private Entity Figure(uint propId, Vector3 at)
    {
        var root = new SceneObject("Zombie " + propId);
        root.Transform.Position = at;
        MonsterKit.Dress(root, MonsterKind.Zombie, Color.Gray);
        var shell = HostedProps.Register(root, propId, PROP_TYPE.PROP_NPC);
        Figures.Add(shell);
        return shell.UCSEntity;
    }

    private void AddMissing<T>(Entity entity)
        where T : unmanaged
    {
        if (!Manager.HasComponent<T>(entity))
        {
            Manager.AddComponent<T>(entity);
        }
    }

    private Entity Posed(uint propId, Vector3 at)
    {
        var entity = Manager.CreateEntity();
        Manager.AddComponent(entity, new ECSPropShell { propId = propId });
        Manager.AddComponent(entity, new ManualWorldPosition { Position = at, Rotation = Quaternion.Identity });
        return entity;
    }
}
