using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Splines;

namespace Engine.Tests.Splines;

/// <summary>
/// A headless loop with segment templates made from text: "straight" (a course of <see cref="StraightLength"/> m
/// along +Z), "right" (a quarter circle of radius <see cref="CurveRadius"/> turning right, a metre of straight before and after) and "marked" (a straight
/// one whose segment counts its deletions), and a generator over them.
/// </summary>
internal sealed class PathFixture : IDisposable
{
    public const float StraightLength = 10f;
    public const float CurveRadius = 10f;

    public PathFixture(double frameStep = 0.02)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = frameStep });
        SceneManager.CreateScene("path");
        Engine.Assets.Assets.Types.Register(typeof(CountedSegment));
        var catalog = new ContentCatalog();
        catalog.AddText("straight", ContentKind.Template, Segment("Straight", "LevelSegment", [Vector3.Zero, new Vector3(0f, 0f, StraightLength)]));
        // A quarter circle between a metre of straight on each side, so that it starts along +Z and ends along +X.
        var arc = new Vector3[11];
        arc[0] = Vector3.Zero;
        for (var i = 0; i <= 8; i++)
        {
            var angle = i / 8f * MathF.PI / 2f;
            arc[i + 1] = new Vector3(CurveRadius * (1f - MathF.Cos(angle)), 0f, 1f + (CurveRadius * MathF.Sin(angle)));
        }

        arc[10] = new Vector3(CurveRadius + 1f, 0f, CurveRadius + 1f);
        catalog.AddText("right", ContentKind.Template, Segment("Right", "LevelSegment", arc));
        catalog.AddText("marked", ContentKind.Template, Segment("Marked", nameof(CountedSegment), [Vector3.Zero, new Vector3(0f, 0f, StraightLength)]));
        Engine.Assets.Assets.UseCatalog(catalog);
        Engine.Assets.Assets.BackgroundReads = false;
        var straight = Engine.Assets.Assets.LoadAsync<Template>("straight");
        var right = Engine.Assets.Assets.LoadAsync<Template>("right");
        var marked = Engine.Assets.Assets.LoadAsync<Template>("marked");
        Host.Step();
        Straight = straight.Result!;
        Right = right.Result!;
        Marked = marked.Result!;
    }

    public HeadlessHost Host { get; }

    public Template Straight { get; }

    public Template Right { get; }

    public Template Marked { get; }

    /// <summary>A generator (not started) whose one level is the templates in order, over and over.</summary>
    public LevelGenerator Generator(params Template[] templates)
    {
        var generator = new Engine.Runtime.SceneObject("Generator").AddComponent<LevelGenerator>();
        generator.buildOnAwake = false;
        generator.levels.Add(new Level { title = "one", sequences = [new SegmentSequence { segments = [.. templates] }] });
        return generator;
    }

    public void Dispose() => Host.Dispose();

    private static string Segment(string name, string type, Vector3[] points)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $$"""{ "name": "{{name}}", "components": [ { "$type": "{{type}}" } ], "children": [ { "name": "Course", "components": [ { "$type": "SplineComputer" } ], "children": [""");
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            text.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? "," : "")}} { "name": "P{{i}}", "position": [{{p.X}}, {{p.Y}}, {{p.Z}}], "components": [ { "$type": "SplinePoint" } ] }""");
        }

        text.Append("] } ] }");
        return text.ToString();
    }
}

/// <summary>A segment that counts how often the generator told it of its deletion.</summary>
public sealed class CountedSegment : LevelSegment
{
    public int deletions { get; set; }

    public override void BeforeSegementDelete() => deletions++;
}
