/*
 * Pins the exact JSON text that JsonRecord writes and what it accepts back, using a small pair of
 * base and derived classes. The member order, names and defaults of those classes are part of the
 * expected strings, so changing them breaks the assertions.
 */
using System.Text.Json.Serialization;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Services;

public class JsonRecordTests
{
    public class BaseRecord
    {
        public string name = "base";
        public int Count { get; set; } = 1;
        public int size = 2;
    }

    /// <summary>
    /// Mixes fields with properties, and stored members with ones that must stay out: two marked by
    /// attributes, a static and a getter without a setter. The names are not in alphabetical order,
    /// so sorted output would fail.
    /// </summary>
    public class Record : BaseRecord
    {
        public double zeta = 0.5;
        public string? alpha = "a";
        public List<int> items = new() { 7 };
        public bool Flag { get; set; }
        public string mid = "m";
        [NonSerialized] public string notStored = "x";
        [JsonIgnore] public string alsoNotStored = "y";
        public static string shared = "s";
        public int computed => size * 2;
    }

    [Fact]
    public void Fields_are_written_compactly_in_declared_order_base_class_first()
    {
        var text = JsonRecord.Serialize(new Record());
        Assert.Equal("{\"name\":\"base\",\"size\":2,\"zeta\":0.5,\"alpha\":\"a\",\"items\":[7],\"mid\":\"m\"}", text);
    }

    [Fact]
    public void Settable_properties_take_their_declared_place_when_asked_for()
    {
        // Count lands between name and size, and Flag between items and mid, so properties are not
        // gathered after the fields. The read-only computed stays out even here.
        var text = JsonRecord.Serialize(new Record(), JsonRecordOptions.IncludeProperties);
        Assert.Equal("{\"name\":\"base\",\"Count\":1,\"size\":2,\"zeta\":0.5,\"alpha\":\"a\",\"items\":[7],\"Flag\":false,\"mid\":\"m\"}", text);
    }

    [Fact]
    public void Null_strings_can_be_written_as_empty_text()
    {
        var r = new Record { alpha = null };
        Assert.Contains("\"alpha\":null", JsonRecord.Serialize(r));
        Assert.Contains("\"alpha\":\"\"", JsonRecord.Serialize(r, JsonRecordOptions.NullStringsAsEmpty));
    }

    [Fact]
    public void Reading_ignores_unknown_members_keeps_defaults_of_missing_ones_and_matches_names_exactly()
    {
        // SIZE differs from size only in case, so size keeps its 2. The empty array replaces the
        // default list holding 7, and notStored is ignored on reading as well as on writing.
        var r = JsonRecord.Deserialize<Record>("{\"zeta\":2,\"unknown\":{\"deep\":[1,{\"x\":null}]},\"SIZE\":9,\"notStored\":\"changed\",\"items\":[]}");
        Assert.Equal(2, r.zeta);
        Assert.Empty(r.items);
        Assert.Equal(2, r.size);
        Assert.Equal("base", r.name);
        Assert.Equal("a", r.alpha);
        Assert.Equal("x", r.notStored);
    }

    [Fact]
    public void Text_survives_a_round_trip_unescaped()
    {
        var r = new Record { name = "Müller's <model> \"1\"", zeta = 0.1 };
        var text = JsonRecord.Serialize(r);
        Assert.Contains("Müller", text);
        var back = JsonRecord.Deserialize<Record>(text);
        Assert.Equal(r.name, back.name);
        Assert.Equal(0.1, back.zeta);
    }
}
