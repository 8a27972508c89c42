/*
 * Builds a repeatable drawing load and moves it by the game clock. Create sets the fog, camera,
 * lights and floor, then fills the driver component's arrays with figures, projectiles and turning
 * cubes. Once a frame Update hands the same clock reading to them all, and each pose is worked out
 * afresh from that time, never added to the last one. Particles and decals have no scene objects
 * of their own: their two components register as geometry sources and append billboards and quads
 * to the frame being built. Fixed random seeds give the same layout on each run.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using EngineColor = Engine.Rendering.Color;

namespace Bench.Rendering;

/// <summary>
/// The rendering stress scene: 100 capsule figures of 16 parts each walking in circles with swinging limbs (each
/// with a blob shadow), 500 small glowing spheres flying in arcs, 500 cubes (half of them turning), 5,000 particles
/// from 25 fountains and 100 decals, on a floor under a sun and three coloured point lights, seen by one camera from
/// above and behind. Its motion follows the game clock only, so every measured mode draws the same frames.
/// </summary>
internal sealed class StressScene : Component
{
    public const int Figures = 100;
    /// <summary>
    /// Must match the number of rows in Figure.Parts: the loops index that table up to this count,
    /// so a larger value would run past its end and a smaller one would drop the last limbs.
    /// </summary>
    public const int PartsPerFigure = 16;
    public const int Spheres = 500;
    public const int Cubes = 500;
    public const int Fountains = 25;
    public const int ParticlesPerFountain = 200;
    public const int Decals = 100;

    private readonly Figure[] figures = new Figure[Figures];
    private readonly Projectile[] projectiles = new Projectile[Spheres];
    /// <summary>
    /// Holds the cubes with even numbers, cube i at index i / 2, so cube 498 lands in the last
    /// slot, 249. Cubes has to stay even: with 501, cube 500 would need index 250 in an array of
    /// 250.
    /// </summary>
    private readonly Transform[] turningCubes = new Transform[Cubes / 2];

    /// <summary>Builds the scene in the current loop and answers its driver.</summary>
    public static StressScene Create(string content = "stress")
    {
        // One generator serves figures, spheres and cubes in turn, so the order and number of
        // draws are part of the layout. An extra draw for a figure, or one figure more, would
        // shift everything created after it.
        var random = new Random(17);

        // The whole field stays in view: the fog only softens its far end.
        RenderSettings.FogStartDistance = 35f;
        // The far corners of the field lie about 72 units from the camera, short of the full-fog
        // distance, so nothing on the field fades out completely.
        RenderSettings.FogEndDistance = 100f;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 14f, -34f);
        // A positive turn about X tips the +Z direction downwards. From a height of 14, a ray
        // sloping 17.6 degrees meets the floor about 44 units on, near z = 10, which is well
        // inside the field's range of -20 to 30.
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 17.6f * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new EngineColor(0.55f, 0.7f, 0.85f);
        cameraObject.Tag = Camera.MainCameraTag;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.35f, 0.7f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;
        AddPointLight("Lamp red", new Vector3(-12f, 3f, 0f), new EngineColor(1f, 0.45f, 0.3f));
        AddPointLight("Lamp green", new Vector3(0f, 3f, 12f), new EngineColor(0.4f, 1f, 0.5f));
        AddPointLight("Lamp blue", new Vector3(12f, 3f, 0f), new EngineColor(0.4f, 0.6f, 1f));

        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(24f, 1f, 24f);
        floor.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Plane;
        floor.GetComponent<MeshRenderer>()!.Color = new EngineColor(0.62f, 0.66f, 0.6f);

        var driver = new SceneObject("Stress driver").AddComponent<StressScene>();
        if (content != "stress")
        {
            // Content other than "stress" ends here with no moving objects: "floor" keeps the
            // floor, and any other text hides it and leaves the sky.
            floor.SetActive(content == "floor");
            // The driver's arrays still hold nulls at this point, so an Update would fail on the
            // first figure; disabling the component keeps it from running.
            driver.Enabled = false;
            return driver;
        }

        for (var i = 0; i < Figures; i++)
        {
            driver.figures[i] = Figure.Create(i, random);
        }

        for (var i = 0; i < Spheres; i++)
        {
            var obj = new SceneObject("Projectile " + i);
            obj.Transform.LocalScale = new Vector3(0.25f);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = PrimitiveMesh.Sphere;
            var hot = i % 2 == 0;
            renderer.Color = hot ? new EngineColor(1f, 0.6f, 0.2f) : new EngineColor(0.3f, 0.9f, 1f);
            renderer.Emission = hot ? new EngineColor(0.6f, 0.25f, 0f) : new EngineColor(0f, 0.35f, 0.5f);
            // The start point is drawn before the constructor runs, and the projectile then takes
            // five more numbers from the same generator, seven per sphere in all.
            driver.projectiles[i] = new Projectile(obj.Transform, RandomOnField(random, 1f), random);
        }

        for (var i = 0; i < Cubes; i++)
        {
            var obj = new SceneObject("Prop " + i);
            var size = 0.4f + (random.NextSingle() * 0.8f);
            obj.Transform.LocalScale = new Vector3(size);
            // Half the size as height rests a unit cube scaled by that size on the floor at y = 0.
            obj.Transform.Position = RandomOnField(random, size * 0.5f);
            // This heading lasts for the odd cubes; Update overwrites the rotation of the even
            // ones.
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Color = new EngineColor(0.45f + (random.NextSingle() * 0.3f), 0.35f + (random.NextSingle() * 0.2f), 0.25f);
            if (i % 2 == 0)
            {
                driver.turningCubes[i / 2] = obj.Transform;
            }
        }

        new SceneObject("Fountains").AddComponent<StressParticles>();
        new SceneObject("Decals").AddComponent<StressDecals>();
        return driver;

        static void AddPointLight(string name, Vector3 position, EngineColor color)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            var light = obj.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Range = 16f;
            light.Color = color;
            light.Intensity = 0.8f;
        }
    }

    /// <summary>A point on the field the figures walk, at a height.</summary>
    public static Vector3 RandomOnField(Random random, float height) =>
        new((random.NextSingle() - 0.5f) * 60f, height, (random.NextSingle() * 50f) - 20f);

    protected override void Update()
    {
        var t = Time.GameTime;
        foreach (var figure in figures)
        {
            figure.Pose(t);
        }

        foreach (var projectile in projectiles)
        {
            projectile.Fly(t);
        }

        // The turning cubes share one rotation, so it is computed once per frame. At 0.8 radians a
        // second a full turn takes about 7.9 seconds.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.8f);
        foreach (var cube in turningCubes)
        {
            cube.LocalRotation = turn;
        }
    }

    /// <summary>One figure: a root walking a circle and 16 capsules posed about it.</summary>
    private sealed class Figure
    {
        // Part, parent point on the body (root space), length, radius, swing (radians at full stride), swing phase.
        private static readonly (string Name, Vector3 Joint, float Length, float Radius, float Swing, float Phase)[] Parts =
        [
            ("pelvis", new(0f, 1.0f, 0f), 0.25f, 0.17f, 0f, 0f),
            ("chest", new(0f, 1.45f, 0f), 0.45f, 0.2f, 0f, 0f),
            ("neck", new(0f, 1.62f, 0f), 0.1f, 0.06f, 0f, 0f),
            ("head", new(0f, 1.88f, 0f), 0.22f, 0.13f, 0f, 0f),
            ("upper arm left", new(-0.27f, 1.55f, 0f), 0.3f, 0.065f, 0.6f, 0f),
            ("forearm left", new(-0.27f, 1.25f, 0f), 0.28f, 0.055f, 0.8f, 0f),
            ("hand left", new(-0.27f, 0.98f, 0f), 0.09f, 0.05f, 0.9f, 0f),
            ("upper arm right", new(0.27f, 1.55f, 0f), 0.3f, 0.065f, 0.6f, MathF.PI),
            ("forearm right", new(0.27f, 1.25f, 0f), 0.28f, 0.055f, 0.8f, MathF.PI),
            ("hand right", new(0.27f, 0.98f, 0f), 0.09f, 0.05f, 0.9f, MathF.PI),
            ("thigh left", new(-0.11f, 0.95f, 0f), 0.45f, 0.085f, 0.5f, MathF.PI),
            ("shin left", new(-0.11f, 0.5f, 0f), 0.42f, 0.07f, 0.6f, MathF.PI),
            ("foot left", new(-0.11f, 0.1f, 0.08f), 0.1f, 0.055f, 0.6f, MathF.PI),
            ("thigh right", new(0.11f, 0.95f, 0f), 0.45f, 0.085f, 0.5f, 0f),
            ("shin right", new(0.11f, 0.5f, 0f), 0.42f, 0.07f, 0.6f, 0f),
            ("foot right", new(0.11f, 0.1f, 0.08f), 0.1f, 0.055f, 0.6f, 0f),
        ];

        private readonly Transform root;
        private readonly Transform[] parts = new Transform[PartsPerFigure];
        private readonly Vector3 centre;
        private readonly float circle;
        /// <summary>
        /// Distance walked per second along the circle, not an angle; Pose divides it by the
        /// circle's radius, and also uses it to pace the limbs.
        /// </summary>
        private readonly float speed;
        private readonly float phase;

        private Figure(Transform root, Vector3 centre, float circle, float speed, float phase)
        {
            this.root = root;
            this.centre = centre;
            this.circle = circle;
            this.speed = speed;
            this.phase = phase;
        }

        public static Figure Create(int index, Random random)
        {
            var obj = new SceneObject("Figure " + index);
            var shadow = obj.AddComponent<BlobShadow>();
            shadow.Radius = 0.45f;
            // Lays the figures out ten to a row, with index / 10 as a whole-number row. Index 23
            // gives column 3 and row 2, so x = -1.5 * 5.5 = -8.25 and z = 9 - 16 = -7. Rows are
            // 4.5 apart and a circle's radius stays below 2, so neighbouring circles do not cross.
            var centre = new Vector3(((index % 10) - 4.5f) * 5.5f, 0f, ((index / 10) * 4.5f) - 16f);
            var figure = new Figure(obj.Transform, centre, 1f + random.NextSingle(), 0.6f + (random.NextSingle() * 0.6f), random.NextSingle() * MathF.Tau);
            var team = (index % 4) switch
            {
                0 => new EngineColor(0.85f, 0.25f, 0.2f),
                1 => new EngineColor(0.25f, 0.45f, 0.9f),
                2 => new EngineColor(0.3f, 0.75f, 0.3f),
                _ => new EngineColor(0.85f, 0.75f, 0.25f),
            };
            for (var p = 0; p < PartsPerFigure; p++)
            {
                var part = new SceneObject(Parts[p].Name);
                part.Transform.SetParent(obj.Transform, keepWorldPose: false);
                // Radius is doubled and length halved because the scale is meant for a capsule
                // mesh 1 wide and 2 high. A thigh of length 0.45 gets a Y scale of 0.225.
                part.Transform.LocalScale = new Vector3(Parts[p].Radius * 2f, Parts[p].Length * 0.5f, Parts[p].Radius * 2f);
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = PrimitiveMesh.Capsule;
                // Neck, head and the two hands, by their places in Parts, get the skin colour;
                // reordering the table means changing these numbers too.
                renderer.Color = p is 2 or 3 or 6 or 9 ? new EngineColor(0.95f, 0.8f, 0.65f) : team;
                figure.parts[p] = part.Transform;
            }

            // Gives root and limbs their places at once, since until now the parts have only a
            // scale.
            figure.Pose(0f);
            return figure;
        }

        public void Pose(float t)
        {
            // Speed over radius is the turning rate: 0.9 on a circle of 1.5 gives 0.6 radians a
            // second, a lap in about 10.5 seconds.
            var angle = phase + (t * speed / circle);
            var (sin, cos) = MathF.SinCos(angle);
            root.Position = centre + new Vector3(cos * circle, 0f, sin * circle);

            // Walking along the circle: facing its tangent.
            root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            // Depends on time and speed but not on the figure's phase, so at time 0 all limbs hang
            // straight; faster walkers also step faster.
            var stride = MathF.Sin(t * speed * 6f);
            for (var p = 0; p < PartsPerFigure; p++)
            {
                var (_, joint, length, _, swing, partPhase) = Parts[p];
                // The cosine turns the phase into a sign: 0 gives 1 and pi gives -1, so the left
                // arm swings with the right leg. A phase between them would shrink the swing, not
                // delay it.
                var swingAngle = swing * stride * MathF.Cos(partPhase);
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swingAngle);

                // Each limb hangs from its joint and turns about it.
                parts[p].LocalRotation = rotation;
                // The capsule's origin is its middle, so it sits half a length below the joint,
                // along the turned direction. For the right thigh at full stride, 0.5 radians, the
                // offset is about (0, -0.197, -0.108). Joints are fixed in root space, so a shin
                // does not follow the end of its thigh.
                parts[p].LocalPosition = joint + Vector3.Transform(new Vector3(0f, -length * 0.5f, 0f), rotation);
            }
        }
    }

    /// <summary>A glowing sphere flying the same arc over and over.</summary>
    private sealed class Projectile(Transform transform, Vector3 start, Random random)
    {
        /// <summary>
        /// These initialisers draw from the shared generator in the order they are written, so
        /// reordering the fields changes the arcs.
        /// </summary>
        private readonly Vector3 velocity = new((random.NextSingle() - 0.5f) * 8f, 5f + (random.NextSingle() * 4f), (random.NextSingle() - 0.5f) * 8f);
        private readonly float period = 1.2f + random.NextSingle();
        private readonly float offset = random.NextSingle() * 3f;

        public void Fly(float t)
        {
            // The remainder sends the sphere back to its start after each period, and the offset
            // keeps the spheres from restarting together. An upward speed of 7 peaks at age 0.71,
            // about 2.5 above the launch height.
            var age = (t + offset) % period;
            transform.Position = start + (velocity * age) + new Vector3(0f, -4.9f * age * age, 0f) + new Vector3(0f, 0.2f, 0f);
        }
    }
}

/// <summary>5,000 particles from 25 fountains, computed from the clock each frame.</summary>
internal sealed class StressParticles : Component, IGeometrySource
{
    private readonly Vector3[] bases = new Vector3[StressScene.Fountains];

    int ISlotted.Slot { get; set; } = -1;

    public void AppendGeometry(RenderFrame frame)
    {
        var t = Time.GameTime;
        for (var f = 0; f < bases.Length; f++)
        {
            for (var i = 0; i < StressScene.ParticlesPerFountain; i++)
            {
                // Each particle lives 1.5 s, launched on its own heading; the heading comes from its index.
                var age = ((t / 1.5f) + (i / (float)StressScene.ParticlesPerFountain)) % 1f * 1.5f;
                // Steps of about 137.5 degrees point consecutive particles in widely different
                // directions, with no random numbers to store.
                var heading = i * 2.39996f;
                var (sin, cos) = MathF.SinCos(heading);
                var velocity = new Vector3(cos * 1.5f, 6f + ((i % 7) * 0.3f), sin * 1.5f);
                // The ref makes the writes below land in the list's own element; a plain variable
                // would fill a copy and leave the billboard unset.
                ref var board = ref frame.Billboards.Add();
                board.Position = bases[f] + (velocity * age) + new Vector3(0f, -4.9f * age * age, 0f);
                board.Size = 0.25f;
                board.Rotation = heading;
                // Opacity falls from 1 to 0 over the 1.5 seconds, so a particle has faded out when
                // it jumps back to its fountain. At age 0.75 it is half transparent.
                board.Color = new EngineColor(1f, 0.85f - (age * 0.3f), 0.4f, 1f - (age / 1.5f));
                board.LayerBit = 1;
            }
        }
    }

    protected override void OnEnable()
    {
        // A generator of its own with a fixed seed keeps the fountains in place however many
        // numbers the rest of the scene draws, and again after the component is disabled and
        // enabled.
        var random = new Random(5);
        for (var f = 0; f < bases.Length; f++)
        {
            bases[f] = StressScene.RandomOnField(random, 0.2f);
        }

        Loop.RenderWorld.GeometrySources.Add(this);
    }

    protected override void OnDisable() => Loop.RenderWorld.GeometrySources.Remove(this);
}

/// <summary>100 decals lying on the floor: dark scorch marks and coloured squares.</summary>
internal sealed class StressDecals : Component, IGeometrySource
{
    private readonly Vector3[] centres = new Vector3[StressScene.Decals];

    int ISlotted.Slot { get; set; } = -1;

    public void AppendGeometry(RenderFrame frame)
    {
        for (var i = 0; i < centres.Length; i++)
        {
            var c = centres[i];
            // Half the side length, so the squares measure 1.6 or 1 across. Multiples of 3 are the
            // large, coloured, hard-edged ones, 34 of the 100; the others are dark and soft.
            var size = i % 3 == 0 ? 0.8f : 0.5f;
            ref var quad = ref frame.Quads.Add();
            // The corners go round the square in order, each sharing an edge with the next;
            // swapping two would make the outline cross itself.
            quad.A = c + new Vector3(-size, 0f, -size);
            quad.B = c + new Vector3(size, 0f, -size);
            quad.C = c + new Vector3(size, 0f, size);
            quad.D = c + new Vector3(-size, 0f, size);
            quad.Color = i % 3 == 0 ? new EngineColor(0.9f, 0.2f, 0.6f, 0.7f) : new EngineColor(0.1f, 0.08f, 0.05f, 0.6f);
            quad.Softness = i % 3 == 0 ? 0f : 0.5f;
            quad.LayerBit = 1;
        }
    }

    protected override void OnEnable()
    {
        var random = new Random(9);
        for (var i = 0; i < centres.Length; i++)
        {
            // The small height lifts the decals just off the floor at y = 0, so the two surfaces
            // do not compete for the same depth.
            centres[i] = StressScene.RandomOnField(random, 0.015f);
        }

        Loop.RenderWorld.GeometrySources.Add(this);
    }

    /// <summary>
    /// Pairs with the Add in OnEnable, so a disabled component stops adding quads and enabling it
    /// again does not register it twice.
    /// </summary>
    protected override void OnDisable() => Loop.RenderWorld.GeometrySources.Remove(this);
}
