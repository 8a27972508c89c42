/*
 * Tests the condition classes by evaluating them directly. Counting leaves show both the answer of
 * a combination and which children it asked, while the player count and short game conditions are
 * asked again after each change to the state they read. That state is static, so the tests that
 * need it create a host first and dispose it at the end.
 */
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The conditions: the two combinations with their early stop, the player count and the short game.</summary>
[Collection(CoreStatics.Name)]
public sealed class ConditionTests
{
    /// <summary>A condition with a fixed answer that counts how often it was asked.</summary>
    private sealed class Counted(bool answer) : Condition
    {
        /// <summary>
        /// The count proves the early stop: a child after the deciding one must still read 0.
        /// </summary>
        public int Asked { get; private set; }

        public override bool Evaluate()
        {
            Asked++;
            return answer;
        }
    }

    [Theory]
    [InlineData("and", "", true, "")]
    [InlineData("or", "", false, "")]
    [InlineData("and", "TT", true, "11")]
    [InlineData("and", "TFT", false, "110")]
    [InlineData("and", "FT", false, "10")]
    [InlineData("or", "FF", false, "11")]
    [InlineData("or", "FTF", true, "110")]
    [InlineData("or", "TF", true, "10")]
    [InlineData("and", "T-", false, "1")]
    [InlineData("or", "-T", true, "1")]
    public void CombinationsAskInOrderAndStopAtTheFirstAnswerThatDecides(string kind, string children, bool expected, string askedCounts)
    {
        // T and F are children with that answer, '-' a missing entry; the asked counts leave the missing ones out.
        var conditions = children.Select(c => c == '-' ? null : new Counted(c == 'T')).ToArray();
        Condition combined = kind == "and" ? new AndCondition { cons = conditions } : new OrCondition { cons = conditions };

        Assert.Equal(expected, combined.Evaluate());
        // The counts are joined into one string of digits. For "and" over TFT the first two
        // children are asked and the third is not, giving "110". A missing entry counts as a
        // failure: it ends "and" over T- after one question, but lets "or" over -T go on to its T.
        Assert.Equal(askedCounts, string.Concat(conditions.OfType<Counted>().Select(c => c.Asked)));
    }

    [Fact]
    public void NestedCombinationsFormATree()
    {
        // and(or(F, T), or(F, F)): the first branch passes on its second leaf, the second fails after both.
        var leaves = new[] { new Counted(false), new Counted(true), new Counted(false), new Counted(false) };
        // Each leaf is expected to be asked exactly once: the first "or" needs its second leaf to
        // pass, and the second has to try both before it can fail.
        var tree = new AndCondition { cons = [new OrCondition { cons = [leaves[0], leaves[1]] }, new OrCondition { cons = [leaves[2], leaves[3]] }] };
        Assert.False(tree.Evaluate());
        Assert.All(leaves, l => Assert.Equal(1, l.Asked));
    }

    [Fact]
    public void ThePlayerCountConditionHoldsForExactlyItsCount()
    {
        using var host = NetObjHost.Create();
        var twoPlayers = new PlayerCountCondition { requiredPlayerCount = 2 };
        // The first answer is taken with no players, so the list holds the answers for 0, 1, 2 and
        // 3 shells in that order.
        var answers = new List<bool> { twoPlayers.Evaluate() };
        for (int id = 1; id <= 3; id++)
        {
            var sync = new EntityClientSync();
            sync.state.eid = (ulong)id;
            sync.state.avatarID = (ulong)(500 + id);
            NetObjManager.BuildPlayerShell(sync);
            answers.Add(twoPlayers.Evaluate());
        }

        // The last false, at three players, shows that the count is compared for equality and is
        // not a minimum.
        Assert.Equal([false, false, true, false], answers);
    }

    [Fact]
    public void TheShortGameConditionComparesWithTheInstalledMode()
    {
        using var host = CoreHost.Create();
        var runTime = GameRunTime.Instance!;
        var shortGame = new ShortGameCondition { isShortGame = true };
        var regularGame = new ShortGameCondition { isShortGame = false };

        // Without a mode the game is not short.
        Assert.Equal((false, true), (shortGame.Evaluate(), regularGame.Evaluate()));
        // The same two condition objects are asked after each switch of mode, so an answer kept
        // from an earlier call would be caught.
        runTime.SetGameMode(new LocalOperatorArcadeGameMode());
        Assert.Equal((true, false), (shortGame.Evaluate(), regularGame.Evaluate()));
        runTime.SetGameMode(new SimulationGameMode());
        Assert.Equal((false, true), (shortGame.Evaluate(), regularGame.Evaluate()));
    }

    [Fact]
    public void TheBaseConditionHasNoAnswerLogsItsKeyAndFails()
    {
        using var host = CoreHost.Create();
        using var log = Log.Capture();
        Assert.False(new Condition().Evaluate());
        Assert.Contains(log.Messages, m => m.Contains("has no answer", StringComparison.Ordinal));
    }
}
