/*
 * Drives GameManager through a test host and checks which region entries, product setting and
 * language state come out. Each test gives the run time a ProductSetting through InitOnce, or the
 * manager a productSettingMap, before it asks, because the answers are worked out from that data
 * together with the system language and the command line. Those last two are static state, so the
 * class joins the CoreStatics collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using Engine.Localization;
using Engine.Runtime;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>The servers offered by language and "-beta", the one to use, and the product by "-adm".</summary>
[Collection(CoreStatics.Name)]
public class ServerListTests
{
    /// <summary>
    /// An empty languages array makes a branch that matches any language. Each region's address is
    /// derived from its name, so "eu" gets "eu.example".
    /// </summary>
    private static RegionBranchesList.RegionBranches Branch(string[] languages, params string[] regions) => new()
    {
        matchAnyLanguages = [.. languages],
        Regions = regions.Select(r => new RegionBranchesList.ServerEntry { regionName = r, regionAddress = r + ".example" }).ToArray(),
    };

    /// <summary>
    /// The order of the branches is part of the expected results: an English system gets eu, us,
    /// any and a Chinese one cn, any. The first beta branch is limited to Chinese, so a language
    /// filter on the beta list would show up on an English system as b4 alone.
    /// </summary>
    private static ProductSetting Product() => new()
    {
        serverlist = new RegionBranchesList
        {
            list =
            [
                Branch(["English"], "eu", "us"),
                Branch(["Chinese (Simplified)"], "cn"),
                Branch([], "any"),
            ],
        },
        beta_serverlist = new RegionBranchesList { list = [Branch(["Chinese (Simplified)"], "b1", "b2", "b3"), Branch([], "b4")] },
    };

    /// <summary>
    /// Keeps the order of the list, so the assertions check the sequence as well as the content.
    /// </summary>
    private static List<string> Names(GameManager manager) => manager.GetServerList().Select(e => e.regionName).ToList();

    [Fact]
    public void OnAnEnglishSystemTheEnglishAndTheAnyLanguageBranchesAreOffered()
    {
        using var options = OptionsHost.Create();
        options.RunTime.InitOnce(Product());
        Assert.Equal(["English"], options.Manager.serverRegionFilter);
        Assert.Equal(["eu", "us", "any"], Names(options.Manager));
        // On an English system the key has no language suffix; the Chinese case below appends one.
        Assert.Equal("ServerRegion", GameManager.k_ServerRegionKey);
    }

    [Fact]
    public void OnAChineseSystemAnEnglishOnlyBranchIsSkippedAndTheRegionKeyAndLanguageFollow()
    {
        using var core = CoreHost.Create();
        // The override and the product are both set before the manager component exists, so
        // whatever it reads while starting already sees a Chinese system.
        GameManager.SystemLanguageOverride = "zh-CN";
        GameRunTime.Instance!.InitOnce(Product());
        var manager = new SceneObject("Manager").AddComponent<GameManager>();
        Assert.Equal(["cn", "any"], Names(manager));
        Assert.Equal("ServerRegion_Chinese (Simplified)", GameManager.k_ServerRegionKey);
        Assert.Equal("Chinese (Simplified)", Preferences.GetString(GameManager.k_LanguageSettingKey));
        Assert.Equal("Chinese (Simplified)", Localization.CurrentLanguage);
    }

    /// <summary>
    /// The "zha" row rules out a plain prefix test: it begins with "zh" but is a different language
    /// code. A bare "zh" counts as Chinese, while a Taiwan region or a Hant script does not.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", true)]
    [InlineData("zh-Hans", true)]
    [InlineData("zh", true)]
    [InlineData("zh-TW", false)]
    [InlineData("zh-Hant-HK", false)]
    [InlineData("en-US", false)]
    [InlineData("zha", false)]
    public void ChineseAndSimplifiedChineseCountAsChineseSystemsTraditionalDoesNot(string culture, bool chinese)
    {
        GameManager.SystemLanguageOverride = culture;
        try
        {
            Assert.Equal(chinese, GameManager.IsChineseSystem());
        }
        finally
        {
            // No host is used here, so the override is cleared by hand; in a finally block, a
            // failed assertion cannot leak the culture into later tests.
            GameManager.SystemLanguageOverride = null;
        }
    }

    [Fact]
    public void WithBetaOnlyTheFirstBetaBranchIsOfferedWhateverItsLanguages()
    {
        using var options = OptionsHost.Create();
        options.RunTime.InitOnce(Product());
        // The switch is set after InitOnce and still takes effect, so the choice between the two
        // lists is made when GetServerList is called.
        Utls.SetCommandLineForTests(["quillfrost", "-beta"]);
        Assert.Equal(["b1", "b2", "b3"], Names(options.Manager));
    }

    /// <summary>
    /// The English list has three entries, so 2 is the last valid index, and 3 and 40 fall back to
    /// the first entry. A negative index gives no server instead of the fallback.
    /// </summary>
    [Theory]
    [InlineData(0, "eu")]
    [InlineData(2, "any")]
    [InlineData(3, "eu")]
    [InlineData(40, "eu")]
    [InlineData(-1, null)]
    public void TheServerToUseIsTheStoredIndexOrTheFirstPastTheEnd(int index, string? expected)
    {
        using var options = OptionsHost.Create();
        options.RunTime.InitOnce(Product());
        options.Manager.SetServerRegion(index);
        Assert.Equal(expected, options.Manager.GetServerToUse()?.regionName);
        // The index is stored as given, not clamped: with 40 the server used is eu, yet the file
        // holds Region=40.
        Assert.Contains($"Region={index}", File.ReadAllText(UserFiles.GetPath("Quillfrost.cfg")));
    }

    [Fact]
    public void AProductWithoutServersOffersNone()
    {
        using var options = OptionsHost.Create();
        options.RunTime.InitOnce(new ProductSetting());
        Assert.Empty(options.Manager.GetServerList());
        Assert.Null(options.Manager.GetServerToUse());
    }

    [Fact]
    public void ArcadeModeLooksUpItsOwnProductAndAMissingProductIsAConfigurationError()
    {
        using var options = OptionsHost.Create();
        var home = new ProductSetting();
        var arcade = new ProductSetting();
        options.Manager.productSettingMap = new ProductSettingMap
        {
            ProductList = [new() { productName = "Quillfrost", setting = home }, new() { productName = "ArcadeMode", setting = arcade }],
        };
        Assert.Same(home, options.Manager.GetProductSetting());
        // The same manager answered with the home product just before, so the lookup is repeated
        // on each call and follows the command line of the moment.
        Utls.SetCommandLineForTests(["quillfrost", "-adm"]);
        Assert.True(GameManager.IsArcadeMode());
        Assert.Same(arcade, options.Manager.GetProductSetting());
        options.Manager.productSettingMap.ProductList = [];
        Assert.Equal("product not found", Assert.Throws<InvalidOperationException>(options.Manager.GetProductSetting).Message);
    }

    /// <summary>
    /// With both switches arcade mode wins, and "-Cart" is not recognised because switches are
    /// matched by case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-cart" }, ProductSettingMap.CartModeName)]
    [InlineData(new[] { "-cart", "-adm" }, ProductSettingMap.ArcadeModeName)]
    [InlineData(new[] { "-Cart" }, "Quillfrost")]
    public void TheCartSwitchLooksUpTheCartProductUnlessArcadeModeIsAskedForToo(string[] switches, string product)
    {
        using var options = OptionsHost.Create();
        // Every product gets its own setting instance, so the reference comparison at the end
        // tells which entry was found.
        var settings = new[] { "Quillfrost", ProductSettingMap.ArcadeModeName, ProductSettingMap.CartModeName }
            .ToDictionary(name => name, _ => new ProductSetting());
        options.Manager.productSettingMap = new ProductSettingMap
        {
            ProductList = [.. settings.Select(p => new ProductSettingMap.Product { productName = p.Key, setting = p.Value })],
        };
        Utls.SetCommandLineForTests(["quillfrost", .. switches]);
        Assert.Same(settings[product], options.Manager.GetProductSetting());
    }
}
