/*
 * Pins what ContentLint.Check reports for catalogues built in memory, and what ContentCatalog.Scan
 * makes of a folder on disk. The lint tests fill a ContentTypes of their own, pass it in with the
 * catalogue, and compare the issues as strings of key, path, kind and message, so wording and
 * order both count. The host made beside them holds an empty catalogue, which lets a test tell the
 * lint's work from the loop's own content. Budget and Gate, at the end, supply rules through
 * IContentCheck that the lint reports, and a load of a Budget shows the same rule being logged.
 */
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scenes;

using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Assets;

public class ContentLintTests
{
    [Fact]
    public void TheLintFindsUnknownTypesAndFieldsAndDanglingReferences()
    {
        // Entries are added out of key order, and "clean" is the one that must yield no issue. In
        // "level", "door" and "roof" sit in one list so that only Parents[1] is reported, and
        // "Spawn" names a key that exists but is of the wrong kind, which gives FailedDependency
        // rather than a dangling reference.
        var catalog = Catalog(
            Scene("level", """
                {
                  "objects": [
                    {
                      "name": "Door", "id": "door", "colour": "red",
                      "components": [
                        { "$type": "Spinner", "Sped": 2, "Pair": { "A": 1, "C": 2 } },
                        { "$type": "Hovercraft" },
                        { "$type": "Tuning" },
                        { "$type": "Link", "Target": "window", "Next": "nowhere", "Tuning": "lost", "Spawn": "level", "Parents": ["door", "roof"] }
                      ]
                    },
                    { "name": "Copy", "id": "door" }
                  ],
                  "lights": []
                }
                """),
            Template("crate", """{ "components": [ { "$type": "Spinner", "Hidden": 1, "Doubled": 2 } ] }"""),
            Settings("tuning", """{ "$type": "Tuning", "Cuont": 1, "Entries": [ { "Nmae": "x" } ], "Picture": "gone", "Other": { "Txt": "" } }"""),
            Settings("alien", """{ "$type": "Martian" }"""),
            Settings("torn", """{ "$type": "Tuning", """),
            Template("clean", """{ "components": [ { "$type": "Link", "Next": "tuning", "Tuning": "tuning" } ] }"""));
        using var host = Create();
        var types = new ContentTypes();
        RegisterTypes(types);

        var issues = ContentLint.Check(catalog, types);
        // Issues come out by key, so "alien" leads although it was added fourth. Within "level"
        // the unknown names, types and ids precede what is found inside values: Pair.C and the
        // references follow "lights". A fault of the whole file has an empty path, hence the two
        // spaces after "alien" and "torn". The tail of the "torn" message is copied from the issue
        // itself, so only its prefix is pinned, and Single also requires exactly one issue for
        // that key.
        Assert.Equal(
            [
                "alien  UnknownType: 'Martian' is not a registered settings type",
                "crate components[0].Hidden UnknownField: Spinner has no field 'Hidden'",
                "crate components[0].Doubled UnknownField: Spinner has no field 'Doubled'",
                "level objects[0].colour UnknownField: an object has no field 'colour'",
                "level objects[0].components[0].Sped UnknownField: Spinner has no field 'Sped'",
                "level objects[0].components[1].$type UnknownType: 'Hovercraft' is not a registered component type",
                "level objects[0].components[2].$type UnknownType: 'Tuning' is not a registered component type",
                "level objects[1].id DuplicateId: the id 'door' is already used by objects[0]",
                "level lights UnknownField: a scene has no field 'lights'",
                "level objects[0].components[0].Pair.C UnknownField: Step has no field 'C'",
                "level objects[0].components[3].Target DanglingObjectReference: no object of this file has the id 'window'",
                "level objects[0].components[3].Next DanglingAssetReference: no content has the key 'nowhere'",
                "level objects[0].components[3].Tuning DanglingAssetReference: no content has the key 'lost'",
                "level objects[0].components[3].Spawn FailedDependency: 'level' is a scene, not a template",
                "level objects[0].components[3].Parents[1] DanglingObjectReference: no object of this file has the id 'roof'",
                "torn  Malformed: not valid JSON: " + issues.Single(i => i.Key == "torn").Message["not valid JSON: ".Length..],
                "tuning Cuont UnknownField: Tuning has no field 'Cuont'",
                "tuning Entries[0].Nmae UnknownField: Entry has no field 'Nmae'",
                "tuning Picture DanglingAssetReference: no content has the key 'gone'",
                "tuning Other.Txt UnknownField: OtherSettings has no field 'Txt'",
            ],
            issues.Select(i => $"{i.Key} {i.Path} {i.Kind}: {i.Message}"));

        // The lint logs nothing and leaves the loop's own content alone.
        Assert.Equal(0, host.Loop.Content.CachedCount);
        Assert.Empty(SceneManager.LoadedScenes);
    }

