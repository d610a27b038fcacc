/*
 * Pins down how JSON maps to objects and back: which members are matched, what an overwrite keeps,
 * and how bad input is reported. The tests read into Record and its nested Inner, whose initial
 * values reveal whether a member was assigned. Failures are expected as JsonMappingException, with
 * a JSON path where a particular value is to blame.
 */
using Encore.Engine.Mapping;

namespace Encore.Engine.Tests.Mapping;

public sealed class JsonMapperTests
{
    /// <summary>
    /// Several members start with values that differ from their type's default, so a test can tell
    /// an absent key from one that was read: name stays "unset" when skipped, while note turns from
    /// "keep" to null when the JSON says null.
    /// </summary>
    public sealed class Record
    {
        public int id;
        public string name = "unset";
        public bool highlighted;
        public long size;
        public float scale;
        public double ratio;
        public string? note = "keep";
        public Inner content = new();
        public List<Inner> items = [];
        public int[] numbers = [];
        public string Label { get; set; } = "label";
        public string Computed => "computed";
    }

    public sealed class Inner
    {
        public int id;
        public string folder = "";
    }

    [Fact]
    public void Reads_fields_properties_nested_records_lists_and_arrays()
    {
        // The size is above the int range, so it must be read as a long, and the unknown key holds
        // an object that has to be skipped whole.
        const string json = """
            {"id": 7, "name": "Album", "highlighted": true, "size": 5000000000, "scale": 1.5, "ratio": 0.25,
             "note": null, "content": {"id": 2, "folder": "v2/"},
             "items": [{"id": 1}, {"id": 2, "folder": "b"}], "numbers": [3, 1, 2], "Label": "L", "unknown": {"x": 1}}
            """;
        var record = JsonMapper.FromJson<Record>(json);

        Assert.Equal((7, "Album", true, 5_000_000_000L, 1.5f, 0.25), (record.id, record.name, record.highlighted, record.size, record.scale, record.ratio));
        Assert.Null(record.note);
        Assert.Equal((2, "v2/"), (record.content.id, record.content.folder));
        Assert.Equal([1, 2], record.items.Select(i => i.id));
        Assert.Equal("b", record.items[1].folder);
        Assert.Equal([3, 1, 2], record.numbers);
        Assert.Equal("L", record.Label);
    }

    [Fact]
    public void Names_are_case_sensitive()
    {
        // Each key matches a member except for its case, so all three are ignored and the initial
        // values remain.
        var record = JsonMapper.FromJson<Record>("""{"ID": 7, "Name": "wrong case", "label": "x"}""");
        Assert.Equal(0, record.id);
        Assert.Equal("unset", record.name);
        Assert.Equal("label", record.Label);
    }

    [Fact]
    public void Overwrite_assigns_present_members_and_keeps_absent_ones()
    {
        var record = JsonMapper.FromJson<Record>("""{"id": 7, "name": "Album", "content": {"id": 2, "folder": "v2/"}, "items": [{"id": 1}, {"id": 2}]}""");
        // Holds the instance from before the overwrite, to prove that an absent key leaves the
        // same object in place and not an equal copy.
        var content = record.content;

        // A list that is present is replaced, not appended to: ids 1 and 2 become just 9.
        JsonMapper.FromJsonOverwrite("""{"items": [{"id": 9}], "Name": "ignored", "note": null, "unknown": 1}""", record);

        Assert.Equal(7, record.id);
        Assert.Equal("Album", record.name);
        Assert.Same(content, record.content);
        Assert.Equal([9], record.items.Select(i => i.id));
        Assert.Null(record.note);
    }

    [Fact]
    public void Overwrite_replaces_a_nested_record_as_a_whole()
    {
        var record = new Record { content = new Inner { id = 1, folder = "old/" } };
        JsonMapper.FromJsonOverwrite("""{"content": {"id": 2}}""", record);
        // The folder is "", the initial value of a new Inner, and not "old/": a nested object is
        // built afresh and not merged into the existing one.
        Assert.Equal((2, ""), (record.content.id, record.content.folder));
    }

    /// <summary>
    /// The path is null where the text itself is not valid JSON, since no single value is at fault.
    /// Otherwise it leads to the bad value with zero-based indexes, so the second item gives
    /// $.items[1].id.
    /// </summary>
    [Theory]
    [InlineData("""{"id": 1, "name": """, null)]
    [InlineData("""{"id": "seven"}""", "$.id")]
    [InlineData("""{"items": [{"id": 1}, {"id": true}]}""", "$.items[1].id")]
    [InlineData("""{"id": null}""", "$.id")]
    [InlineData("not json", null)]
    public void Bad_documents_fail_clearly_and_leave_the_target_untouched(string json, string? path)
    {
        var read = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Record>(json));
        Assert.StartsWith("Cannot map JSON to Record", read.Message);

        var target = new Record { id = 5, name = "kept" };
        // Splices a valid change in front of the bad part: {"id": "seven"} becomes {"name":
        // "changed", "x": 0, "id": "seven"}. The name must still be "kept" afterwards, so nothing
        // may be assigned until the whole document has been read.
        var overwrite = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJsonOverwrite("""{"name": "changed", "x": 0, """ + json.TrimStart('{'), target));
        Assert.Equal((5, "kept"), (target.id, target.name));
        if (path is not null)
        {
            Assert.Equal(path, read.JsonPath);
            Assert.Equal(path, overwrite.JsonPath);
            Assert.Contains(path, read.Message);
        }
    }

    /// <summary>
    /// All three are valid JSON, so the refusal is about the kind of the root value and not about
    /// syntax.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("3")]
    public void Overwrite_needs_an_object(string json)
    {
        Assert.Throws<JsonMappingException>(() => JsonMapper.FromJsonOverwrite(json, new Record()));
    }

    [Fact]
    public void Reading_null_into_a_new_record_fails()
    {
        var error = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Record>("null"));
        // The root itself is the bad value, hence the bare $.
        Assert.Equal("$", error.JsonPath);
    }

    [Fact]
    public void ToJson_writes_public_fields_and_round_trips()
    {
        var record = new Record { id = 3, name = "N", items = [new Inner { id = 4, folder = "f" }], numbers = [1] };
        var json = JsonMapper.ToJson(record);

        // The expected text has no spaces after colons or commas, which also fixes the compact
        // form as the default; only the indented form is checked for a line break.
        Assert.Contains("\"id\":3", json);
        Assert.Contains("\"items\":[{\"id\":4,\"folder\":\"f\"}]", json);
        var copy = JsonMapper.FromJson<Record>(json);
        Assert.Equal((3, "N", 4, "f"), (copy.id, copy.name, copy.items[0].id, copy.items[0].folder));
        Assert.Contains("\n", JsonMapper.ToJson(record, indented: true));
    }
}
