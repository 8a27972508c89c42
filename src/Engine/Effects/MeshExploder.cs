using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Physics;
using Engine.Random;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Effects;

/// <summary>
/// Bursts objects into fragments: <see cref="Explode(SceneObject, int, Action?)"/> hides the object's renderers and
/// throws small cubes of its colour outward from its bounds as rigid bodies; after <see cref="fragmentLifetime"/>
/// seconds of game time the cubes are gone (back to the exploder's pool) and the callback runs, once. A scene's
/// shared exploder (<see cref="Shared"/>) is made when first asked for. The object itself is left as it is (its
/// colliders too); the caller destroys or restores it. Main thread.
/// </summary>
[ContentType]
public sealed class MeshExploder : Component
{
    [ThreadStatic]
    private static MeshExploder? sharedCache;

    private readonly List<Fragment> idle = [];
    private readonly List<Burst> bursts = [];
    private readonly List<MeshRenderer> renderers = [];
    private RandomSource? random;

    /// <summary>Fragments of <see cref="Explode(SceneObject, Action?)"/>.</summary>
    public int fragmentCount { get; set; } = 8;

    /// <summary>Seconds the fragments fly before they vanish and the callback runs.</summary>
    public float fragmentLifetime { get; set; } = 2f;

    /// <summary>Metres per second the fragments leave the object's middle with.</summary>
    public float force { get; set; } = 4f;

    /// <summary>The layer of the fragments' objects.</summary>
    public int fragmentLayer { get; set; }

    /// <summary>Whether this is the scene's shared exploder.</summary>
    public bool shared { get; set; }

    /// <summary>Fragments flying now.</summary>
    [ContentIgnore]
    public int ActiveFragments { get; private set; }

    /// <summary>The active scene's shared exploder; one is made on an object of its own when the scene has none.</summary>
    public static MeshExploder Shared
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            if (sharedCache is { IsDestroyed: false } cached && cached.shared && cached.SceneObject.Scene == scene)
            {
                return cached;
            }

            var found = new List<MeshExploder>();
            SceneObject.FindObjectsOfType(found);
            sharedCache = found.Find(e => e.shared && (scene is null || e.SceneObject.Scene == scene));
            if (sharedCache is null)
            {
                sharedCache = new SceneObject("Mesh Exploder").AddComponent<MeshExploder>();
                sharedCache.shared = true;
            }

            return sharedCache;
        }
    }

    private RandomSource Random => random ??= new RandomSource(unchecked((uint)InstanceId * 2246822519u));

    /// <summary>Explodes into <see cref="fragmentCount"/> fragments.</summary>
    public bool Explode(SceneObject target, Action? onFinished = null) => Explode(target, fragmentCount, onFinished);

    /// <summary>
    /// Hides the target's mesh renderers (and those below it) and throws <paramref name="fragments"/> cubes (at least
    /// 1, at most 200) out of its bounds; <paramref name="onFinished"/> runs once they are gone. False, with nothing
    /// done, for a destroyed target.
    /// </summary>
    public bool Explode(SceneObject target, int fragments, Action? onFinished)
    {
        if (!EngineObject.Exists(target))
        {
            return false;
        }

        target.GetComponentsInChildren(renderers);
        var colour = renderers.Count > 0 ? renderers[0].Color : Color.Gray;
        var bounds = renderers.Count > 0 ? renderers[0].Bounds : new Bounds(target.Transform.Position, Vector3.One * 0.5f);
        foreach (var renderer in renderers)
        {
            bounds.Encapsulate(renderer.Bounds);
            renderer.Enabled = false;
        }

        renderers.Clear();
        var count = Math.Clamp(fragments, 1, 200);
        var burst = new Burst(Time.GameTime + fragmentLifetime, onFinished);
        var edge = Math.Clamp(MathF.Cbrt(Volume(bounds.Size) / count), 0.05f, 0.5f);
        for (var i = 0; i < count; i++)
        {
            var fragment = Take(edge, colour);
            var offset = new Vector3(Random.Value() - 0.5f, Random.Value() - 0.5f, Random.Value() - 0.5f) * bounds.Size;
            var obj = fragment.Body.SceneObject;
            obj.Transform.SetPositionAndRotation(bounds.Center + offset, Quaternion.Identity);
            obj.SetActive(true);
            var outward = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) : Vector3.UnitY;
            fragment.Body.Velocity = (outward + (EngineRandom.InsideSphere(Random) * 0.5f) + (Vector3.UnitY * 0.5f)) * force;
            fragment.Body.AngularVelocity = EngineRandom.InsideSphere(Random) * 6f;
            burst.Fragments.Add(fragment);
        }

        ActiveFragments += count;
        bursts.Add(burst);
        return true;
    }

    protected override void Update()
    {
        var now = Time.GameTime;
        for (var i = bursts.Count - 1; i >= 0; i--)
        {
            var burst = bursts[i];
            if (now < burst.EndsAt)
            {
                continue;
            }

            bursts.RemoveAt(i);
            foreach (var fragment in burst.Fragments)
            {
                if (EngineObject.Exists(fragment.Body))
                {
                    fragment.Body.SceneObject.SetActive(false);
                    idle.Add(fragment);
                }
            }

            ActiveFragments -= burst.Fragments.Count;
            try
            {
                burst.OnFinished?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Explosion callback");
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var fragment in idle)
        {
            EngineObject.Destroy(fragment.Body.SceneObject);
        }

        idle.Clear();
    }

    private static float Volume(Vector3 size) => MathF.Max(size.X, 0.05f) * MathF.Max(size.Y, 0.05f) * MathF.Max(size.Z, 0.05f);

    private Fragment Take(float edge, Color colour)
    {
        Fragment fragment;
        if (idle.Count > 0)
        {
            fragment = idle[^1];
            idle.RemoveAt(idle.Count - 1);
        }
        else
        {
            var obj = new SceneObject("Fragment", SceneObject.Scene);
            obj.SetActive(false);
            var renderer = obj.AddComponent<MeshRenderer>();
            obj.AddComponent<BoxCollider>();
            var body = obj.AddComponent<Rigidbody>();
            body.Mass = 0.2f;
            fragment = new Fragment(body, renderer);
        }

        var fragmentObject = fragment.Body.SceneObject;
        fragmentObject.Layer = fragmentLayer;
        fragmentObject.Transform.LocalScale = Vector3.One * edge;
        fragment.Renderer.Color = colour;
        return fragment;
    }

    private sealed record Fragment(Rigidbody Body, MeshRenderer Renderer);

    private sealed class Burst(float endsAt, Action? onFinished)
    {
        public float EndsAt { get; } = endsAt;

        public Action? OnFinished { get; } = onFinished;

        public List<Fragment> Fragments { get; } = [];
    }
}