    [Fact]
    public void TheLintReportsADependencyOncePerFileThatNamesIt_AndNothingForCleanContent()
    {
        // Both templates depend on "shared", whose field is misspelt. The single expected issue
        // carries the key "shared", so the fault is charged to the file that holds it and is not
        // repeated for "a" and "b".
        var catalog = Catalog(
            Settings("shared", """{ "$type": "Tuning", "Cuont": 1 }"""),
            Template("a", """{ "components": [ { "$type": "Link", "Tuning": "shared" } ] }"""),
            Template("b", """{ "components": [ { "$type": "Link", "Tuning": "shared" } ] }"""));
        using var host = Create();
        var types = new ContentTypes();
        RegisterTypes(types);
        Assert.Equal(["shared Cuont"], ContentLint.Check(catalog, types).Select(i => i.Key + " " + i.Path));

        // Adding text under a key already present replaces the earlier text, so the second check
        // reads the corrected settings.
        catalog.AddText("shared", ContentKind.Settings, """{ "$type": "Tuning", "Count": 1 }""");
        Assert.Empty(ContentLint.Check(catalog, types));
    }

    [Fact]
    public void ATypesOwnRuleIsReportedWhereTheValueStandsAndLoggedWhenItLoads()
    {
        // "budget" breaks two rules, its own with -1 and that of its second slot with an empty
        // name. "fine" and the object "Open" must stay silent; the latter leaves Width out and so
        // keeps the default of 1.
        var catalog = Catalog(
            Settings("budget", """{ "$type": "Budget", "Limit": -1, "Slots": [ { "Name": "a" }, { "Name": "" } ] }"""),
            Settings("fine", """{ "$type": "Budget", "Limit": 3, "Slots": [ { "Name": "a" } ] }"""),
            Scene("yard", """{ "objects": [ { "name": "Gate", "components": [ { "$type": "Gate", "Width": 0 } ] }, { "name": "Open", "components": [ { "$type": "Gate" } ] } ] }"""));
        using var host = Create();
        var types = new ContentTypes();
        RegisterTypes(types);
        types.Register<Budget>();
        types.Register<Gate>();

        // The slot's fault comes before that of the budget containing it. A rule on the settings
        // as a whole has an empty path, while a component's rule is placed at the component, not
        // at the field.
        Assert.Equal(
            [
                "budget Slots[1] RuleBroken: a slot needs a name",
                "budget  RuleBroken: the limit is below 0",
                "yard objects[0].components[0] RuleBroken: a gate needs a width",
            ],
            ContentLint.Check(catalog, types).Select(i => $"{i.Key} {i.Path} {i.Kind}: {i.Message}"));

        // A load reports it as well: logged, and the content is still there to use.
        Engine.Assets.Assets.UseCatalog(catalog);
        // The loop has its own type registry, apart from the local one given to the lint, so
        // Budget must be registered again before it can load. Gate is not needed there, since the
        // scene is never loaded.
        Engine.Assets.Assets.Types.Register<Budget>();
        using var log = Log.Capture();
        var handle = Engine.Assets.Assets.LoadAsync<Budget>("budget");
        // Create turned background reads off, so a single frame is enough to finish the load.
        host.Step();
        Assert.Equal(-1, handle.Result!.Limit);
        Assert.True(log.Contains(LogLevel.Error, "budget: the limit is below 0"));
    }

