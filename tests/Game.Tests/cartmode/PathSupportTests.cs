using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Splines;
using Quillfrost.Cartmode;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

[Collection(CoreStatics.Name)]
public sealed class PathSupportTests
{
    [Fact]
    public void TheBlockerTrailsThreeMetresBehindThePlayer_NeverBack_AndStartsOverWithEachEnteredSegment()
    {
        using var road = new Road(CartStage.StraightKey);
        var blocker = new SceneObject("blocker").AddComponent<PlayerBlocker>();
        Assert.True(blocker.IsDone());
        blocker.Load();
        Assert.Equal(Vector3.Zero, blocker.Transform.Position);

        // Walking on: three metres behind, once the player is three metres along.
        road.WalkTo(blocker, 1f, 10f);
        Assert.Equal(7f, blocker.Transform.Position.Z, 2);

        // Walking back within the segment: the blocker stays.
        road.WalkTo(blocker, 10f, 5f);
        Assert.Equal(7f, blocker.Transform.Position.Z, 2);

        // On into the next segments, the first of which is then deleted: global percents shrink, and still it follows.
        var resets = new List<double>();
        road.WalkTo(blocker, 5f, 50f, () => resets.Add(blocker.lastGlobalPercent));
        Assert.Equal(47f, blocker.Transform.Position.Z, 2);
        Assert.True(road.Generator.segments[0].index > 0, "the first segment was never deleted");
        Assert.True(resets.Zip(resets.Skip(1)).Any(p => p.Second < p.First), "the mark never started over");
    }

    [Fact]
    public void ThePlayersRotationLimitRunsAlongThePathWhereThePlayerIs()
    {
        using var road = new Road(CartStage.StraightKey, CartStage.RightKey);
        var cart = CartStage.Cart(Vector3.Zero, Quaternion.Identity, visuals: false);
        road.Asset.cart = cart;
        var holder = new SceneObject("limit");
        holder.SetActive(false);
        var limit = holder.AddComponent<PlayerArcadeCarRotationLimit>();
        limit.spa = road.Asset;
        holder.SetActive(true);
        Assert.Same(limit, cart.limitData);

        // Without a projection (or one that has found no place yet) the limit is the world's.
        var unplaced = new SceneObject("unplaced").AddComponent<PlayerArcadeCarRotationLimit>();
        Assert.Equal((Vector3.UnitZ, Quaternion.Identity), (unplaced.GetLimitAxis(), unplaced.GetDefaultRotation()));

        // Half way round the curve after the straight: the path runs 22.5° right of +Z.
        var curve = road.Generator.segments[1];
        var halfWay = curve.path!.EvaluatePosition(0.5);
        road.Player.Transform.Position = halfWay + new Vector3(0f, 0.5f, 0f);
        road.Host.Step();
        var axis = limit.GetLimitAxis();
        Assert.Equal(road.Player.result.forward, axis);
        Assert.InRange(MathF.Atan2(axis.X, axis.Z) * 180f / MathF.PI, 22f, 23f);
        Assert.Equal(axis, Vector3.Transform(Vector3.UnitZ, limit.GetDefaultRotation()), new Near(1e-4f));
    }

    /// <summary>A generated road of the stage's templates (in order), the run time with a player asset set and the player's projection.</summary>
    private sealed class Road : IDisposable
    {
        public Road(params string[] keys)
        {
            CoreHost.ResetStatics();
            Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02 });
            SceneManager.CreateScene("road");
            var catalog = new ContentCatalog();
            CartStage.AddRoadTemplates(catalog);
            Assets.UseCatalog(catalog);
            Assets.BackgroundReads = false;
            var handles = keys.Select(k => Assets.LoadAsync<Template>(k)).ToArray();
            Host.Step();
            Generator = new SceneObject("path").AddComponent<LevelGenerator>();
            Generator.buildOnAwake = false;
            Generator.generateSegmentsAhead = 3;
            Generator.maxSegmentsBehind = 1;
            Generator.levels.Add(new Level { sequences = [new SegmentSequence { segments = [.. handles.Select(h => h.Result)] }] });
            Generator.StartGeneration();
            var runTime = new SceneObject("run time").AddComponent<CartwhirlGameRunTime>();
            Asset = new SceneObject("player asset").AddComponent<ScenePlayerAsset>();
            Player = new SceneObject("player").AddComponent<ProjectedPlayer>();
            Asset.projectedPlayer = Player;
            runTime.scenePlayerAsset = Asset;
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public LevelGenerator Generator { get; }

        public ScenePlayerAsset Asset { get; }

        public ProjectedPlayer Player { get; }

        /// <summary>Moves the player along the road's centre in half-metre steps, a frame a step; the blocker only watches.</summary>
        public void WalkTo(PlayerBlocker blocker, float from, float to, Action? afterStep = null)
        {
            _ = blocker;
            var step = to > from ? 0.5f : -0.5f;
            for (var z = from; step > 0f ? z <= to : z >= to; z += step)
            {
                Player.Transform.Position = new Vector3(0f, 0.5f, z);
                Host.Step();
                afterStep?.Invoke();
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            CoreHost.ResetStatics();
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
