/*
 * Loads one JSON scene and two settings entries through a test host, then checks that values, id
 * references and asset keys reach the typed components. The content is linted first, the loads are
 * then requested, and host steps drive them: the first completes the load and the second lets the
 * systems run. The assertions find each component by its type, so the scene must keep a single
 * instance of each type looked up.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Effects;
using Engine.Instancing;
using Engine.Navigation;
using Engine.Runtime;
using Engine.Splines;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Effects;

/// <summary>The stand-ins of effects, navigation, sound, splines and instancing as scene and settings content.</summary>
public class StandInContentTests
{
    /// <summary>
    /// The assertions below repeat numbers from this text, so both must change together. Objects
    /// refer to each other by id, not by name: "a" and "b" are the children of the link, and "lane"
    /// is the spline that the ship follows. The link mentions its ids before the children that
    /// declare them, so references must also resolve forwards. "clip_hum" is the key of a separate
    /// settings entry.
    /// </summary>
    private const string Showcase = """
        { "objects": [
          { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "$type": "BoxCollider", "Size": [20, 1, 20] } ] },
          { "name": "Walkway", "components": [ { "$type": "NavMeshSurface", "size": [4, 0, 4], "area": 2 } ] },
          { "name": "Link", "components": [ { "$type": "OffMeshLink", "startTransform": "a", "endTransform": "b", "biDirectional": false } ],
            "children": [ { "name": "A", "id": "a", "position": [1, 0, 0] }, { "name": "B", "id": "b", "position": [3, 0, 0] } ] },
          { "name": "Walker", "position": [0, 0, 2], "components": [ { "$type": "NavAgent", "speed": 2, "stoppingDistance": 0.5, "avoidancePriority": 70 } ] },
          { "name": "Sparks", "position": [0, 1, 0], "components": [ { "$type": "ParticleSystem",
              "main": { "duration": 2, "loop": false, "startLifetime": { "mode": "TwoConstants", "constantMin": 1, "constantMax": 2 },
                        "startSize": { "constant": 0.1 }, "startColor": "#FF8000", "maxParticles": 50, "playOnAwake": true },
              "emission": { "rateOverTime": { "constant": 10 }, "bursts": [ { "time": 0, "count": { "constant": 5 } } ] },
              "shape": { "enabled": true, "shapeType": "Sphere", "radius": 0.2 },
              "velocityOverLifetime": { "enabled": true, "y": { "mode": "Curve", "curveMultiplier": 2, "curveMax": { "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] } } },
              "collision": { "enabled": true, "bounce": 0.3, "raysPerFrame": 64 },
              "renderAlignment": "View" } ] },
          { "name": "Scorch", "rotation": [-90, 0, 0], "components": [ { "$type": "DecalProjector", "size": [0.5, 0.5], "offset": 0.02, "material": { "color": [0.1, 0.1, 0.1, 0.7] } } ] },
          { "name": "Laser", "components": [ { "$type": "LineRenderer", "positions": [[0, 1, 0], [0, 1, 5]], "width": 0.05,
              "material": { "color": [1, 0, 1], "floats": [ { "name": "_Progress", "value": 0.5 } ] } } ] },
          { "name": "Exploder", "components": [ { "$type": "MeshExploder", "fragmentCount": 6, "shared": true } ] },
          { "name": "Lane", "id": "lane", "components": [ { "$type": "SplineComputer" } ],
            "children": [ { "name": "P0", "components": [ { "$type": "SplinePoint" } ] }, { "name": "P1", "position": [0, 0, 10], "components": [ { "$type": "SplinePoint" } ] } ] },
          { "name": "Ship", "components": [ { "$type": "SplineFollower", "spline": "lane", "followSpeed": 5 },
                                            { "$type": "AudioSource", "clip": "clip_hum", "maxDistance": 12, "loop": true } ] },
          { "name": "Crowd", "components": [ { "$type": "InstancingManager", "prototypeList": [ { "name": "zombie", "mesh": "Capsule", "color": [0, 1, 0] } ] } ] },
          { "name": "Zombie", "components": [ { "$type": "InstancedObject", "prototype": "zombie" }, { "$type": "MeshCombiner" } ] }
        ] }
        """;

    [Fact]
    public void EveryStandInLoadsFromContentWithoutLintIssues()
    {
        // The first argument of each entry is its catalog key. "showcase" and "sounds" are loaded
        // by key below, while "clip_hum" is reached only through the AudioSource in the scene.
        using var host = Create(
            Scene("showcase", Showcase),
            Settings("sounds", """{ "$type": "SoundItemTable", "items": [ { "id": "hum", "file": "sounds/hum.wav", "loop": true, "volume": 0.5, "maxDistance": 20, "voiceLimit": 2, "priority": 5 } ] }"""),
            Settings("clip_hum", """{ "$type": "AudioClip", "file": "sounds/hum.wav" }"""));
        // Linting before any load means that a failure here points at the content and not at the
        // loading code.
        Assert.Empty(ContentLint.Check(Engine.Assets.Assets.Catalog, Engine.Assets.Assets.Types));
        // Both loads are only requested here. Their results are read after the host has stepped.
        var load = Engine.Assets.Assets.LoadSceneAsync("showcase");
        var table = Engine.Assets.Assets.LoadAsync<SoundItemTable>("sounds");
        host.Step();
        Assert.True(load.IsDone);

        // Its navigation grid was baked as the scene finished loading, before any query asked for it.
        Assert.Equal(1, host.Loop.Navigation.BakeCount);

        // The scene is filled at the end of the frame; its systems step from the next one.
        host.Step();

        var sparks = SceneObject.FindObjectOfType<ParticleSystem>()!;
        Assert.True(sparks.isPlaying);
        Assert.Equal(new MinMaxCurve(1f, 2f).constantMax, sparks.main.startLifetime.constantMax);
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, sparks.main.startLifetime.mode);
        Assert.Equal(50, sparks.MaxParticles);
        Assert.Equal(5f, sparks.emission.bursts[0].count.constant);
        // The curve rises from 0 at time 0 to 1 at time 1, so at time 1 the key value 1 times the
        // multiplier 2 gives 2.
        Assert.Equal(2f, sparks.velocityOverLifetime.y.Evaluate(1f), 4);
        Assert.Equal(64, sparks.collision.raysPerFrame);
        // The burst at time 0 brings 5 particles. The upper bound of 7 leaves room for what the
        // emission rate of 10 adds in the frames stepped so far.
        Assert.InRange(sparks.ParticleCount, 5, 7);

        var link = SceneObject.FindObjectOfType<OffMeshLink>()!;
        // The content says "b" in lower case, the id, and the object found is named "B", which
        // shows that the id was resolved to a transform.
        Assert.Equal("B", link.endTransform!.SceneObject.Name);
        Assert.Equal(70, SceneObject.FindObjectOfType<NavAgent>()!.avoidancePriority);
        Assert.Equal(2, SceneObject.FindObjectOfType<NavMeshSurface>()!.area);
        Assert.Equal(0.02f, SceneObject.FindObjectOfType<DecalProjector>()!.offset);
        // The value comes from the "_Progress" entry of the material's floats, so ProgressProperty
        // has to address that same property.
        Assert.Equal(0.5f, SceneObject.FindObjectOfType<LineRenderer>()!.material.GetFloat(LineRenderer.ProgressProperty));
        // The "shared" flag in the content is what makes this component the one returned by
        // MeshExploder.Shared.
        Assert.Same(SceneObject.FindObjectOfType<MeshExploder>(), MeshExploder.Shared);
        var ship = SceneObject.FindObjectOfType<SplineFollower>()!;
        // P0 has no position and stays at the origin, and P1 is at z = 10, so the spline is 10
        // long. This also proves that the follower's "lane" reference was resolved.
        Assert.Equal(10f, ship.spline!.length, 3);
        Assert.Equal("clip_hum", SceneObject.FindObjectOfType<AudioSource>()!.clip!.Key);
        Assert.Equal("zombie", SceneObject.FindObjectOfType<InstancingManager>()!.prototypeList[0].name);
        Assert.Equal(5, table.Result!.items[0].priority);
        Assert.Equal(2, table.Result.items[0].voiceLimit);
    }
}
