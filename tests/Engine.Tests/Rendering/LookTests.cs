/*
 * Checks what reaches a drawn frame from shadow casters, quality, sky and fog settings. Most tests
 * create a host with a null backend, arrange scene objects and static settings, step the host and
 * read the backend's last frame; a changed setting shows there only after another step. The sky
 * test needs no host: it calls the colour and grid functions directly and inspects the vertex
 * buffer they fill.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Storage;

namespace Engine.Tests.Rendering;

/// <summary>The look of a frame: blob shadows, the sky, the fog, and what the quality levels change.</summary>
public class LookTests
{
    /// <summary>
    /// The backend is returned beside the host because the tests read their results from its last
    /// frame. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, NullRenderBackend Renderer) CreateHost()
    {
        var renderer = new NullRenderBackend { CollectsFrames = true };
        return (new HeadlessHost(new HeadlessHostOptions { Renderer = renderer }), renderer);
    }

    private static BlobShadow AddCaster(Vector3 position, float radius = 0.5f)
    {
        var obj = new SceneObject("caster at " + position);
        obj.Transform.Position = position;
        var shadow = obj.AddComponent<BlobShadow>();
        shadow.Radius = radius;
        return shadow;
    }

    /// <summary>
    /// Fails unless exactly one quad was drawn, so a missing or an extra shadow is reported before
    /// its geometry is read.
    /// </summary>
    private static QuadDraw OnlyQuad(RenderFrame frame)
    {
        Assert.Equal(1, frame.Quads.Count);
        return frame.Quads[0];
    }

    /// <summary>
    /// The mean of the corners is the middle of the square whichever corner comes first.
    /// </summary>
    private static Vector3 Centre(QuadDraw q) => (q.A + q.B + q.C + q.D) / 4f;

    [Fact]
    public void AShadowLiesOnTheColliderBelow_NotOnTheCastersOwn_AndFadesWithHeight()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        new SceneObject("camera").AddComponent<Camera>();
        var step = new SceneObject("step");
        step.Transform.Position = new Vector3(0f, 0.5f, 5f);
        step.AddComponent<BoxCollider>();

        // A figure whose leg has a collider of its own, under its root: the ray passes it by.
        var figure = AddCaster(new Vector3(0f, 2f, 5f));
        var leg = new SceneObject("leg");
        leg.Transform.SetParent(figure.Transform, keepWorldPose: false);
        leg.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        // The leg spans Y 1.15 to 1.65 (2 − 0.6 ± 0.25), between the caster and the step. A ray
        // that did not pass it by would put the shadow on top of the leg, not on the step.
        leg.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.5f, 0.2f);
        host.Step();
        var quad = OnlyQuad(renderer.LastFrame);
        // The step's top is at 0.5 + 0.5 = 1 and the shadow floats 0.02 above it. The same lift
        // gives −0.98 over the ground at −1 further down.
        Assert.Equal(1.02f, Centre(quad).Y, 3);
        Assert.Equal(0.7f, quad.Softness);
        var low = quad.Color.A;

        figure.Transform.Position = new Vector3(0f, 3.5f, 5f);
        host.Step();
        quad = OnlyQuad(renderer.LastFrame);
        Assert.True(quad.Color.A < low, "a higher caster casts a fainter shadow");
        // A and C are opposite corners: a square that had not widened, with half side 0.5, would
        // measure about 1.414 between them.
        Assert.True(Vector3.Distance(quad.A, quad.C) > 2f * 0.5f * MathF.Sqrt(2f), "and a wider one");

        // Beyond its fading height, no shadow; over the open ground, the ground height is taken.
        figure.Transform.Position = new Vector3(0f, 6f, 5f);
        host.Step();
        Assert.Equal(0, renderer.LastFrame.Quads.Count);
        // The step reaches only to X 0.5, so at X 4 there is no collider below but the figure's
        // own leg, and the ground height decides.
        RenderSettings.GroundHeight = -1f;
        figure.Transform.Position = new Vector3(4f, 0f, 5f);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(4f, -0.98f, 5f), Centre(OnlyQuad(renderer.LastFrame))) < 1e-5f);
    }

    public static TheoryData<QualityLevel, ShadowQuality, int> ShadowCounts => new()
    {
        // quality, shadow setting, shadows drawn of a near caster and a far one
        { QualityLevel.High, ShadowQuality.All, 2 },
        { QualityLevel.Medium, ShadowQuality.All, 1 },
        { QualityLevel.Low, ShadowQuality.All, 0 },
        { QualityLevel.High, ShadowQuality.HardOnly, 2 },
        { QualityLevel.High, ShadowQuality.Disable, 0 },
    };

    [Theory]
    [MemberData(nameof(ShadowCounts))]
    public void TheQualityLevelAndTheShadowSettingDecideWhichShadowsAreDrawn(QualityLevel quality, ShadowQuality shadows, int drawn)
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        new SceneObject("camera").AddComponent<Camera>();
        AddCaster(new Vector3(0f, 1f, 5f));
        // The casters differ only in their distance along Z, 5 against 40, so the counts 2, 1 and
        // 0 tell the quality levels apart.
        AddCaster(new Vector3(0f, 1f, 40f));
        QualitySettings.Level = quality;
        RenderSettings.Shadows = shadows;
        host.Step();
        Assert.Equal(quality, renderer.LastFrame.Quality);
        Assert.Equal(drawn, renderer.LastFrame.Quads.Count);
    }

    /// <summary>
    /// The stored numbers 0, 1 and 2 select the levels. With nothing stored, or a number outside
    /// that range such as 7 or −1, High applies.
    /// </summary>
    [Theory]
    [InlineData(null, QualityLevel.High)]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(1, QualityLevel.Medium)]
    [InlineData(2, QualityLevel.High)]
    [InlineData(7, QualityLevel.High)]
    [InlineData(-1, QualityLevel.High)]
    public void TheQualityLevelIsTheOptionInThePreferences(int? stored, QualityLevel expected)
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        // A null case leaves the preference unwritten, which is how the default is reached.
        if (stored is { } value)
        {
            Preferences.SetInt(QualitySettings.PreferenceKey, value);
        }

        host.Step();
        Assert.Equal(expected, QualitySettings.Level);
        Assert.Equal(expected, renderer.LastFrame.Quality);

        // At the low level the fog comes nearer, so less is drawn far off.
        Assert.Equal(RenderSettings.FogEndDistance * (expected == QualityLevel.Low ? 0.8f : 1f), renderer.LastFrame.FogEnd, 4);
        // The link runs both ways: setting the level also writes the preference, so it can be read
        // back at once.
        QualitySettings.Level = QualityLevel.Low;
        Assert.Equal((int)QualityLevel.Low, Preferences.GetInt(QualitySettings.PreferenceKey));
    }

    [Fact]
    public void TheSkyRunsFromTheHorizonColourUpToTheClearColour_AndIsDrawnOnlyAboveTheHorizon()
    {
        // Each channel stays below 1, which leaves room for the horizon to be paler in all three.
        var clear = new Color(0.55f, 0.7f, 0.85f);
        var (zenith, horizon) = RenderFrameBuilder.SkyColors(clear);
        Assert.Equal(clear, zenith);
        Assert.True(horizon.R > clear.R && horizon.G > clear.G && horizon.B > clear.B, "the horizon is paler");
        // Black must stay black, or a night sky would glow along its horizon.
        var (_, nightHorizon) = RenderFrameBuilder.SkyColors(Color.Black);
        Assert.Equal(Color.Black, nightHorizon);

        var vertices = new float[SkyGrid.VertexCount * SkyGrid.FloatsPerVertex];
        // Fill returns the grid row at which the sky ends. Pitched 60° down, a view reaching 30°
        // above its centre still ends 30° under the horizon, so the answer is 0; pitched as far
        // up, it is the last row.
        Assert.Equal(0, SkyGrid.Fill(View(60f), 1280, 720, vertices));
        Assert.Equal(SkyGrid.Rows, SkyGrid.Fill(View(-60f), 1280, 720, vertices));
        Assert.True(Vector3.Distance(ColorAt(0, 0), zenith.ToVector3()) < 1e-5f);
        // This refills the same buffer, so the colours read from here on belong to the level view.
        var level = SkyGrid.Fill(View(0f), 1280, 720, vertices);
        Assert.Equal(SkyGrid.Rows / 2, level);

        // Looking level: the top row is sky well above the horizon, the middle row the horizon itself.
        Assert.True(ColorAt(0, SkyGrid.Columns / 2).X < ColorAt(SkyGrid.Rows / 2, SkyGrid.Columns / 2).X);
        Assert.True(Vector3.Distance(ColorAt(SkyGrid.Rows / 2, SkyGrid.Columns / 2), horizon.ToVector3()) < 1e-5f);
        // The bottom row lies below the horizon and holds the horizon's colour too, with no
        // further blend.
        Assert.True(Vector3.Distance(ColorAt(SkyGrid.Rows, 0), horizon.ToVector3()) < 1e-5f);

        // Vertices lie row after row with Columns + 1 in each, as a row of cells has one more
        // corner than cells. The three colour floats follow two others, hence the offsets 2 to 4.
        Vector3 ColorAt(int row, int column)
        {
            var k = ((row * (SkyGrid.Columns + 1)) + column) * SkyGrid.FloatsPerVertex;
            return new Vector3(vertices[k + 2], vertices[k + 3], vertices[k + 4]);
        }

        // A positive turn about X tips +Z towards −Y, so positive degrees look down and negative
        // ones up.
        ViewDraw View(float pitchDown) => new()
        {
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDown * MathF.PI / 180f),
            FieldOfView = 60f,
            SkyZenith = zenith,
            SkyHorizon = horizon,
        };
    }

    [Fact]
    public void FogSettingsAreKeptInOrder()
    {
        var (host, renderer) = CreateHost();
        using var _ = host;
        RenderSettings.FogEndDistance = 30f;
        // The start is put beyond the end of 30 on purpose. Only the order is asserted, not which
        // of the two distances gives way.
        RenderSettings.FogStartDistance = 50f;
        Assert.True(RenderSettings.FogEndDistance > RenderSettings.FogStartDistance);
        // Comparisons with NaN are false, so a NaN that was kept would fail the checks below, as
        // would a negative end.
        RenderSettings.FogStartDistance = float.NaN;
        RenderSettings.FogEndDistance = -4f;
        Assert.True(RenderSettings.FogStartDistance >= 0f && RenderSettings.FogEndDistance > RenderSettings.FogStartDistance);
        new SceneObject("camera").AddComponent<Camera>();
        host.Step();
        // The frame carries the settings unscaled because the level is High here; at Low the end
        // would be 0.8 times as far.
        Assert.Equal((RenderSettings.FogStartDistance, RenderSettings.FogEndDistance), (renderer.LastFrame.FogStart, renderer.LastFrame.FogEnd));
    }
}
