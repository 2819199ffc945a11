/*
 * Pins down the text and copy helpers of FormatUtil against small fixture types declared here. One
 * group turns an id-to-name map into index text and reads it back through a callback; another
 * renders arrays as bracketed text. The rest compares two copy routines: DeepCopy, which goes
 * through XML serialisation, and DeepCopyWithGameObject, which follows properties. Each fixture
 * class has the member shape that makes one copying rule visible, such as a prefilled list or a
 * map. The log recorder catches the error expected for names that cannot be written.
 */
using Engine.Platform;
using Host.Skill;
using TestSupport;

namespace Host.Tests.Skill;

public class FormatUtilTests : IDisposable
{
    private readonly LogRecorder _log = new();

    public FormatUtilTests() => EngineLog.WriteToConsole = false;

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Gathers callback pairs in a list rather than a map, so order and repeated keys stay visible
    /// to the assertions.
    /// </summary>
    private static List<(string, string)> Read(string? text)
    {
        var pairs = new List<(string, string)>();
        FormatUtil.CoverStringToDictionary(text, (k, v) => pairs.Add((k, v)));
        return pairs;
    }

    [Fact]
    public void The_record_index_text_reads_back_as_its_map()
    {
        var text = FormatUtil.CovertDictionary(new Dictionary<int, string> { [101] = "A", [102] = "B" });
        Assert.Equal("101:A,102:B", text);
        Assert.Equal([("101", "A"), ("102", "B")], Read(text));
    }

    [Fact]
    public void An_empty_map_gives_the_empty_text_and_the_empty_text_no_callback()
    {
        Assert.Equal("", FormatUtil.CovertDictionary(new Dictionary<int, string>()));
        Assert.Empty(Read(""));
        // Null reads like the empty text, with no exception and no callback.
        Assert.Empty(Read(null));
    }

    /// <summary>
    /// The text is cut at commas, then each piece at colons. An empty piece and "x" have one part
    /// and "2:b:c" has three, so they are dropped; "1:" and ":b" have two parts, one of them empty,
    /// and are kept.
    /// </summary>
    [Theory]
    [InlineData("101:A,,102:B,x", new[] { "101", "A", "102", "B" })]
    [InlineData("1:a,x,2:b:c", new[] { "1", "a" })]
    [InlineData("1:,:b", new[] { "1", "", "", "b" })]
    public void Only_pieces_of_exactly_two_parts_reach_the_callback(string text, string[] flat)
    {
        // Attribute arguments cannot hold tuples, so the pairs arrive flat and are grouped here:
        // "101", "A" becomes ("101", "A").
        var expected = flat.Chunk(2).Select(p => (p[0], p[1]));
        Assert.Equal(expected, Read(text));
    }

    /// <summary>
    /// Both names contain a separator. "7:a,b" would read back as 7 to "a" plus a stray "b", and
    /// "7:a:b" would have three parts and vanish.
    /// </summary>
    [Theory]
    [InlineData("a,b")]
    [InlineData("a:b")]
    public void A_name_that_would_read_back_wrong_is_left_out_with_an_error_naming_its_id(string name)
    {
        var text = FormatUtil.CovertDictionary(new Dictionary<int, string> { [1] = "普攻", [7] = name, [2] = "射击" });

        Assert.Equal("1:普攻,2:射击", text);
        // Assert.Single also proves that the two good names logged no error.
        Assert.Contains("id:7", Assert.Single(_log.Of(LogType.Error)));
    }

    private sealed class Cell(string text) : IObject2String
    {
        public string Cover2String() => text;
    }

    [Fact]
    public void Array_texts_are_bracketed_and_comma_joined()
    {
        Assert.Equal("[]", FormatUtil.CoverArrayToString(Array.Empty<int>()));
        Assert.Equal("[1,2,3]", FormatUtil.CoverArrayToString([1, 2, 3]));
        // A null element leaves an empty place but keeps its comma, so later elements hold their
        // position.
        Assert.Equal("[a,,b]", FormatUtil.CoverArrayToString(["a", null, "b"]));
        Assert.Equal("[{x},{y}]", FormatUtil.CoverArrayToString(new IObject2String[] { new Cell("{x}"), new Cell("{y}") }));
    }

    // ---- deep copies ----

    public class Base
    {
        /// <summary>
        /// Starts non-null, so a copy that merely skipped a null member would show this value
        /// instead of null.
        /// </summary>
        public string? name = "普攻";
        public int[] slots = [0];
    }

    public class Derived : Base
    {
        public int extra;
        /// <summary>
        /// XmlSerializer adds items to a list that the constructor has already filled, so a plain
        /// round trip would turn [0] into [0, 0].
        /// </summary>
        public List<int> filled = [0];
        public List<Base> children = new();
    }

