using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// A core host for the surface effects: a burst template (a 0.5 s cycle and 0.3 s lives, so its effect lasts
/// 0.8 s), a decal template (a 0.2 m projector square), a particle-pool template, impact kinds and builders for
/// effects, surface types, surfaces with colliders and a main camera. The class-wide state of the effects is reset by
/// the core host before and after.
/// </summary>
internal sealed class EffectsRig : IDisposable
{
    private static readonly (string, ContentKind, string)[] Content =
    [
        Template("burst", """
            { "name": "Burst", "components": [ { "$type": "ParticleSystem",
              "main": { "duration": 0.5, "loop": false, "startLifetime": { "constant": 0.3 }, "startSpeed": { "constant": 0 }, "playOnAwake": true },
              "emission": { "bursts": [ { "time": 0, "count": { "constant": 5 } } ] } } ] }
            """),
        Template("mark", """
            { "name": "Mark", "components": [ { "$type": "DecalProjector", "size": [0.2, 0.2], "material": { "color": [0.2, 0.4, 0.9, 1] } } ] }
            """),
        Template("chip", """
            { "name": "Chip", "components": [ { "$type": "DecalProjector", "size": [0.1, 0.1], "material": { "color": [0.9, 0.4, 0.2, 1] } } ] }
            """),
        Template("dots", """
            { "name": "Dots", "components": [
              { "$type": "ParticleSystem", "renderAlignment": "World",
                "main": { "maxParticles": 40, "startLifetime": { "constant": 1000 }, "startSpeed": { "constant": 0 }, "startSize": { "constant": 0 } },
                "emission": { "enabled": false } },
              { "$type": "ParticlePool" } ] }
            """),
        Template("fire", """
            { "name": "Fire", "components": [ { "$type": "MeshFxController", "FadeTime": 1.5 } ] }
            """),
        Template("smoke", """
            { "name": "Smoke", "components": [ { "$type": "MeshFxController", "FadeTime": 1.5 } ] }
            """),
    ];

    private EffectsRig()
    {
        Host = PipelineHost.Create(Content);
        Burst = Host.Load<Template>("burst");
        Mark = Host.Load<Template>("mark");
        Chip = Host.Load<Template>("chip");
        Dots = Host.Load<Template>("dots");
        Fire = Host.Load<Template>("fire");
        Smoke = Host.Load<Template>("smoke");

        // The pools exist in play before any effect spawns; effects then go back to them rather than being destroyed.
        _ = ObjectPoolManager.Instance!;
    }

    public PipelineHost Host { get; }

    public Template Burst { get; }

    public Template Mark { get; }

    public Template Chip { get; }

    public Template Dots { get; }

    /// <summary>A mesh effect (no particles, no materials) fading over 1.5 s.</summary>
    public Template Fire { get; }

    /// <summary>A second mesh effect like <see cref="Fire"/>.</summary>
    public Template Smoke { get; }

    public ImpactEvent Bullet { get; } = new() { effectName = "bullet" };

    public ImpactEvent Claw { get; } = new() { effectName = "claw" };

    public static EffectsRig Create() => new();

    /// <summary>An effect spawning the burst, with these decal templates.</summary>
    public SurfaceEffect Effect(params Template?[] decals)
    {
        var effect = new SurfaceEffect();
        effect.m_Objects[0].Template = Burst;
        effect.m_Templates.AddRange(decals);
        return effect;
    }

    public static SurfaceType Surface(params (ImpactEvent Impact, SurfaceEffect Effect)[] entries)
    {
        var surface = new SurfaceType();
        foreach (var (impact, effect) in entries)
        {
            surface.ImpactFX.Add(new ImpactFXInfo { ImpactEvent = impact, SurfaceEffect = effect });
        }

        return surface;
    }

    /// <summary>A box collider of the size at the position, with an identifier of the surface when one is given.</summary>
    public static SceneObject Wall(Vector3 position, Vector3 size, SurfaceType? surface = null, bool allowDecals = true, string name = "wall")
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = position;
        wall.Transform.LocalScale = size;
        wall.AddComponent<BoxCollider>();
        if (surface is not null)
        {
            var identifier = wall.AddComponent<SurfaceIdentifier>();
            identifier.SurfaceType = surface;
            identifier.AllowDecals = allowDecals;
        }

        Physics.SyncTransforms();
        return wall;
    }

    /// <summary>The main camera at the position, looking at the point.</summary>
    public static Camera Eye(Vector3 position, Vector3 lookAt)
    {
        var eye = new SceneObject("eye") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = position;
        eye.Transform.Rotation = Engine.Entities.Mathematics.VectorMath.LookRotationSafe(lookAt - position, Vector3.UnitY);
        return eye.AddComponent<Camera>();
    }

    /// <summary>A surface manager with these fallbacks (and the decal manager it adds).</summary>
    public static SurfaceManager Manager(ImpactEvent? impact = null, SurfaceType? surface = null, bool allowDecals = false)
    {
        var obj = new SceneObject("surfaces");
        obj.SetActive(false);
        var manager = obj.AddComponent<SurfaceManager>();
        manager.Fallbacks = new DefaultFallbacks { ImpactEvent = impact, SurfaceType = surface, AllowDecals = allowDecals };
        obj.SetActive(true);
        return manager;
    }

    /// <summary>Active objects made from the template.</summary>
    public static int Live(Template template) =>
        FindAll<Transform>().Count(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name == template.Name);

    public static List<T> FindAll<T>()
        where T : class
    {
        var found = new List<T>();
        SceneObject.FindObjectsOfType(found, includeInactive: true);
        return found;
    }

    /// <summary>Idle instances in the template's pool.</summary>
    public static int Idle(Template template) => ObjectPoolManager.Instance!.GetPoolSize(template);

    public int Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
