/*
 * Checks how JSON values are turned into fields of components and settings, and what happens to
 * values that do not fit. Good content is loaded through the host and read back field by field.
 * Bad content goes through ContentLint first, for the messages, and is then loaded, to show that
 * one bad value does not stop the rest. The last test fixes the numbers that key hashing must
 * produce.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using static Engine.Tests.Assets.ContentFixture;

namespace Engine.Tests.Assets;

public class ContentValueTests
{
    [Fact]
    public void EveryKindOfValueReadsIntoItsField()
    {
        // Small and Big hold the largest values of their types, so a reader that went through a
        // narrower or a floating-point type would show up.
        using var host = Create(
            Template("spinner", """
                {
                  "components": [ {
                    "$type": "Spinner",
                    "Speed": 1.5, "Precise": 0.125, "Count": -3, "Small": 255, "Big": 18446744073709551615, "On": true,
                    "Label": "fast", "Mode": "Back", "Flags": "Fast, Loud", "Id": "0f8fad5b-d9cb-469f-a165-70867728950e",
                    "Size": [1, 2], "Axis": [0, 1, 0], "Weights": [1, 2, 3, 4], "Turn": [0, 0, 0.7071068, 0.7071068],
                    "Tint": "#FF800040", "Maybe": 5, "Steps": [1, 2, 3], "Names": ["a", "b"],
                    "Pair": { "A": 1, "B": "one" }, "Pairs": [ { "A": 2 }, { "B": "three" } ], "Scale": 2
                  } ]
                }
                """),
            Settings("tuning", """
                {
                  "$type": "Tuning", "Count": 3,
                  "Entries": [ { "Name": "x", "Value": 1 } ],
                  "Other": { "Text": "written in place" },
                  "Many": [ "words", { "Text": "inline" } ],
                  "Picture": "words"
                }
                """),
            Settings("words", """{ "$type": "OtherSettings", "Text": "shared" }"""));
        var copy = Engine.Assets.Assets.InstantiateAsync("spinner");
        var tuning = Engine.Assets.Assets.LoadAsync<Tuning>("tuning");
        host.Step();

        var s = copy.Result!.GetComponent<Spinner>()!;
        // The template gives no name, so the copy is named after its key.
        Assert.Equal("spinner", copy.Result.Name);
        Assert.Equal((1.5f, 0.125, -3, (byte)255, ulong.MaxValue, true, "fast"), (s.Speed, s.Precise, s.Count, s.Small, s.Big, s.On, s.Label));
        Assert.Equal((SpinMode.Back, SpinFlags.Fast | SpinFlags.Loud), (s.Mode, s.Flags));
        Assert.Equal(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), s.Id);
        Assert.Equal((new Vector2(1, 2), Vector3.UnitY, new Vector4(1, 2, 3, 4)), (s.Size, s.Axis, s.Weights));
        // The turn is a quarter circle about Z, which takes the X axis to the Y axis. The
        // tolerance covers the rounding of 0.7071068.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, s.Turn)) < 1e-5f);
        // The hex digits are red, green, blue, then alpha: 80 is 128 and 40 is 64.
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), s.Tint);
        Assert.Equal(5, s.Maybe);
        Assert.Equal([1, 2, 3], s.Steps);
        Assert.Equal(["a", "b"], s.Names);
        Assert.Equal((1, "one"), (s.Pair.A, s.Pair.B));
        // A record field that is left out gets its type's default, so the first pair has a null B
        // and the second an A of 0.
        Assert.Equal([(2, (string?)null), (0, "three")], s.Pairs.Select(p => (p.A, p.B)));
        Assert.Equal(2f, s.Scale);

        var t = tuning.Result!;
        Assert.Equal(3, t.Count);
        Assert.Equal(("x", 1), (t.Entries[0].Name, t.Entries[0].Value));
        Assert.Equal("written in place", t.Other!.Text);
        // Settings written in place have no catalogue key of their own; theirs is the owner's key,
        // a hash sign and the field's name.
        Assert.Equal("tuning#Other", t.Other.Key);
        // In a list of settings a string names shared content by key, while an object is an
        // instance written in place.
        Assert.Same(Engine.Assets.Assets.GetLoaded("words"), t.Many[0]);
        Assert.Equal("inline", t.Many[1].Text);

        // A reference is only a key: nothing loads through it until asked.
        Assert.Equal("words", t.Picture.Key);
        Assert.True(t.Picture.RuntimeKeyIsValid());
        Assert.Equal(ContentKey.Hash("words"), t.Picture.KeyHash);
        // Asset finds something here only because the list above already keeps "words" loaded.
        Assert.Same(Engine.Assets.Assets.GetLoaded("words"), t.Picture.Asset);
    }

    [Fact]
    public void BadValuesAreReportedWithTheirPlaceAndLeaveTheFieldAsItWas()
    {
        // Each value fails for a different reason, for example 256 is one past the range of a byte
        // and "Axis" has two numbers where three are needed.
        var catalog = Catalog(Template("spinner", """
            {
              "components": [ {
                "$type": "Spinner",
                "Speed": "fast", "Count": 1.5, "Small": 256, "On": 1, "Mode": "Sideways", "Axis": [1, 2],
                "Tint": "#GG0000", "Steps": [1, "two", 3], "Id": "not a guid"
              } ]
            }
            """));
        using var host = Create();
        var types = new ContentTypes();
        RegisterTypes(types);

        var issues = ContentLint.Check(catalog, types);
        Assert.All(issues, i => Assert.Equal(ContentIssueKind.BadValue, i.Kind));
        // Issues follow the order of the fields in the JSON. In the list only the bad element is
        // reported, with its index, not the list as a whole.
        Assert.Equal(
            [
                "components[0].Speed: expected a number, found the string \"fast\"",
                "components[0].Count: 1.5 is not a whole number that fits a Int32",
                "components[0].Small: 256 is not a whole number that fits a Byte",
                "components[0].On: expected true or false, found the number 1",
                "components[0].Mode: \"Sideways\" is not a SpinMode; it is one of Idle, Forward, Back",
                "components[0].Axis: expected [x, y, z], found an array",
                "components[0].Tint: expected [r, g, b], [r, g, b, a] or \"#RRGGBB\", found the string \"#GG0000\"",
                "components[0].Steps[1]: expected a whole number, found the string \"two\"",
                "components[0].Id: expected a GUID string, found the string \"not a guid\"",
            ],
            issues.Select(i => $"{i.Path}: {i.Message}"));

        // Loading goes on: the good values are set, the bad ones keep their defaults.
        Engine.Assets.Assets.UseCatalog(catalog);
        var copy = Engine.Assets.Assets.InstantiateAsync("spinner");
        host.Step();
        var s = copy.Result!.GetComponent<Spinner>()!;
        Assert.Equal((0f, 0, SpinMode.Idle), (s.Speed, s.Count, s.Mode));
        // The bad element keeps its place as 0 instead of being dropped, so the 3 stays at index
        // 2.
        Assert.Equal([1, 0, 3], s.Steps);
    }

    [Fact]
    public void KeyHashesAreStableFnv1a()
    {
        // The constants lie above int.MaxValue, so the casts to a signed hash must be unchecked to
        // compile.
        Assert.Equal(unchecked((int)0x811C9DC5u), ContentKey.Hash(""));
        Assert.Equal(unchecked((int)0xE40C292Cu), ContentKey.Hash("a"));
        Assert.Equal(unchecked((int)0xBF9CF968u), ContentKey.Hash("foobar"));
        // A 300-character key checks that a reference hashes long keys exactly as ContentKey does.
        Assert.Equal(ContentKey.Hash(new string('k', 300)), new AssetReference(new string('k', 300)).KeyHash);
    }
}
