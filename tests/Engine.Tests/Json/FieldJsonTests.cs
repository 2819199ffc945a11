/*
 * Pins down the JSON that FieldJson writes from public instance fields and how it reads that text
 * back. Base, Row and Inner are sample records whose members cover kinds that take part and kinds
 * that are left out. Most tests write or read a Row and compare exact text or field values; the
 * rest check that bad input ends in a FieldJsonException that says where the trouble is.
 */
using System.Globalization;
using Engine.Core;
using Engine.Json;

namespace Engine.Tests.Json;

public class FieldJsonTests
{
    public class Base
    {
        public int id;
        public string? name = "普攻";
    }

    /// <summary>
    /// The static field, the dictionary, the list of arrays, the property and the private field
    /// stay out of the JSON. They hold values other than the type's default, so a wrongly written
    /// or overwritten one shows.
    /// </summary>
    public sealed class Row : Base
    {
        public static int Shared = 4;
        public float rate = 1.5f;
        public bool on = true;
        public int[]? slots = [0];
        public List<string>? tags;
        public Inner? inner;
        public Dictionary<string, int>? times = new() { ["a"] = 1 };
        public List<int[]>? shakes = [[1, 2]];
        /// <summary>
        /// Written as null when empty, yet an object given for this key is not read into it: the
        /// field stays null.
        /// </summary>
        public GameObject? owner;
        public int Hidden { get; set; } = 9;
        private int _secret = 3;
        public int Secret => _secret;
    }

    public sealed class Inner
    {
        public int x = 1;
        public Inner? next;
    }

    [Fact]
    public void Writes_public_instance_fields_base_first_without_white_space()
    {
        var json = FieldJson.Write(new Row { id = 7, tags = ["a"], inner = new Inner() });

        // Fields of the base class come first, then those of Row in declaration order; non-ASCII
        // text is kept as it is.
        Assert.Equal("""{"id":7,"name":"普攻","rate":1.5,"on":true,"slots":[0],"tags":["a"],"inner":{"x":1,"next":null},"owner":null}""", json);
    }

    [Fact]
    public void Texts_are_escaped_only_where_json_must()
    {
        var json = FieldJson.Write(new Base { name = "a\"b\\c\n\t\u0001/é中" });
        Assert.Equal("{\"id\":0,\"name\":\"a\\\"b\\\\c\\n\\t\\u0001/é中\"}", json);
        Assert.Equal("a\"b\\c\n\t\u0001/é中", FieldJson.Read<Base>(json).name);
    }

    [Fact]
    public void Numbers_are_invariant_whatever_the_culture()
    {
        // Kept so that the finally block can put it back even when an assertion fails; otherwise
        // later code on this thread would run under the German culture.
        var old = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so culture-bound formatting would give 0,25, which is not
        // a JSON number.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var json = FieldJson.Write(new Row { rate = 0.25f, id = -1200 });
            Assert.StartsWith("""{"id":-1200,"name":"普攻","rate":0.25,""", json);
            Assert.Equal(0.25f, FieldJson.Read<Row>(json).rate);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_reader_ignores_unknown_keys_and_keeps_constructor_values_for_missing_ones()
    {
        // Besides a truly unknown key, the text names members that take no part (times, shakes,
        // owner, Hidden); these are skipped and keep what the constructor gave them.
        var row = FieldJson.Read<Row>("""{"id":3,"unknown":{"deep":[1]},"slots":[4,5],"times":{"b":2},"shakes":[[9]],"owner":{"x":1},"Hidden":1}""");

        Assert.Equal(3, row.id);
        Assert.Equal("普攻", row.name);
        // The array from the JSON replaces the constructor's [0] and is not appended to it.
        Assert.Equal([4, 5], row.slots!);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, row.times);
        Assert.Equal([1, 2], Assert.Single(row.shakes!));
        Assert.Null(row.owner);
        Assert.Equal(9, row.Hidden);
    }

    [Fact]
    public void None_is_written_as_null_and_read_back_as_none()
    {
        // Both fields have non-null defaults, so reading null back proves that an explicit null
        // overwrites the default, unlike a missing key.
        var json = FieldJson.Write(new Row { name = null, slots = null });
        var row = FieldJson.Read<Row>(json);
        Assert.Null(row.name);
        Assert.Null(row.slots);
        Assert.Equal(json, FieldJson.Write(row));
    }

    [Theory]
    [InlineData("""{"id":"7"}""", "Row.id")]
    [InlineData("""{"id":1.5}""", "Row.id")]
    [InlineData("""{"id":3000000000}""", "Row.id")]
    [InlineData("""{"id":null}""", "Row.id")]
    [InlineData("""{"name":5}""", "Row.name")]
    [InlineData("""{"on":1}""", "Row.on")]
    [InlineData("""{"slots":[1,"x"]}""", "Row.slots[1]")]
    [InlineData("""{"slots":{}}""", "Row.slots")]
    [InlineData("""{"inner":{"x":true}}""", "Row.inner.x")]
    public void A_value_of_the_wrong_kind_names_the_field(string json, string field)
    {
        // The message starts with the path to the bad value, with an index for array items and a
        // dot for nested records. 3000000000 fails because it is above int.MaxValue, 2147483647.
        var error = Assert.Throws<FieldJsonException>(() => FieldJson.Read<Row>(json));
        Assert.StartsWith(field + ":", error.Message);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"id":1""")]
    public void A_text_that_is_not_a_record_is_a_clear_error(string json)
    {
        var error = Assert.Throws<FieldJsonException>(() => FieldJson.Read<Row>(json));
        // When the text as a whole is no complete object, the error names only the record type,
        // even if a field such as id came before the break.
        Assert.StartsWith("Row:", error.Message);
    }

    /// <summary>
    /// The value counts and not its spelling: 12.0 is whole and fits an int, while 1.5 is refused.
    /// </summary>
    [Fact]
    public void A_whole_number_written_with_a_fraction_of_zero_reads_into_an_int() => Assert.Equal(12, FieldJson.Read<Row>("""{"id":12.0}""").id);

    [Fact]
    public void Values_without_a_json_form_are_refused()
    {
        Assert.Throws<FieldJsonException>(() => FieldJson.Write(new Row { rate = float.NaN }));
        var loop = new Inner();
        // A record that points to itself would be written without end, so the writer must notice
        // the cycle and throw.
        loop.next = loop;
        Assert.Contains("contains itself", Assert.Throws<FieldJsonException>(() => FieldJson.Write(loop)).Message);
    }
}
