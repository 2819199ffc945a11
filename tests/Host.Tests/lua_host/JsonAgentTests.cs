/*
 * Checks the JSON helpers of JsonAgent: objects are built member by member and turned into text,
 * or parsed from text and walked by key or index. Lookups that find nothing answer with null or an
 * empty string and do not raise, so calls can be chained.
 */
using System.Text.Json.Nodes;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class JsonAgentTests
{
    [Fact]
    public void Every_written_value_is_a_string_and_members_keep_their_order()
    {
        var o = JsonAgent.CreateJsonClass();
        JsonAgent.WriteJsonClass(o, "n", 1);
        JsonAgent.WriteJsonClass(o, "b", true);
        // The text has a comma and a space between members and none after the colon; numbers and
        // booleans are quoted.
        Assert.Equal("{\"n\":\"1\", \"b\":\"true\"}", JsonAgent.JsonClassToString(o));

        // Writing an existing key replaces its value in place, so "n" stays first.
        JsonAgent.WriteJsonClass(o, "n", "replaced");
        JsonAgent.WriteJsonClass(o, "f", false);
        JsonAgent.WriteJsonClass(o, "neg", -7);
        Assert.Equal("{\"n\":\"replaced\", \"b\":\"true\", \"f\":\"false\", \"neg\":\"-7\"}", JsonAgent.JsonClassToString(o));
        Assert.Equal("{}", JsonAgent.JsonClassToString(JsonAgent.CreateJsonClass()));
    }

    [Fact]
    public void Keys_and_texts_are_escaped_as_json_strings_and_read_back_unchanged()
    {
        const string key = "say \"hi\"";
        // Quotes, backslashes and control characters must be escaped, while the Chinese text and
        // the tag stay as they are; the default System.Text.Json encoder would escape those as
        // well.
        const string value = "C:\\dir\nline\ttab\u0001 中文 </script>";
        var o = JsonAgent.CreateJsonClass();
        JsonAgent.WriteJsonClass(o, key, value);

        var text = JsonAgent.JsonClassToString(o);
        Assert.Equal("{\"say \\\"hi\\\"\":\"C:\\\\dir\\nline\\ttab\\u0001 中文 </script>\"}", text);
        Assert.Equal(value, JsonAgent.Value(JsonAgent.Parse(text), key));
    }

    [Fact]
    public void Parsed_nodes_are_walked_by_key_and_index_and_read_as_text()
    {
        var root = JsonAgent.Parse("{\"a\":{\"list\":[1,\"x\",true,null]},\"s\":\"t\",\"n\":5.5,\"ok\":false}");

        Assert.Equal("t", JsonAgent.Value(root, "s"));
        Assert.Equal("5.5", JsonAgent.Value(root, "n"));
        Assert.Equal("false", JsonAgent.Value(root, "ok"));
        Assert.Equal("", JsonAgent.Value(root, "missing"));
        Assert.Equal("", JsonAgent.Value(null, "s"));
        Assert.Equal(4, JsonAgent.Count(root));

        var list = JsonAgent.Node(JsonAgent.Node(root, "a"), "list");
        Assert.Equal(4, JsonAgent.Count(list));
        Assert.Equal("x", JsonAgent.Node(list, 1)!.GetValue<string>());
        // A JSON null, an index past the end, a negative index and a key on an array give the same
        // null, so a caller cannot tell them apart.
        Assert.Null(JsonAgent.Node(list, 3));
        Assert.Null(JsonAgent.Node(list, 4));
        Assert.Null(JsonAgent.Node(list, -1));
        Assert.Null(JsonAgent.Node(list, "key"));
        // A text node has no children and counts as 0.
        Assert.Equal(0, JsonAgent.Count(JsonAgent.Node(root, "s")));
    }

    [Fact]
    public void A_parsed_object_with_nested_values_is_written_with_their_json()
    {
        var o = (JsonObject)JsonAgent.Parse("{\"n\":5,\"inner\":{\"k\":[1,\"中\"]},\"z\":null}")!;
        // Parsed values keep their JSON types, unlike written ones. The spaced comma applies to
        // the outer members only; nested values are compact.
        Assert.Equal("{\"n\":5, \"inner\":{\"k\":[1,\"中\"]}, \"z\":null}", JsonAgent.JsonClassToString(o));
    }
}