    /// <summary>
    /// XmlSerializer does not support dictionary members and throws InvalidOperationException for a
    /// type that has one.
    /// </summary>
    public class Refused
    {
        public Dictionary<string, int>? map;
    }

    public class WithMap
    {
        public int id;
        /// <summary>
        /// The attribute makes the type acceptable to the serialiser, but the map then has to be
        /// carried over in a separate step.
        /// </summary>
        [System.Xml.Serialization.XmlIgnore] public Dictionary<string, int>? times;
    }

    [Fact]
    public void A_list_of_int_arrays_copies_without_sharing()
    {
        var source = new List<int[]> { new[] { 1, 2, 3, 4, 5 }, new[] { 6, 7, 8, 9, 10 } };
        var copy = FormatUtil.DeepCopy(source);

        Assert.Equal(source, copy);
        Assert.NotSame(source, copy);
        Assert.All(source.Zip(copy), p => Assert.NotSame(p.First, p.Second));
    }

    [Fact]
    public void A_subclass_held_as_its_base_copies_by_its_runtime_type()
    {
        var source = new Derived { extra = 4, filled = [0], children = [new Derived { extra = 9 }] };
        // The static type makes the type argument Base, so the copy keeps extra only if it looks
        // at the runtime type.
        Base asBase = source;

        var copy = Assert.IsType<Derived>(FormatUtil.DeepCopy(asBase));

        Assert.Equal(4, copy.extra);
        Assert.Equal([0], copy.filled);
        Assert.Equal(9, Assert.IsType<Derived>(Assert.Single(copy.children)).extra);
    }

    [Fact]
    public void Members_the_source_holds_as_none_stay_none()
    {
        var copy = FormatUtil.DeepCopy(new Derived { name = null, filled = null! });
        Assert.Null(copy.name);
        Assert.Null(copy.filled);
    }

    [Fact]
    public void A_map_kept_out_of_the_xml_is_copied_entry_by_entry()
    {
        var source = new WithMap { id = 3, times = new() { ["普攻"] = 300 } };
        var copy = FormatUtil.DeepCopy(source);

        Assert.Equal(3, copy.id);
        Assert.Equal(source.times, copy.times);
        Assert.NotSame(source.times, copy.times);
    }

    [Fact]
    public void Texts_with_line_ends_and_control_characters_copy_unchanged()
    {
        // XML parsing turns \r\n and a lone \r into \n, and U+0001 is not a legal XML 1.0
        // character, so these need escaping beyond the serialiser's defaults.
        var text = "a\r\nb\rc\u0001 \t中 ";
        Assert.Equal(text, FormatUtil.DeepCopy(new Base { name = text }).name);
    }

    [Fact]
    public void The_serialiser_refusing_a_type_reaches_the_caller() => Assert.ThrowsAny<InvalidOperationException>(() => FormatUtil.DeepCopy(new Refused()));

    public class Props
    {
        public int Id { get; set; }
        public string? Name { get; set; }
        /// <summary>
        /// Private, hence the two accessor methods below; the copy must reach non-public properties
        /// too.
        /// </summary>
        private Props? Next { get; set; }
        public List<int[]>? Rows { get; set; }
        public Dictionary<string, Props>? Map { get; set; }
        public int[]? Slots { get; set; }
        /// <summary>
        /// Has no setter, so the copy has to pass over it.
        /// </summary>
        public int ReadOnly => Id;
        public int field = 5;

        public Props? GetNext() => Next;
        public void SetNext(Props? next) => Next = next;
    }

    [Fact]
    public void The_property_copy_rebuilds_lists_maps_and_arrays()
    {
        var inner = new Props { Id = 2 };
        var source = new Props { Id = 1, Name = "n", Rows = [[1, 2]], Map = new() { ["k"] = inner }, Slots = [7], field = 9 };
        source.SetNext(inner);

        var copy = Assert.IsType<Props>(FormatUtil.DeepCopyWithGameObject(source));

        Assert.Equal((1, "n"), (copy.Id, copy.Name));
        Assert.Equal([1, 2], Assert.Single(copy.Rows!));
        Assert.NotSame(source.Rows![0], copy.Rows![0]);
        Assert.Equal(2, copy.Map!["k"].Id);
        Assert.NotSame(inner, copy.Map["k"]);
        Assert.Equal([7], copy.Slots!);
        Assert.Equal(2, copy.GetNext()!.Id);
        // Fields are not carried over: the source holds 9, yet the copy keeps its initial 5.
        Assert.Equal(5, copy.field);
    }

    [Fact]
    public void The_property_copy_survives_an_object_that_holds_itself()
    {
        var loop = new Props { Id = 1 };
        // Without a record of objects already copied, this cycle would recurse until the stack
        // overflows.
        loop.SetNext(loop);
        var copy = Assert.IsType<Props>(FormatUtil.DeepCopyWithGameObject(loop));
        Assert.Same(copy, copy.GetNext());
    }
}
