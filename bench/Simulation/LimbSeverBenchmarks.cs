using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Characters;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.Simulation;

/// <summary>
/// A limb hit that severs, on capsule-figure monsters whose 16 body parts are severable limbs: the health
/// component's limb road (limb found in the cache, the body-part factor, the limb's health) severs the left upper
/// arm, whose piece (the arm, the forearm and the hand, baked as three pooled pieces) is taken from the pool and
/// thrown. <see cref="HitThatSevers"/> severs the arm of each of 100 figures once per iteration, the figures made
/// whole and the pieces given back to the pool before each iteration (not measured); <see cref="SeverAndMakeWhole"/>
/// severs one figure's arm and restores it at once (the manager's reset of 16 limbs and its ragdoll, the pool taking
/// the pieces back); <see cref="HitThatDoesNotSever"/> is the limb road with dismembering not allowed, beside them.
/// <see cref="HitThatSeversAfterAFrame"/> is <see cref="HitThatSevers"/> with one frame after the figures are made
/// whole: without it the first sever's physics flush also takes up the colliders of every restored figure, and the
/// expiry routines the pool's release ended wait, unswept, for a frame that never comes (each new one then takes a
/// new entry of the routine scheduler).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LimbSeverBenchmarks
{
    private const int Figures = 100;
    private const int WarmUpPasses = 10;
    private const int WarmUpPauseMilliseconds = 150;

    private readonly HealthManager[] healths = new HealthManager[Figures];
    private readonly DismemberManager[] managers = new DismemberManager[Figures];
    private readonly GenericDismembering[] arms = new GenericDismembering[Figures];
    private readonly LimbRecord[] records = new LimbRecord[Figures];
    private HeadlessHost? host;
    private LimbPiecePool? pool;

    [GlobalSetup]
    public void Setup()
    {
        Log.Console.MinimumLevel = LogLevel.Warning;
        host = new HeadlessHost();
        SceneManager.CreateScene("bench");
        for (int i = 0; i < Figures; i++)
        {
            var figure = CapsuleFigure.Create("Monster", new Vector3(i, 0f, 0f), Quaternion.Identity, new Color(0.8f, 0.1f, 0.1f));
            figure.SceneObject.SetActive(false);
            figure.SceneObject.AddComponent<CapsuleFigureLimbs>();
            managers[i] = figure.SceneObject.AddComponent<DismemberManager>();
            healths[i] = figure.SceneObject.AddComponent<HealthManager>();
            healths[i].genericHealth = int.MaxValue;
            figure.SceneObject.SetActive(true);
            if (!healths[i].FindLimbByHash(TextHash.Compute("UpperArm_L"), out records[i]) || records[i].gd is not GenericDismembering arm)
            {
                throw new InvalidOperationException("the figure has no left upper arm limb");
            }

            arms[i] = arm;
        }

        pool = LimbPiecePool.Shared;

        // Fill the pool and every list to its steady size, and run the sever often enough, with pauses, for the
        // runtime to replace its first quick compilation with the optimised one, as it has in a game that has run
        // for a while. The short job runs a method with an iteration setup only seven times, all within a fraction
        // of a second: without this the figures were those of the unoptimised code (about ten times slower).
        for (int pass = 0; pass < WarmUpPasses; pass++)
        {
            for (int round = 0; round < 5; round++)
            {
                MakeEveryFigureWhole();
                SeverEveryFigure();
                host.Step();
            }

            Thread.Sleep(WarmUpPauseMilliseconds);
        }

        MakeEveryFigureWhole();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [IterationSetup(Target = nameof(HitThatSevers))]
    public void MakeEveryFigureWhole()
    {
        for (int i = 0; i < Figures; i++)
        {
            managers[i].ResetLimbs();
        }

        pool!.ReleaseAll();
    }

    /// <summary>
    /// As <see cref="MakeEveryFigureWhole"/>, then one frame: the physics world takes up the restored figures'
    /// colliders at its step, and the routine scheduler sweeps the ended expiry routines, as frames do in a game
    /// between one figure's restoring and the next severing.
    /// </summary>
    [IterationSetup(Target = nameof(HitThatSeversAfterAFrame))]
    public void MakeEveryFigureWholeAndStep()
    {
        MakeEveryFigureWhole();
        host!.Step();
    }

    [Benchmark(OperationsPerInvoke = Figures)]
    public void HitThatSevers() => SeverEveryFigure();

    [Benchmark(OperationsPerInvoke = Figures)]
    public void HitThatSeversAfterAFrame() => SeverEveryFigure();

    [Benchmark]
    public void SeverAndMakeWhole()
    {
        Sever(0);
        managers[0].ResetLimbs();
        pool!.ReleaseAll();
    }

    [Benchmark(Baseline = true)]
    public void HitThatDoesNotSever()
    {
        healths[0].CurHealth = int.MaxValue;
        healths[0].DoLimbHit_RPC(0, new Vector3(-0.3f, 1.3f, 0f), -Vector3.UnitX, 1f, 40, false, records[0], false, 0, DRCTAG.DRCTAG_DEFAULT, Fatality.None);
    }

    private void SeverEveryFigure()
    {
        for (int i = 0; i < Figures; i++)
        {
            Sever(i);
        }
    }

    private void Sever(int i)
    {
        healths[i].CurHealth = int.MaxValue;
        healths[i].DoLimbHit_RPC(0, new Vector3(i - 0.3f, 1.3f, 0f), -Vector3.UnitX, 1f, 40, true, records[i], false, 0, DRCTAG.DRCTAG_DEFAULT, Fatality.None);
        if (!arms[i].died)
        {
            throw new InvalidOperationException("the hit did not sever the arm");
        }
    }
}
