/*
 * Checks lookups over AssetReferences tables reached by two routes: the static list Theme.asset,
 * filled by scene-placed Theme components, and AssetTheme.globalAssetRefs. Tables are built in
 * code and either registered by stepping a frame or added to the lists directly, then queried for
 * a weapon's magazine or a player model. Both lookups walk tables in list order and stop at the
 * first usable answer. Because the lists are static, the tests call Theme.ResetState before
 * relying on their contents.
 */
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>The scene-placed asset tables (<see cref="Theme"/>) and the weapon-to-magazine lookups over both kinds of tables.</summary>
[Collection(CoreStatics.Name)]
public sealed class ThemeLookupTests
{
    /// <summary>
    /// Builds a table from weapon and magazine keys. A null in a pair leaves that reference itself
    /// null, which differs from a reference whose key is 0, and the lookup has to cope with both.
    /// </summary>
    private static AssetReferences Table(string name, params (int? Weapon, int? Magazine)[] pairs)
    {
        var table = new SceneObject(name).AddComponent<AssetReferences>();
        table.WeaponMagPairList = new WeaponMagPairList
        {
            list = pairs.Select(p => new WeaponMagPairList.WeaponMagResPair
            {
                weaponResID = p.Weapon is { } w ? new AssetReferenceResID { ResIDKey = w } : null,
                magResID = p.Magazine is { } m ? new AssetReferenceResID { ResIDKey = m } : null,
            }).ToList(),
        };
        return table;
    }

    [Fact]
    public void ASceneThemeRegistersItsTableOnceAtItsFirstFrameAndATableAlreadyListedIsNotListedAgain()
    {
        using var core = CoreHost.Create();
        Theme.ResetState();
        var table = Table("scene table", (101, 201));
        var first = new SceneObject("theme 1").AddComponent<Theme>();
        first.assetReferencesObj = table;
        var second = new SceneObject("theme 2").AddComponent<Theme>();
        second.assetReferencesObj = table;
        var empty = new SceneObject("theme 3").AddComponent<Theme>();
        // Adding the component does not register anything; that waits for the first frame, which
        // is why the table can be assigned after AddComponent.
        Assert.Empty(Theme.asset);

        core.Step();
        // Two themes share one table, so the list holds it once. Both still count as added, while
        // the theme without a table does not.
        Assert.Equal([table], Theme.asset);
        Assert.True(first.added && second.added);
        Assert.False(empty.added);

        // A theme that registered once does not register again, even if its table left the list.
        Theme.asset.Clear();
        // Switching the component off and on would trigger a second registration if the added flag
        // did not prevent it.
        first.Enabled = false;
        first.Enabled = true;
        core.Step(2);
        Assert.Empty(Theme.asset);
        Theme.ResetState();
    }

    /// <summary>
    /// 101 is in both tables and takes 201 from the first, not 222. 102 has key 0 and no other
    /// entry, so it stays 0. 103 passes over a pair without a magazine to reach 303, 104 is found
    /// in the second table, and 999 is in neither.
    /// </summary>
    public static TheoryData<int, int> Magazines => new()
    {
        { 101, 201 },
        { 102, 0 },
        { 103, 303 },
        { 104, 404 },
        { 999, 0 },
    };

    [Theory]
    [MemberData(nameof(Magazines))]
    public void AWeaponsMagazineIsTheFirstPositiveAnswerOfTheTablesInTheirOrder(int weapon, int magazine)
    {
        using var core = CoreHost.Create();
        Theme.ResetState();

        // The first table has no magazine for 103 (a pair without one) and none at all for 104.
        var first = Table("first", (101, 201), (102, 0), (103, null), (null, 500));
        var second = Table("second", (101, 222), (103, 303), (104, 404));
        var withoutList = new SceneObject("no list").AddComponent<AssetReferences>();
        // The table without a pair list goes first, so a lookup that failed or stopped there would
        // never reach the real answers behind it.
        AssetTheme.globalAssetRefs.AddRange([withoutList, first, second]);
        Theme.asset.AddRange([withoutList, first, second]);

        Assert.Equal(magazine, AssetTheme.FindMagResIDByWeaponResId(weapon));
        Assert.Equal(magazine, Theme.FindMagResIDByWeaponResId(weapon));
        Assert.Equal(0, withoutList.FindMagResIDByWeaponResId(weapon));
        Theme.ResetState();
    }

    [Fact]
    public void WithoutTablesNoWeaponHasAMagazine()
    {
        using var core = CoreHost.Create();
        Theme.ResetState();
        Assert.Equal(0, AssetTheme.FindMagResIDByWeaponResId(101));
        Assert.Equal(0, Theme.FindMagResIDByWeaponResId(101));
    }

    /// <summary>
    /// A player model is found by its reference or by its resource-id asset's key, in table order then model order;
    /// a negative key never matches, and an id no model has answers none.
    /// </summary>
    [Fact]
    public void APlayerModelIsTheFirstWhoseReferenceOrResourceKeyIsTheId()
    {
        using var core = CoreHost.Create();
        Theme.ResetState();
        var first = new SceneObject("first").AddComponent<AssetReferences>();
        // The list starts with a null entry, which the search must step over to reach the models
        // after it.
        first.playerModels =
        [
            null!,
            new AssetReferences.PlayerModel { playerResReference = 10 },
            new AssetReferences.PlayerModel { playerResReference = 11, playerResID = new AssetReferenceResID { ResIDKey = 20 } },
            new AssetReferences.PlayerModel { playerResReference = 12, playerResID = new AssetReferenceResID { ResIDKey = -1 } },
        ];
        var second = new SceneObject("second").AddComponent<AssetReferences>();
        second.playerModels =
        [
            new AssetReferences.PlayerModel { playerResReference = 20 },
            new AssetReferences.PlayerModel { playerResReference = 30 },
        ];
        AssetTheme.globalAssetRefs.AddRange([first, second]);

        Assert.Same(first.playerModels[1], AssetTheme.FindPlayerModelAsset(10));
        // Id 20 matches twice: as the resource key of a model in the first table and as the
        // reference of one in the second. Table order decides, even though the second is a direct
        // reference match.
        Assert.Same(first.playerModels[2], AssetTheme.FindPlayerModelAsset(20));
        Assert.Same(second.playerModels[1], AssetTheme.FindPlayerModelAsset(30));
        // A key of -1 converted to uint would equal uint.MaxValue, so this shows that negative
        // keys are excluded before the comparison.
        Assert.Null(AssetTheme.FindPlayerModelAsset(uint.MaxValue));
        Assert.Null(AssetTheme.FindPlayerModelAsset(40));
        Theme.ResetState();
    }
}
