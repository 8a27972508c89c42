/*
 * Tests how a guarded choice is resolved: a list pairs each asset with a condition, and a resolver
 * walks it and overwrites the caller's variable when a condition passes. The single and the pair
 * resolver get lists built from the same string of letters, so both forms must agree. Later tests
 * read the captured log for choices without a condition, and pick spawn options loaded from JSON
 * settings by player count. The hosts set up static state, so each is made first, and the shared
 * collection keeps these classes from running in parallel.
 */
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>Choices by the first passing condition, in both forms, and options by player count.</summary>
[Collection(CoreStatics.Name)]
public sealed class ChoiceTests
{
    private sealed class Fixed(bool answer) : Condition
    {
        public override bool Evaluate() => answer;
    }

    private sealed class Asset(string name)
    {
        public override string ToString() => name;
    }

    [Theory]
    [InlineData("FT T", "b")]
    [InlineData("TT", "a")]
    [InlineData("FF", "default")]
    [InlineData("", "default")]
    [InlineData("-T", "b")]
    [InlineData("F-", "default")]
    public void TheFirstChoiceWhoseConditionPassesIsTakenElseTheCallersDefault(string conditions, string expected)
    {
        // One choice per letter (a, b, c, …): T and F a condition with that answer, '-' none; a space a missing entry.
        using var host = CoreHost.Create();
        using var log = Log.Capture();
        var choices = conditions.Select((c, i) => c == ' ' ? null : new DataAssetWithCondition<Asset>
        {
            condition = c == '-' ? null : new Fixed(c == 'T'),
            dataAsset = new Asset(((char)('a' + i)).ToString()),
        }).ToList();
        // The second asset carries the capital of the first one's letter, so a result mixed from
        // two entries, such as b with A, would show.
        var pairs = conditions.Select((c, i) => c == ' ' ? null : new DataAssetPairWithCondition<Asset, Asset>
        {
            condition = c == '-' ? null : new Fixed(c == 'T'),
            dataAsset = new Asset(((char)('a' + i)).ToString()),
            dataAsset2 = new Asset(((char)('A' + i)).ToString()),
        }).ToList();

        // The variable goes in holding the default and is passed by reference; a pass that finds
        // nothing has to leave it as it was.
        Asset? single = new("default");
        DataAssetResolver.GetFirstPass(choices, ref single);
        Asset? first = new("default"), second = new("DEFAULT");
        DataAssetPairResolver.GetFirstPass(pairs, ref first, ref second);

        Assert.Equal(expected, single!.ToString());
        Assert.Equal((expected, expected == "default" ? "DEFAULT" : expected.ToUpperInvariant()), (first!.ToString(), second!.ToString()));

        // A choice without a condition is an authoring error, logged once per pass, and passed over.
        Assert.Equal(conditions.Contains('-') ? 2 : 0, log.Messages.Count(m => m.StartsWith(DataAssetResolver.MissingCondition, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheMissingConditionLineNamesWhatHoldsTheList()
    {
        using var host = CoreHost.Create();
        using var log = Log.Capture();
        // The component's object gets a name because the log line is expected to give scene,
        // object and component type; a holder that is no component is named by its type alone.
        var spawner = new SceneObject("Crate Spawner").AddComponent<PropMarker>();
        List<DataAssetWithCondition<Asset>?> choices = [new() { dataAsset = new Asset("a") }];
        Asset? target = null;

        DataAssetResolver.GetFirstPass(choices, ref target, spawner);
        DataAssetResolver.GetFirstPass(choices, ref target, new RandomSpawnScriptable { });

        Assert.Null(target);
        Assert.Equal(
            [
                "A condition-guarded choice has no condition: choice 0 of Core test/Crate Spawner (PropMarker)",
                "A condition-guarded choice has no condition: choice 0 of RandomSpawnScriptable",
            ],
            log.Messages.Where(m => m.StartsWith(DataAssetResolver.MissingCondition, StringComparison.Ordinal)));
    }

    [Fact]
    public void SpawnOptionsFromContentAreChosenByTheirPlayerCount()
    {
        using var host = PipelineHost.Create(
            PipelineHost.Settings("group_small", """{ "$type": "RandomSpawnGroup", "spawns": [] }"""),
            PipelineHost.Settings("option_one", """{ "$type": "SpawnOption", "playerCount": 1, "group": "group_small" }"""),
            PipelineHost.Settings("option_three", """{ "$type": "SpawnOption", "playerCount": 3, "difficulty": "AD_HARD" }"""),
            PipelineHost.Settings("option_two", """{ "$type": "SpawnOption", "playerCount": 2 }"""));
        RequirementInterface[] options = [host.Load<SpawnOption>("option_one"), host.Load<SpawnOption>("option_three"), host.Load<SpawnOption>("option_two")];

        int index = -1;
        Assert.True(Utls.FindIndexMatchRequirement(2, options, ref index));
        Assert.Equal("option_two", ((SpawnOption)options[index]).Key);
        // No option asks for 9 players. The expected index 1 is the option for 3, which is the
        // largest count but neither the first nor the last entry, so falling back by position
        // would fail here.
        Assert.True(Utls.FindIndexMatchRequirement(9, options, ref index));
        Assert.Equal((ADMIN_DIFFICULTY.AD_HARD, 1), (((SpawnOption)options[index]).difficulty, index));
        Assert.Equal("group_small", ((SpawnOption)options[0]).group!.Key);
    }
}
