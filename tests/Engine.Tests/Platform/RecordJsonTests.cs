/*
 * Pins down how RecordJson turns objects with public fields into JSON text and back. The private
 * record types supply nested, inherited, null and empty members for it to handle. A test compares
 * written text exactly, reads text into a record and checks its fields, or expects a
 * RecordJsonException whose message names the place. Writing and reading treat missing values
 * differently: null text goes out as an empty string, while text that is absent or null in the
 * input stays null.
 */
using Engine.Json;

namespace Engine.Tests.Platform;

public sealed class RecordJsonTests
{
#pragma warning disable CS0649 // fields are set by the reader
    private sealed class Inner
    {
        public string? name;
        public int id;
    }

    /// <summary>
    /// Has no fields, so it must be written as {} and not be left out.
    /// </summary>
    private sealed class Empty
    {
    }

    /// <summary>
    /// Its field appears ahead of those of Sample in the expected text, which fixes that inherited
    /// fields are written before declared ones.
    /// </summary>
    private class Base
    {
        public int first;
    }

    private sealed class Sample : Base
    {
        public string? text;
        public bool flag;
        public long big;
        public List<int> numbers = new();
        public Inner inner = new();
        public Inner? innerLeftEmpty;
        public List<Inner>? itemsLeftEmpty;
        public Empty nothing = new();
        public string[] words = Array.Empty<string>();
        public double ratio;
    }
#pragma warning restore CS0649

    [Fact]
    public void Writes_every_field_in_declared_order_compactly_with_empty_values_filled_in()
    {
        // The null members show the filling in: text becomes "", innerLeftEmpty an object with its
        // own fields filled in, itemsLeftEmpty an empty array.
        var json = RecordJson.Write(new Sample { first = -7, text = null, big = long.MinValue, ratio = 0.5 });
        Assert.Equal(
            """{"first":-7,"text":"","flag":false,"big":-9223372036854775808,"numbers":[],"inner":{"name":"","id":0},"innerLeftEmpty":{"name":"","id":0},"itemsLeftEmpty":[],"nothing":{},"words":[],"ratio":0.5}""",
            json);
    }

    [Fact]
    public void Writes_text_outside_ascii_as_it_stands_and_escapes_what_json_requires()
    {
        var json = RecordJson.Write(new Inner { name = "žluťoučký \"kůň\"\n\\ <b>" });
        Assert.Equal("{\"name\":\"žluťoučký \\\"kůň\\\"\\n\\\\ <b>\",\"id\":0}", json);
        Assert.Equal("žluťoučký \"kůň\"\n\\ <b>", RecordJson.Read<Inner>(json).name);
        Assert.Equal(json, System.Text.Encoding.UTF8.GetString(RecordJson.WriteUtf8(new Inner { name = "žluťoučký \"kůň\"\n\\ <b>" })));
    }

    [Fact]
    public void Reading_matches_keys_exactly_skips_unknown_ones_and_keeps_initial_values_for_absent_ones()
    {
        // "Text" differs from the field only in case, so it counts as unknown. A null for the
        // number big leaves 0, while a null inside words is kept as an element.
        var record = RecordJson.Read<Sample>("""
            { "Text": "wrong case", "extra": { "deep": [1, 2, {"x": null}] }, "flag": true,
              "numbers": [3, 1], "inner": { "id": 4, "more": "ignored" }, "words": ["a", null], "big": null }
            """);
        Assert.Null(record.text);
        Assert.True(record.flag);
        Assert.Equal(0, record.big);
        Assert.Equal(new[] { 3, 1 }, record.numbers);
        Assert.Null(record.inner.name);
        Assert.Equal(4, record.inner.id);
        // Absent from the input and without an initial value, yet not null after reading: the
        // reader supplies an instance, whose own name stays null.
        Assert.NotNull(record.innerLeftEmpty);
        Assert.Null(record.innerLeftEmpty!.name);
        Assert.NotNull(record.itemsLeftEmpty);
        Assert.Empty(record.itemsLeftEmpty!);
        Assert.Equal(new[] { "a", null }, record.words);
    }

    [Fact]
    public void Empty_text_and_absent_text_stay_different()
    {
        Assert.Equal(string.Empty, RecordJson.Read<Inner>("""{"name":""}""").name);
        Assert.Null(RecordJson.Read<Inner>("{}").name);
        Assert.Null(RecordJson.Read<Inner>("""{"name":null}""").name);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("[1]", "not an object")]
    [InlineData("\"text\"", "not an object")]
    [InlineData("{\"name\": ", "not valid JSON")]
    [InlineData("{\"id\": 1} trailing", "not valid JSON")]
    [InlineData("{\"id\": \"7\"}", "$.id")]
    [InlineData("{\"id\": 2147483648}", "$.id")]
    [InlineData("{\"id\": 1.5}", "$.id")]
    [InlineData("{\"name\": 5}", "$.name")]
    [InlineData("{\"name\": \"x\",}", "not valid JSON")]
    [InlineData("{\"name\": \"\\ud800\"}", "$.name: the string cannot be decoded")]
    [InlineData("{\"name\": \"a\\udc00b\"}", "$.name: the string cannot be decoded")]
    [InlineData("{\"na\\ud800me\": 1}", "cannot be read")]
    [InlineData("{\"name\": nullSecretword}", "not valid JSON (line 1, byte ")]
    [InlineData("{\"id\": 98765432109876}", "$.id: the number does not fit")]
    public void Text_that_does_not_fit_the_record_is_a_clear_error(string json, string expected)
    {
        var e = Assert.Throws<RecordJsonException>(() => RecordJson.Read<Inner>(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The message may reach a log: it names the place, never the text.
        Assert.DoesNotContain("Secretword", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("98765", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_value_deep_inside_names_its_path()
    {
        // The index in the path counts from zero, so the third element, "x", is reported as [2].
        var e = Assert.Throws<RecordJsonException>(() => RecordJson.Read<Sample>("""{"numbers":[1,2,"x"]}"""));
        Assert.Contains("$.numbers[2]", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void What_is_written_reads_back_unchanged()
    {
        var sample = new Sample { first = 1, text = "ř", flag = true, big = long.MaxValue, ratio = -2.25, words = new[] { "x", "" } };
        sample.numbers.AddRange(new[] { int.MinValue, 0, int.MaxValue });
        sample.inner = new Inner { name = "n", id = 9 };
        var back = RecordJson.Read<Sample>(RecordJson.Write(sample));
        // Sample defines no equality, so the two records are compared through their written text.
        // A null such as innerLeftEmpty and the filled object read back for it therefore count as
        // the same.
        Assert.Equal(RecordJson.Write(sample), RecordJson.Write(back));
    }
}
