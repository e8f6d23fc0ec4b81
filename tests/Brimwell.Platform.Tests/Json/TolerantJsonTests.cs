/*
 * Pins down how TolerantJson reads untrustworthy JSON: bad input gives defaults, not exceptions.
 * Most tests parse a small object and read one member through the typed getters, so the inline
 * tables serve as the conversion rules. Others cover the writing side, where member order and
 * Chinese text must survive. The last group feeds random bytes, generated JSON, damaged copies of
 * it and extreme nesting to the parser, with RandomJson and RandomString making the input and
 * ReadEverything calling the getters on whatever comes back.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell.Platform.Tests.Json;

public sealed class TolerantJsonTests
{
    /// <summary>
    /// Valid JSON of another kind, such as a list or a number, is treated like a broken body.
    /// Trailing text also discards the whole object, so the member before it is not kept.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"status\":true")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"a\":1} trailing")]
    public void A_body_that_does_not_parse_or_is_not_an_object_reads_as_an_empty_object(string? body)
    {
        var o = TolerantJson.ParseObject(body);
        Assert.Empty(o);
        Assert.False(o.GetBool("status"));
        Assert.Equal(0, o.GetInt("total"));
        Assert.Equal("", o.GetText("messages"));
        Assert.Empty(o.GetArray("data"));
        Assert.Empty(o.GetObject("data"));
    }

    [Fact]
    public void Utf8_bytes_with_a_byte_order_mark_parse()
    {
        // The first three bytes are the UTF-8 byte order mark, which is not JSON and has to be
        // skipped before parsing.
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"messages\":\"成功\"}")];
        Assert.Equal("成功", TolerantJson.ParseObject(body).GetText("messages"));
    }

    [Fact]
    public void A_repeated_member_keeps_the_last_value_instead_of_failing()
    {
        var o = TolerantJson.ParseObject("{\"page\":1,\"page\":2}");
        Assert.Equal(2, o.GetInt("page"));
    }

    /// <summary>
    /// A string is false only when it is empty or spells "false" in any case, so "0" and "yes" are
    /// true. A number counts as true even when it is zero; null, objects and lists are false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("\"fAlSe\"", false)]
    [InlineData("\"yes\"", true)]
    [InlineData("\"0\"", true)]
    [InlineData("\"\"", false)]
    [InlineData("1", true)]
    [InlineData("0", true)]
    [InlineData("-2.5", true)]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("[true]", false)]
    public void Booleans(string json, bool expected) =>
        Assert.Equal(expected, TolerantJson.ParseObject("{\"v\":" + json + "}").GetBool("v"));

    /// <summary>
    /// Fractions are cut toward zero, so -3.9 gives -3. Strings are trimmed and read as decimal
    /// numbers, and whatever cannot be read gives 0. Values beyond the int range stop at its
    /// nearest end instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("25", 25)]
    [InlineData("-1", -1)]
    [InlineData("3.9", 3)]
    [InlineData("-3.9", -3)]
    [InlineData("1e2", 100)]
    [InlineData("\"17\"", 17)]
    [InlineData("\" 17 \"", 17)]
    [InlineData("\"-4\"", -4)]
    [InlineData("\"12.7\"", 12)]
    [InlineData("\"abc\"", 0)]
    [InlineData("\"0x1F\"", 0)]
    [InlineData("\"NaN\"", 0)]
    [InlineData("\"Infinity\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("[1]", 0)]
    [InlineData("{}", 0)]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    public void Integers(string json, int expected) =>
        Assert.Equal(expected, TolerantJson.ParseObject("{\"v\":" + json + "}").GetInt("v"));

    /// <summary>
    /// Numbers keep the spelling they had in the JSON, so 1.50 does not become 1.5. An explicit
    /// null reads as the word "null", unlike a missing member, which reads as empty text. Strings
    /// are not trimmed here, though GetInt accepts spaces around a number.
    /// </summary>
    [Theory]
    [InlineData("\"國語\"", "國語")]
    [InlineData("\"\"", "")]
    [InlineData("\" spaced \"", " spaced ")]
    [InlineData("25", "25")]
    [InlineData("-1", "-1")]
    [InlineData("1.50", "1.50")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("null", "null")]
    [InlineData("{\"a\":1}", "")]
    [InlineData("[1,2]", "")]
    public void Texts(string json, string expected) =>
        Assert.Equal(expected, TolerantJson.ParseObject("{\"v\":" + json + "}").GetText("v"));

    [Fact]
    public void Missing_members_read_as_defaults()
    {
        var o = TolerantJson.ParseObject("{\"other\":1}");
        Assert.False(o.GetBool("v"));
        Assert.Equal(0, o.GetInt("v"));
        Assert.Equal(0L, o.GetLong("v"));
        Assert.Equal("", o.GetText("v"));
        Assert.Empty(o.GetArray("v"));
        Assert.Empty(o.GetObject("v"));
        Assert.Empty(o.GetIntList("v"));
        // The getters are extension methods, so a call on a null object reaches them and returns
        // the default instead of throwing.
        JsonObject? none = null;
        Assert.Equal("", none.GetText("v"));
    }

    /// <summary>
    /// The string "[]" stays a string: its content is not parsed a second time to find a list.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":5}")]
    [InlineData("{\"data\":\"[]\"}")]
    [InlineData("{\"data\":null}")]
    public void A_member_of_the_wrong_type_reads_as_an_empty_list_or_object(string json)
    {
        var o = TolerantJson.ParseObject(json);
        Assert.Empty(o.GetArray("data"));
        Assert.Empty(o.GetObject("data"));
    }

    [Fact]
    public void Nested_objects_and_lists_are_read_through()
    {
        // The two list readers treat misfits differently. Objects() drops the 7, leaving two
        // chapters, while GetIntList keeps one entry per element, so "x" becomes 0 and later
        // positions do not shift.
        var o = TolerantJson.ParseObject("{\"data\":[{\"c_id\":\"41\",\"name\":\"第一課\"},7,{\"c_id\":42}],\"ids\":[3,\"17\",\"x\",2.9]}");
        var chapters = o.GetArray("data").Objects().ToList();
        Assert.Equal([41, 42], chapters.Select(c => c.GetInt("c_id")));
        Assert.Equal("第一課", chapters[0].GetText("name"));
        Assert.Equal([3, 17, 0, 2], o.GetIntList("ids"));
    }

    [Fact]
    public void The_writer_keeps_insertion_order_and_chinese_text()
    {
        var o = new JsonObject
        {
            ["email"] = "a@b.test",
            ["news_id"] = TolerantJson.IntArray([3, 7]),
            ["chapter_id"] = TolerantJson.IntArray([]),
            ["CoverSubject"] = new JsonObject { ["12"] = "unit3", ["5"] = "封面" },
        };
        Assert.Equal("{\"email\":\"a@b.test\",\"news_id\":[3,7],\"chapter_id\":[],\"CoverSubject\":{\"12\":\"unit3\",\"5\":\"封面\"}}", TolerantJson.Write(o));
        // and reads back to the same members in the same order
        var back = TolerantJson.ParseObject(TolerantJson.Write(o));
        Assert.Equal(["email", "news_id", "chapter_id", "CoverSubject"], back.Select(p => p.Key));
        Assert.Equal(["12", "5"], back.GetObject("CoverSubject").Select(p => p.Key));
    }

    [Theory]
    [InlineData(new int[] { 3, 17 }, "[3,17]")]
    [InlineData(new int[] { 5, 12, 7 }, "[5,12,7]")]
    [InlineData(new int[] { -1 }, "[-1]")]
    [InlineData(new int[0], "[]")]
    public void Integer_array_text_is_compact(int[] ids, string expected) =>
        Assert.Equal(expected, TolerantJson.IntArrayText(ids));

    [Fact]
    public void Form_values_are_plain_texts()
    {
        // Strings must come out without JSON quotes and numbers in plain decimal form, because the
        // result goes into a form field as it is.
        var o = new JsonObject { ["page"] = 25, ["id"] = -1, ["name"] = "", ["t"] = "國", ["f"] = 0.5 };
        Assert.Equal(["25", "-1", "", "國", "0.5"], o.Select(p => TolerantJson.FormValue(p.Value)));
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(20261222);
        for (int i = 0; i < 3000; i++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            // Random bytes seldom start like an object. Forcing the brace on every third round
            // takes the parser past its first character.
            if (i % 3 == 0 && bytes.Length > 0) bytes[0] = (byte)'{';
            ReadEverything(TolerantJson.ParseObject(bytes));
            // Latin-1 maps each byte to one character, so the string overload gets the same random
            // values without any being replaced in decoding.
            ReadEverything(TolerantJson.ParseObject(Encoding.Latin1.GetString(bytes)));
        }
    }

    [Fact]
    public void Random_json_and_its_mutations_never_throw()
    {
        var random = new Random(1205);
        for (int i = 0; i < 2000; i++)
        {
            string text = RandomJson(random, 0);
            var whole = TolerantJson.ParseNode(text);
            // A null result is right only for the text "null", since System.Text.Json represents
            // that value as a null node.
            Assert.True(whole is not null || text == "null", text); // the generator makes valid JSON
            if (whole is JsonObject o) ReadEverything(o);
            // cut short, one character changed, or a character dropped
            var chars = text.ToCharArray();
            // Generated text has at least one character, so there is an index to pick. At index 0
            // the cut variant is the empty string.
            int at = random.Next(chars.Length);
            string cut = text[..at];
            const string noise = "{}[]\",:0a\\\u4e2d";
            chars[at] = noise[random.Next(noise.Length)];
            string changed = new(chars);
            string dropped = text.Remove(at, 1);
            foreach (var variant in new[] { cut, changed, dropped })
                ReadEverything(TolerantJson.ParseObject(variant));
        }
    }

    [Fact]
    public void Deep_nesting_does_not_throw()
    {
        // This is far deeper than the 64 levels System.Text.Json allows by default. The whole
        // object is expected to be given up, and a stack overflow here would end the test process,
        // as .NET cannot catch one.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Empty(TolerantJson.ParseObject("{\"a\":" + deep + "}"));
    }

    /// <summary>
    /// Calls each getter on each member whatever its type, then writes the object out. It asserts
    /// nothing; the test passes if no call throws. The recursion ends because a member of another
    /// type reads as an empty list or object.
    /// </summary>
    private static void ReadEverything(JsonObject o)
    {
        foreach (var (key, value) in o.ToList())
        {
            o.GetBool(key);
            o.GetInt(key);
            o.GetLong(key);
            o.GetDouble(key);
            o.GetText(key);
            o.GetIntList(key);
            TolerantJson.FormValue(value);
            foreach (var child in o.GetArray(key).Objects()) ReadEverything(child);
            ReadEverything(o.GetObject(key));
        }
        TolerantJson.Write(o);
    }

    private static string RandomJson(Random r, int depth)
    {
        // Lists and objects, kinds 5 and 6, are possible only down to depth 3, so values at depth
        // 4 are plain and the recursion ends.
        int kind = depth > 3 ? r.Next(5) : r.Next(7);
        switch (kind)
        {
            case 0: return "null";
            case 1: return r.Next(2) == 0 ? "true" : "false";
            // Gives a number between -500,000 and 500,000, either rounded to a whole one or with
            // all its digits. The invariant culture keeps the decimal point a dot, without which
            // the text would not be valid JSON.
            case 2: return (r.NextDouble() * 1e6 - 5e5).ToString(r.Next(2) == 0 ? "0" : "R", System.Globalization.CultureInfo.InvariantCulture);
            case 3: return RandomString(r);
            case 4: return r.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            case 5:
                return "[" + string.Join(",", Enumerable.Range(0, r.Next(4)).Select(_ => RandomJson(r, depth + 1))) + "]";
            default:
                return "{" + string.Join(",", Enumerable.Range(0, r.Next(5)).Select(_ => RandomString(r) + ":" + RandomJson(r, depth + 1))) + "}";
        }
    }

    /// <summary>
    /// Joins none, one or two pieces in quotes. The small stock makes repeated and empty member
    /// names likely, and the doubled backslashes leave real JSON escapes in the text for the parser
    /// to decode.
    /// </summary>
    private static string RandomString(Random r)
    {
        string[] pieces = ["status", "data", "true", "FALSE", "12", "-3.5", "", "國語", "\\n", "\\u00e9", " ", "x"];
        return "\"" + string.Concat(Enumerable.Range(0, r.Next(3)).Select(_ => pieces[r.Next(pieces.Length)])) + "\"";
    }
}
