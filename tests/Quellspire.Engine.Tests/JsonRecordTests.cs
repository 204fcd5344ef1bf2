/*
 * Covers JsonRecord in both directions: reading into a new object, overwriting an existing one,
 * and writing text that reads back the same. The tests separate two kinds of failure. Malformed
 * text or a root that is not an object changes nothing and makes FromJson return null, while a
 * member of the wrong type is skipped and named in the error and the others are still applied.
 * Record supplies one member of each supported kind, with starting values that reveal what was
 * left untouched.
 */
using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Engine.Tests;

public class JsonRecordTests
{
    public sealed class City
    {
        public string? name;
        public float introLat;
        public float introLong;
    }

    public sealed class CityList
    {
        public List<City> cities = new();
    }

    public enum Mood { Calm, Angry }

    /// <summary>
    /// Title, count, ratio, tint, codes, home and Label start away from their type's default, so a
    /// member that was skipped can be told from one that was reset.
    /// </summary>
    public sealed class Record
    {
        public string title = "untitled";
        public int count = 7;
        public double ratio = 0.25;
        public bool on;
        public Mood mood;
        public Vector3 offset;
        public Color tint = Color.white;
        public int[] codes = [1, 2, 3];
        public City home = new() { name = "home", introLat = 1, introLong = 2 };
        public string? Label { get; set; } = "label";
        /// <summary>
        /// Being readonly, it keeps 5 even when the JSON names it.
        /// </summary>
        public readonly int fixedValue = 5;
        [NonSerialized] public string scratch = "kept";
    }

    [Fact]
    public void FromJson_fills_fields_and_properties_by_name_including_lists_of_nested_records()
    {
        const string json = """
            {"cities":[{"name":"tarnbury","introLat":-1.25,"introLong":52.5},{"name":"velmouth","introLat":3,"introLong":4}],
             "unknown": 1}
            """;
        // The "unknown" key matches no member and is passed over without an error.
        var list = JsonRecord.FromJson<CityList>(json, out var error);
        Assert.Null(error);
        Assert.NotNull(list);
        Assert.Equal(["tarnbury", "velmouth"], list!.cities.Select(c => c.name));
        Assert.Equal(-1.25f, list.cities[0].introLat);
        Assert.Equal(52.5f, list.cities[0].introLong);
        Assert.Equal(3f, list.cities[1].introLat);

        var r = JsonRecord.FromJson<Record>("""
            {"title":"T","count":3.0,"ratio":1e-3,"on":true,"mood":"Angry","offset":{"x":1,"y":2,"z":3},
             "tint":{"r":0.5,"g":0,"b":1,"a":0.25},"codes":[9],"Label":null,"label":"ignored: names are case-sensitive",
             "fixedValue":9,"scratch":"x"}
            """, out error)!;
        Assert.Null(error);
        // 3.0 is accepted for an int because its value is whole, and the enum is read by name.
        Assert.Equal(("T", 3, 0.001, true, Mood.Angry), (r.title, r.count, r.ratio, r.on, r.mood));
        Assert.Equal(new Vector3(1, 2, 3), r.offset);
        Assert.Equal(new Color(0.5f, 0, 1, 0.25f), r.tint);
        // The array is replaced by the one given, not appended to the initial three codes.
        Assert.Equal([9], r.codes);
        // The null for "Label" stands because the later "label" differs in case and matches no
        // member.
        Assert.Null(r.Label);
        Assert.Equal(5, r.fixedValue);
        Assert.Equal("kept", r.scratch);
    }

    [Fact]
    public void Overwrite_sets_only_the_members_given_and_fills_nested_records_in_place()
    {
        var r = new Record();
        var home = r.home;
        // The error text doubles as the assert's failure message.
        Assert.True(JsonRecord.FromJsonOverwrite("""{"count":11,"home":{"introLat":8}}""", r, out var error), error);
        Assert.Null(error);
        Assert.Equal(11, r.count);
        Assert.Equal("untitled", r.title);
        Assert.Equal("label", r.Label);
        Assert.Equal([1, 2, 3], r.codes);
        // The nested City is the same instance, so outside references stay valid, and the name and
        // introLong that the JSON omits keep their values.
        Assert.Same(home, r.home);
        Assert.Equal(("home", 8f, 2f), (r.home.name, r.home.introLat, r.home.introLong));
    }

