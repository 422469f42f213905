/*
 * Tests the rapidjson module as scripts see it: each case builds a short Lua chunk, runs it
 * through ModuleLua and compares the results, which come back as one string joined by ", ".
 * Encoding, decoding, the null value, the array and object markers, error messages and nesting
 * limits are covered. Decoding reports bad input as nil plus a message, while encoding raises a
 * Lua error, so the encode failure tests use pcall or lua.Fails.
 */
namespace Stagehand.Scripting.Tests.Modules;

public sealed class RapidJsonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no Lua state carries over
    /// from one case to the next.
    /// </summary>
    private readonly ModuleLua lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The value is Lua source pasted into the chunk, not data. It fixes the choice between array
    /// and object: a plain {} is an object, a sequence is an array, and a table with holes such as
    /// {[1] = 1, [3] = 3} becomes an object with text keys unless json.array marks it, in which
    /// case the holes are written as null. Floats keep a fraction or an exponent, so 2^53, a float
    /// in Lua, ends in ".0".
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("2^53", "9007199254740992.0")]
    [InlineData("1e300", "1E+300")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("true", "true")]
    [InlineData("nil", "null")]
    [InlineData("json.null", "null")]
    [InlineData("'a\"b\\\\c\\n\\1/'", "\"a\\\"b\\\\c\\n\\u0001/\"")]
    [InlineData("'日本語'", "\"日本語\"")]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object()", "{}")]
    [InlineData("{1, 2.5, 'x', json.null}", "[1,2.5,\"x\",null]")]
    [InlineData("{{{}}}", "[[{}]]")]
    [InlineData("json.array({[1] = 1, [4] = 4})", "[1,null,null,4]")]
    [InlineData("{[1] = 1, [3] = 3}", "{\"1\":1,\"3\":3}")]
    [InlineData("json.object({'a', 'b'})", "{\"1\":\"a\",\"2\":\"b\"}")]
    [InlineData("{[1.5] = true}", "{\"1.5\":true}")]
    [InlineData("setmetatable({}, {__jsontype = 'array'})", "[]")]
    [InlineData("setmetatable({7}, {__jsontype = 'object'})", "{\"1\":7}")]
    [InlineData("json.decode('[]')", "[]")]
    [InlineData("json.decode('{}')", "{}")]
    public void Encodes_lua_values(string value, string expected) =>
        Assert.Equal(expected, lua.Run($"return json.encode({value})"));

    /// <summary>
    /// Number keys are sorted as text, so "10" comes before "2", and uppercase "B" (byte 0x42)
    /// comes before "a" (0x61).
    /// </summary>
    [Fact]
    public void Sorted_keys_compare_bytes_and_stringify_number_keys() =>
        Assert.Equal("""{"10":1,"2":2,"B":5,"a":4,"b":3}""",
            lua.Run("return json.encode(json.object{[10] = 1, [2] = 2, b = 3, a = 4, B = 5}, {sort_keys = true})"));

    [Fact]
    public void Pretty_output_indents_by_two_spaces_including_floats_in_arrays()
    {
        // Lua gives no fixed order for table keys, so sort_keys is needed for the exact
        // comparison.
        string text = lua.Run("""
            return json.encode({b = {2.0, json.array(), {x = 1}}, a = {z = 1, y = "s"}, c = json.null, d = 0.5},
                               {pretty = true, sort_keys = true})
            """);
        Assert.Equal("""
            {
              "a": {
                "y": "s",
                "z": 1
              },
              "b": [
                2.0,
                [],
                {
                  "x": 1
                }
              ],
              "c": null,
              "d": 0.5
            }
            """, text);
    }

    /// <summary>
    /// A fraction or an exponent makes a float, so 1e2 gives 100.0, while -0 is the integer 0. One
    /// past the largest 64-bit integer, 9223372036854775808 no longer fits and becomes a float,
    /// which Lua prints with 14 significant digits.
    /// </summary>
    [Theory]
    [InlineData("1", "integer, 1")]
    [InlineData("-0", "integer, 0")]
    [InlineData("1.0", "float, 1.0")]
    [InlineData("1e2", "float, 100.0")]
    [InlineData("-1.5E-3", "float, -0.0015")]
    [InlineData("9223372036854775807", "integer, 9223372036854775807")]
    [InlineData("-9223372036854775808", "integer, -9223372036854775808")]
    [InlineData("9223372036854775808", "float, 9.2233720368548e+18")]
    public void Decoded_numbers_keep_integer_or_float(string text, string expected) =>
        Assert.Equal(expected, lua.Run($"local v = json.decode('{text}') return math.type(v), v"));

    /// <summary>
    /// Each text must already be in the encoder's own form, compact and with 1E+300 rather than
    /// 1e300. No object here has more than one key, because the key order would not be fixed
    /// without sort_keys.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("[[],{},[{}]]")]
    [InlineData("""{"a":[{"b":{}}]}""")]
    [InlineData("""[1,2.0,-3.5,null,true,false,"x"]""")]
    [InlineData("""{"k":{"n":null}}""")]
    [InlineData("""["é","日本"]""")]
    [InlineData("[1E+300,-0.0,0]")]
    public void Decode_then_encode_gives_the_same_text(string text)
    {
        // Handing the text over as a global avoids a second layer of Lua escaping.
        lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, lua.Run("return json.encode(assert(json.decode(text)))"));
    }

    /// <summary>
    /// Lua's [[...]] strings leave backslashes alone, so the JSON decoder is what resolves the
    /// escapes. The pair d83d de00 combines to U+1F600, which is F0 9F 98 80 in UTF-8.
    /// </summary>
    [Fact]
    public void Decodes_escapes_and_surrogate_pairs() =>
        Assert.Equal("true, true", lua.Run("""
            return json.decode([["\u00e9\n\"\\\/\t"]]) == "é\n\"\\/\t",
                   json.decode([["\ud83d\ude00"]]) == "\xF0\x9F\x98\x80"
            """));

    /// <summary>
    /// Storing nil in a Lua table removes the key, so null needs a value of its own, and scripts
    /// can test for it with == wherever it was decoded. The final false is what getmetatable gives
    /// when a __metatable field hides the real metatable.
    /// </summary>
    [Fact]
    public void Null_is_one_printable_protected_sentinel() =>
        Assert.Equal("userdata, null, true, true, true, false", lua.Run("""
            return type(json.null), tostring(json.null), json.decode("null") == json.null,
                   json.decode("[null]")[1] == json.null, json.decode('{"a":null}').a == json.null,
                   getmetatable(json.null)
            """));

    /// <summary>
    /// Marking works on the table passed in, not on a copy. Both kinds have one shared metatable
    /// each, which is how an empty decoded [] is still told apart from {} when it is encoded again.
    /// </summary>
    [Fact]
    public void Markers_return_the_table_and_decoded_tables_carry_them() =>
        Assert.Equal("true, true, true, true", lua.Run("""
            local t = {}
            return json.array(t) == t,
                   getmetatable(json.decode("[]")) == getmetatable(json.array()),
                   getmetatable(json.decode("{}")) == getmetatable(json.object()),
                   getmetatable(json.array()) ~= getmetatable(json.object())
            """));

    [Theory]
    [InlineData("json.array(5)", "bad argument #1 to 'array' (table expected, got number)")]
    [InlineData("json.object('x')", "bad argument #1 to 'object' (table expected, got string)")]
    public void Markers_reject_non_tables(string call, string message) =>
        Assert.Contains(message, lua.Fails($"return {call}"));

    /// <summary>
    /// Offsets count bytes from zero over the whole text, line breaks included: in the third case
    /// the newline is byte 7 and the x is byte 13. Bad UTF-8 is reported at the offending byte, but
    /// a lone surrogate at the start of its string. The spaces around each literal keep its quotes
    /// apart from the C# delimiters and lie outside the Lua string.
    /// </summary>
    [Theory]
    [InlineData(""" "" """, 0, "The input does not contain any JSON tokens")]
    [InlineData(""" "[1,]" """, 3, "trailing comma")]
    [InlineData(""" '{"a":1,\n "b" x}' """, 13, "'x' is invalid after a property name")]
    [InlineData(""" "1 2" """, 2, "'2' is invalid after a single JSON value")]
    [InlineData(""" "[1, nul]" """, 7, "invalid JSON literal")]
    [InlineData(""" '"\xff"' """, 1, "invalid UTF-8 in string")]
    [InlineData(""" '{"ok":"a\xc3"}' """, 8, "invalid UTF-8 in string")]
    [InlineData(""" '{"\xe9":1}' """, 2, "invalid UTF-8 in string")]
    [InlineData(""" '"\\ud800"' """, 0, "invalid escape sequence in string (a lone UTF-16 surrogate)")]
    [InlineData(""" "1e400" """, 0, "number out of range")]
    [InlineData(""" "[1] \xff" """, 4, "")]
    public void Bad_json_gives_nil_and_the_byte_offset(string luaText, int offset, string reason)
    {
        string result = lua.Run($"return json.decode({luaText})");
        Assert.StartsWith("nil, ", result);
        Assert.EndsWith($" at byte offset {offset}", result);
        Assert.Contains(reason, result);
    }

    /// <summary>
    /// Lua's own string functions accept a number as text; decode does not, so 42 is refused like a
    /// table.
    /// </summary>
    [Theory]
    [InlineData("nil", "nil, rapidjson.decode: string expected, got nil")]
    [InlineData("{}", "nil, rapidjson.decode: string expected, got table")]
    [InlineData("42", "nil, rapidjson.decode: string expected, got number")]
    public void Decode_of_a_non_string_returns_nil_and_a_message(string arg, string expected) =>
        Assert.Equal(expected, lua.Run($"return json.decode({arg})"));

    /// <summary>
    /// The offset is that of the first bracket past the limit. The 1001st "[" is at byte 1000; each
    /// {"a": takes five bytes, so the 1001st brace is at 5000.
    /// </summary>
    [Theory]
    [InlineData("string.rep('[', 1000) .. string.rep(']', 1000)", "ok")]
    [InlineData("string.rep('[', 1001) .. string.rep(']', 1001)", "nil, nesting deeper than 1000 levels at byte offset 1000")]
    [InlineData("string.rep('{\"a\":', 1001) .. '1' .. string.rep('}', 1001)", "nil, nesting deeper than 1000 levels at byte offset 5000")]
    public void Decode_refuses_nesting_deeper_than_the_limit(string text, string expected) =>
        Assert.Equal(expected, lua.Run($"local v, e = json.decode({text}) if v then return 'ok' end return v, e"));

    [Theory]
    [InlineData(1000, "true, 2000")]
    [InlineData(1001, "false, rapidjson.encode: nesting deeper than 1000 levels (at " )]
    public void Encode_refuses_nesting_deeper_than_the_limit(int depth, string expected)
    {
        // The root is level 1, so the loop starts at 2 and builds exactly depth arrays. At 1000
        // levels the output is 1000 opening and 1000 closing brackets, hence 2000. The failing
        // case compares only the start, as the long path to the table follows.
        string result = lua.Run($$"""
            local root = json.array()
            local t = root
            for i = 2, {{depth}} do local n = json.array() t[1] = n t = n end
            local ok, r = pcall(json.encode, root)
            return ok, ok and #r or r
            """);
        Assert.StartsWith(expected, result);
    }

    /// <summary>
    /// The path in "(at ...)" names where the value sits: dots for identifier keys, brackets for
    /// indexes, quoted brackets for other keys, and no path for the root value. A cycle is reported
    /// at the place where the table is met again. pcall calls json.encode directly, with no Lua
    /// line in between, so these messages carry no "test:N:" prefix.
    /// </summary>
    [Theory]
    [InlineData("{f = print}", "cannot encode a function (at f)")]
    [InlineData("{1, {2, coroutine.create(print)}}", "cannot encode a thread (at [2][2])")]
    [InlineData("{list = {io.stdout}}", "cannot encode a userdata (at list[1])")]
    [InlineData("(function() local t = {} t.self = t return t end)()", "cycle: a table contains itself (at self)")]
    [InlineData("(function() local t = {} t.a = {b = {t}} return t end)()", "cycle: a table contains itself (at a.b[1])")]
    [InlineData("0/0", "cannot encode NaN (JSON has no NaN or infinity)")]
    [InlineData("{x = -math.huge}", "cannot encode -Infinity (JSON has no NaN or infinity) (at x)")]
    [InlineData("{['a b'] = '\\xff'}", "invalid UTF-8 in string (at [\"a b\"])")]
    [InlineData("{['\\xff'] = 1}", "invalid UTF-8 in key")]
    [InlineData("{[true] = 1}", "cannot encode a table key of type boolean")]
    [InlineData("json.array({a = 1})", "array has a key that is not a positive integer: \"a\"")]
    [InlineData("json.array({[2^40] = 1})", "sparse array has more than 1000000 holes")]
    public void Encode_raises_a_clear_error_for_values_json_cannot_hold(string value, string message) =>
        Assert.Equal($"false, rapidjson.encode: {message}", lua.Run($"return pcall(json.encode, {value})"));

    /// <summary>
    /// A table may appear twice side by side; only one that contains itself, directly or further
    /// down, counts as a cycle.
    /// </summary>
    [Fact]
    public void Shared_tables_that_are_not_cycles_encode() =>
        Assert.Equal("""[[1],[1]]""", lua.Run("local s = {1} return json.encode({s, s})"));

    /// <summary>
    /// An unknown option name is an error, so a misspelt sort_keys can't pass unnoticed and leave
    /// the output unsorted.
    /// </summary>
    [Theory]
    [InlineData("{sortkeys = true}", "unknown option 'sortkeys' (known: pretty, sort_keys)")]
    [InlineData("5", "options must be a table, got number")]
    public void Encode_rejects_bad_options(string options, string message) =>
        Assert.Equal($"false, rapidjson.encode: {message}", lua.Run($"return pcall(json.encode, {{}}, {options})"));

    [Fact]
    public void Encode_errors_point_at_the_calling_line() =>
        Assert.StartsWith("test:3: rapidjson.encode: cannot encode a function", lua.Fails("\nlocal x = 1\nlocal s = json.encode(print)"));
}