    [Fact]
    public void TheCatalogueFindsContentFilesBelowItsRootByName_KeysAreUnique()
    {
        var root = Directory.CreateTempSubdirectory("quillfrost-catalogue-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes", "deep"));
            Directory.CreateDirectory(Path.Combine(root, "more"));
            // The key is the file name without its kind suffix, and folders play no part in it.
            // This file and the one in "more" therefore both claim the key "menu".
            File.WriteAllText(Path.Combine(root, "scenes", "deep", "menu.scene.json"), "{}");
            File.WriteAllText(Path.Combine(root, "crate.template.json"), "{}");
            File.WriteAllText(Path.Combine(root, "more", "tuning.settings.json"), "{}");
            File.WriteAllText(Path.Combine(root, "more", "menu.scene.json"), "{}");
            // This file has no kind suffix, the next has nothing before its suffix, and the last
            // is not content. None becomes an entry, and none counts as a problem either: the only
            // problem expected is the duplicate key.
            File.WriteAllText(Path.Combine(root, "notes.json"), "{}");
            File.WriteAllText(Path.Combine(root, ".scene.json"), "{}");
            File.WriteAllText(Path.Combine(root, "font.ttf"), "");

            using var log = Log.Capture();
            var catalog = ContentCatalog.Scan(root);
            Assert.Equal(
                [("crate", ContentKind.Template), ("menu", ContentKind.Scene), ("tuning", ContentKind.Settings)],
                catalog.Entries.Select(e => (e.Key, e.Kind)));
            // Entries are ordered by key, so index 1 is "menu". The file under "more" keeps the
            // key and the one under "scenes/deep" is left out.
            Assert.Equal(Path.Combine(root, "more", "menu.scene.json"), catalog.Entries[1].Path);
            var duplicate = Assert.Single(catalog.Problems);
            Assert.Equal(ContentIssueKind.DuplicateKey, duplicate.Kind);
            Assert.True(log.Contains(LogLevel.Error, "the key is used by"));

            // A root that does not exist gives an empty catalogue and a warning instead of an
            // exception.
            var missing = ContentCatalog.Scan(Path.Combine(root, "absent"));
            Assert.Equal(0, missing.Count);
            Assert.True(log.Contains(LogLevel.Warning, "does not exist"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>A settings type with rules of its own and of its records.</summary>
public sealed class Budget : SettingsAsset, IContentCheck
{
    public int Limit;

    /// <summary>
    /// ContentFault below does not look into this list; each slot answers for itself, which is how
    /// an issue gets the path Slots[1].
    /// </summary>
    public List<Slot> Slots = [];

    /// <summary>
    /// Returns the message alone, or null when the rule holds; the key and path in an issue are
    /// added by the caller. A limit of 0 passes.
    /// </summary>
    public string? ContentFault() => Limit < 0 ? "the limit is below 0" : null;

    public sealed class Slot : IContentCheck
    {
        /// <summary>
        /// The default itself breaks the slot's rule, so a slot that leaves out its name is at
        /// fault just like one that writes an empty one.
        /// </summary>
        public string Name = string.Empty;

        public string? ContentFault() => Name.Length == 0 ? "a slot needs a name" : null;
    }
}

/// <summary>A component with a rule of its own.</summary>
public sealed class Gate : Component, IContentCheck
{
    public float Width = 1f;

    /// <summary>
    /// Unlike the budget's limit, 0 is already a fault here.
    /// </summary>
    public string? ContentFault() => Width <= 0f ? "a gate needs a width" : null;
}