    [Theory]
    [InlineData("""{"count": 1""", "malformed")]
    [InlineData("""{"count": 1,}""", "malformed")]
    [InlineData("not json", "malformed")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("[{\"count\": 1}]", "the root is an array, not an object")]
    [InlineData("\"text\"", "the root is a string, not an object")]
    [InlineData("42", "the root is a number, not an object")]
    [InlineData("null", "the root is null, not an object")]
    public void Bad_text_or_a_non_object_root_is_rejected_and_changes_nothing(string json, string reason)
    {
        var r = new Record { count = 99 };
        // Record defines no value equality, so its JSON text serves as the snapshot for the
        // comparison below.
        var before = JsonRecord.ToJson(r);
        Assert.False(JsonRecord.FromJsonOverwrite(json, r, out var error));
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        Assert.Equal(before, JsonRecord.ToJson(r));
        Assert.Null(JsonRecord.FromJson<Record>(json, out var error2));
        Assert.Contains(reason, error2);
    }

    [Theory]
    [InlineData("""{"count":"12"}""", "count (expected a number, got a string)")]
    [InlineData("""{"count":2.5}""", "count (expected a whole number, got 2.5)")]
    [InlineData("""{"count":3000000000}""", "count (number 3000000000 out of range for Int32)")]
    [InlineData("""{"on":1}""", "on (expected true or false, got a number)")]
    [InlineData("""{"mood":"Sleepy"}""", "mood ('Sleepy' is not a Mood)")]
    [InlineData("""{"offset":[1,2,3]}""", "offset (expected an object (Vector3), got an array)")]
    [InlineData("""{"codes":[1,"x"]}""", "codes (element 1: expected a number, got a string)")]
    [InlineData("""{"home":{"introLat":"north"}}""", "home.introLat (expected a number, got a string)")]
    [InlineData("""{"title":null,"ratio":null}""", "ratio (expected a number, got null)")]
    public void A_wrong_type_skips_that_member_names_it_and_keeps_the_rest(string json, string skipped)
    {
        var r = new Record();
        // Drops the opening brace and puts a valid member in front: {"on":1} becomes
        // {"Label":"applied","on":1}. That shows one bad member does not undo a good one.
        var withGood = """{"Label":"applied",""" + json[1..];
        Assert.False(JsonRecord.FromJsonOverwrite(withGood, r, out var error));
        Assert.Contains(skipped, error);
        // Holds for the title and ratio row too: null is valid for a string, so only ratio is
        // skipped.
        Assert.Contains("1 member(s) skipped", error);
        Assert.Equal("applied", r.Label);
        var fresh = new Record();
        // A skipped member keeps its earlier value and is not zeroed; ratio stays 0.25, for
        // example.
        Assert.Equal((fresh.count, fresh.on, fresh.mood, fresh.offset, fresh.home.introLat, fresh.ratio),
            (r.count, r.on, r.mood, r.offset, r.home.introLat, r.ratio));
        // One bad element rejects the whole array, so [1,"x"] leaves 1, 2, 3 in place.
        Assert.Equal(fresh.codes, r.codes);
    }

    [Fact]
    public void A_bad_member_inside_a_list_element_keeps_the_element_and_reports_its_path()
    {
        var list = JsonRecord.FromJson<CityList>("""{"cities":[{"name":"a","introLat":1},{"name":"b","introLat":"x","introLong":2}]}""", out var error);
        // A non-null result can come with an error, so callers have to look at both.
        Assert.NotNull(list);
        Assert.Equal(2, list!.cities.Count);
        // The bad introLat stays at its default of 0, and introLong, which follows it in the text,
        // is still read.
        Assert.Equal((0f, 2f), (list.cities[1].introLat, list.cities[1].introLong));
        Assert.Contains("cities[1].introLat (expected a number, got a string)", error);
    }

    [Fact]
    public void ToJson_writes_members_that_read_back_to_an_equal_record()
    {
        var r = new Record
        {
            title = "quote \" and é", count = -4, ratio = double.NaN, on = true, mood = Mood.Angry,
            offset = new Vector3(0.1f, -2, 3e7f), tint = new Color(0.1f, 0.2f, 0.3f, 0.4f), codes = [], Label = null,
            home = new City { name = "x", introLat = float.MaxValue, introLong = 1e-30f },
        };
        var json = JsonRecord.ToJson(r);
        Assert.StartsWith("""{"title":"quote \u0022 and \u00E9","count":-4,"ratio":"NaN","on":true,"mood":"Angry","offset":{"x":0.1,""", json);
        Assert.DoesNotContain("scratch", json);
        var back = JsonRecord.FromJson<Record>(json, out var error)!;
        Assert.Null(error);
        // Comparing the texts covers all written members at once, including the NaN, the empty
        // array and the null Label.
        Assert.Equal(json, JsonRecord.ToJson(back));
        // Compared without tolerance, so floats must be written with enough digits to come back
        // exactly.
        Assert.Equal(r.offset, back.offset);
        Assert.Equal(r.home.introLat, back.home.introLat);
    }
}
