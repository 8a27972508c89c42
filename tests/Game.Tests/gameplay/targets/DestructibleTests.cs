using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// Destructible objects of jointed parts: which parts are joined and how strongly, the rebuild after a part's death
/// (once per <see cref="DestructableSystem.RespawnTimeSec"/>, never at 0), which copies a rebuild keeps, the name
/// lookup, and the faults of a literal reading (joints piling up at each rebuild, a second part of one name ending
/// the rebuild). Parts are half-metre cubes whose boxes are a little larger, so neighbours overlap.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class DestructibleTests
{
    private const float Step = 0.05f;

    [Fact]
    public void TouchingPartsHoldOneJointEachAtTheConnectionForceAndFiveTimesItTowardAnAnchorThatStaysKinematic()
    {
        using var core = CoreHost.Create(Step);
        // An anchor, then two parts in a row; the anchor and the far part do not touch.
        var system = Build(("Anchor", 0f, true), ("Near", 0.5f, false), ("Far", 1f, false));

        Assert.Equal(
            [("Anchor", "Near", 50f), ("Near", "Anchor", 250f), ("Near", "Far", 50f), ("Far", "Near", 50f)],
            Joints(system));
        var parts = Live(system);
        Assert.Equal([true, false, false], parts.Select(p => p.Body!.IsKinematic));
        Assert.Equal(["Near"], parts[0]._connectedToMe.Select(j => j.SceneObject.Name));
        Assert.Equal(["Anchor", "Far"], parts[1]._connectedToMe.Select(j => j.SceneObject.Name));
        Assert.Equal([0.2f, 0.2f, 0.2f], parts.Select(p => p.Body!.Mass));

        // Held by its joints, the row does not sag under its weight.
        core.Step(40);
        Assert.True(Vector3.Distance(parts[2].Transform.Position, new Vector3(1f, 0.25f, 0f)) < 0.05f, "the far part sagged to " + parts[2].Transform.Position);
    }

    [Fact]
    public void ThreeDeathsWithinThirtySecondsGiveOneRebuildThirtySecondsAfterTheFirstAndZeroNeverRebuilds()
    {
        using var core = CoreHost.Create(Step);
        var system = Build(("Anchor", 0f, true), ("A", 0.5f, false), ("B", 1f, false), ("C", 1.5f, false));
        var resets = system.SceneObject.AddComponent<ResetCounter>();
        var parts = Live(system);

        parts[1].DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 1000, Fatality.None);
        core.Step(200);
        parts[2].DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 1000, Fatality.None);
        core.Step(200);
        parts[3].DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 1000, Fatality.None);
        Assert.True(system.resetQueued);

        core.Step(195);
        Assert.Equal(0, resets.Count);
        core.Step(10);
        Assert.Equal(1, resets.Count);
        Assert.False(system.resetQueued);
        Assert.All(Live(system).Skip(1), p => Assert.False(p.Died));
        core.Step(700);
        Assert.Equal(1, resets.Count);

        system.RespawnTimeSec = 0f;
        Live(system)[1].DoHit_RPC(0, Vector3.Zero, Vector3.UnitZ, 0f, 1000, Fatality.None);
        core.Step(1300);
        Assert.Equal(1, resets.Count);
        Assert.False(system.resetQueued);
    }

    [Fact]
    public void APartThatDiesTwiceLetsGoOfItsJointsBothTimesButTellsItsSystemOnceAndAnInvulnerablePartNever()
    {
        using var core = CoreHost.Create(Step);
        var system = Build(("Anchor", 0f, true), ("A", 0.5f, false), ("B", 1f, false));
        var parts = Live(system);
        var told = new List<object?>();
        MessageBus.Subscribe(DestructablePart.PartDieMessage, system.Transform.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture), m => told.Add(m.Sender));
        var first = parts[1]._connectedToMe.ToList();

        parts[1].DoDied_RPC(0, 100, Vector3.Zero, Vector3.UnitZ, Fatality.None, DeathReason.ZeroHealth);
        Assert.All(first, j => Assert.True(j.BreakForce == 0f && j.ConnectedBody is null));

        // A second death command (a joint came to hold it meanwhile): the joint is let go, nobody is told again.
        var again = parts[2].SceneObject.AddComponent<FixedJoint>();
        again.ConnectedBody = parts[1].Body;
        parts[1].ConnectedToMe.Add(again);
        parts[1].DoDied_RPC(0, 100, Vector3.Zero, Vector3.UnitZ, Fatality.None, DeathReason.ZeroHealth);
        Assert.True(again.BreakForce == 0f && again.ConnectedBody is null);
        Assert.Empty(parts[1]._connectedToMe);
        Assert.Equal([parts[1]], told);

        parts[0].DoDied_RPC(0, 100, Vector3.Zero, Vector3.UnitZ, Fatality.None, DeathReason.ZeroHealth);
        Assert.Equal([parts[1]], told);
    }

    [Fact]
    public void ARebuildKeepsACopyMovedByHalfACentimetreAndReplacesOneMovedByTwoWhichFindPartThenFinds()
    {
        using var core = CoreHost.Create(Step);
        var system = Build(("Anchor", 0f, true), ("Kept", 0.5f, false), ("Moved", 1f, false));
        var kept = system.CloneGO![1]!;
        var moved = system.CloneGO[2]!;
        kept.Transform.Position += new Vector3(0.005f, 0f, 0f);
        moved.Transform.Position += new Vector3(0.02f, 0f, 0f);

        system.Reset();
        core.Step();

        Assert.Same(kept, system.CloneGO[1]);
        Assert.NotSame(moved, system.CloneGO[2]);
        Assert.True(moved.IsDestroyed);
        Assert.Equal("Moved", system.CloneGO[2]!.Name);
        Assert.Same(system.CloneGO[2]!.GetComponent<DestructablePart>(), system.FindPart(TextHash.Compute("Moved")));
        Assert.Null(system.FindPart(TextHash.Compute("Nowhere")));
        Assert.Null(((IDestructableSystem)system).FindPart(TextHash.Compute("Nowhere")));

        // The kept copy, half a centimetre off its anchor, is joined to it and to the fresh copy as before.
        Assert.Equal([("Anchor", "Kept", 50f), ("Kept", "Anchor", 250f), ("Kept", "Moved", 50f), ("Moved", "Kept", 50f)], Joints(system));
    }

    [Fact]
    public void AfterThreeRebuildsOfKeptCopiesEachTouchingOrderedPairStillHoldsExactlyOneJoint()
    {
        using var core = CoreHost.Create(Step);
        var system = Build(("Anchor", 0f, true), ("A", 0.5f, false), ("B", 1f, false));
        var once = Joints(system);
        Assert.Equal(4, once.Count);

        for (int i = 0; i < 3; i++)
        {
            system.Reset();
            core.Step();
        }

        Assert.Equal(once, Joints(system));
        Assert.Equal(4, system.JointCount);
        Assert.Equal([1, 2, 1], Live(system).Select(p => p._connectedToMe.Count));
    }

    [Fact]
    public void TwoPartsNamedAlikeAreBothBuiltAndJoinedAndTheDuplicateIsLoggedWithBothNames()
    {
        using var core = CoreHost.Create(Step);
        using var log = Log.Capture();
        var system = Build(("Anchor", 0f, true), ("Twin", 0.5f, false), ("Twin", 1f, false), ("Last", 1.5f, false));

        var parts = Live(system);
        Assert.Equal(4, parts.Count);
        Assert.Same(parts[1], system.FindPart(TextHash.Compute("Twin")));
        Assert.Same(parts[3], system.FindPart(TextHash.Compute("Last")));
        Assert.Equal(3, system._partLookUpByName.Count);
        Assert.Contains(Joints(system), j => j == ("Twin", "Last", 50f));
        Assert.Contains(Joints(system), j => j == ("Last", "Twin", 50f));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("'Twin'", line.Message, StringComparison.Ordinal);
        Assert.Contains("Barricade", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ADyingPartLetsGoOfTheJointsThatHoldItAndTheTestBarricadeJoinsItsTwelveParts()
    {
        using var host = PipelineHost.CreateWithStep(Step, PipelineHost.Template("barricade", File.ReadAllText(BarricadeFile())));
        var barricade = host.Load<Template>("barricade").Instantiate();
        var system = barricade.GetComponent<DestructableSystem>()!;
        host.Step();
        var parts = Live(system);
        Assert.Equal(12, parts.Count);
        Assert.Equal(4, parts.Count(p => p.Invulnerable && p.Body!.IsKinematic));
        Assert.All(parts.Where(p => !p.Invulnerable), p => Assert.False(p.Body!.IsKinematic));
        Assert.All(parts, p => Assert.InRange(p.CurHealth, p.MinRandomHealth, p.MaxRandomHealth - 1));

        // Blocks of a row and column hold each other; a corner of the boxes overlaps too, so diagonals do as well.
        var middle = parts.Single(p => p.SceneObject.Name == "Block_1_1");
        Assert.Equal(8, middle._connectedToMe.Count);
        var holders = middle._connectedToMe.ToList();
        host.Step(20);
        Assert.True(Vector3.Distance(middle.Transform.Position, new Vector3(-0.25f, 0.75f, 0f)) < 0.05f, "the wall sagged: " + middle.Transform.Position);

        middle.DoHit_RPC(0, middle.Transform.Position, Vector3.UnitZ, 0f, 100, Fatality.None);

        Assert.True(middle.Died);
        Assert.Empty(middle._connectedToMe);
        Assert.All(holders, j => Assert.True(j.IsDestroyed || (j.BreakForce == 0f && j.ConnectedBody is null)));
        // A holder that can move breaks its joint in the next step; an anchor's joint, now tied to the world, holds
        // a kinematic body in place and so carries nothing, and the next rebuild takes it away.
        host.Step(2);
        Assert.All(holders, j => Assert.True(j.IsDestroyed || (j.SceneObject.GetComponent<Rigidbody>()!.IsKinematic && j.ConnectedBody is null)));
        Assert.Equal(5, holders.Count(j => j.IsDestroyed));
        Assert.True(system.resetQueued);
    }

    /// <summary>
    /// A system at the origin whose parts stand in a row along +X, each a half-metre cube (box 2 % larger) with a
    /// kinematic body, built inactive and then enabled, so the system copies and joins them as at run time.
    /// </summary>
    internal static DestructableSystem Build(params (string Name, float X, bool Anchor)[] parts)
    {
        var root = new SceneObject("Barricade");
        root.SetActive(false);
        var system = root.AddComponent<DestructableSystem>();
        foreach (var (name, x, anchor) in parts)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3(x, 0.25f, 0f);
            part.Transform.LocalScale = new Vector3(0.5f);
            part.AddComponent<MeshRenderer>();
            part.AddComponent<BoxCollider>().Size = new Vector3(1.02f);
            part.AddComponent<Rigidbody>().IsKinematic = true;
            part.AddComponent<DestructablePart>().Invulnerable = anchor;
        }

        root.SetActive(true);
        return system;
    }

    /// <summary>The live parts, in template order.</summary>
    internal static List<DestructablePart> Live(DestructableSystem system) =>
        system.CloneGO!.Select(c => c!.GetComponent<DestructablePart>()!).ToList();

    /// <summary>Every joint that holds, as (part holding it, part held, break force), in part order.</summary>
    private static List<(string, string, float)> Joints(DestructableSystem system) =>
        system.CloneGO!
            .SelectMany(c => c!.Components.OfType<FixedJoint>())
            .Where(j => !j.IsDestroyed)
            .Select(j => (j.SceneObject.Name, j.ConnectedBody!.SceneObject.Name, j.BreakForce))
            .ToList();

    internal static string BarricadeFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "assets", "test", "barricade_test.template.json");
            if (File.Exists(file))
            {
                return file;
            }
        }

        throw new FileNotFoundException("assets/test/barricade_test.template.json");
    }
}

/// <summary>Counts the "OnReset" notices its object hears.</summary>
internal sealed class ResetCounter : Component
{
    public int Count { get; private set; }

    public void OnReset() => Count++;
}
