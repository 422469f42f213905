/*
 * Pins down how pb converts between Lua tables and protobuf bytes, with the game set loaded by the
 * constructor before each case. Encoding is checked against exact hex, decoding against
 * handwritten hex, so a mistake made equally in both directions still shows. Failures are part of
 * the contract: bad bytes, bad tables and bad arguments must come back as nil, or false for
 * pb.load, with a message that gives an offset or a field path where there is one. The nesting
 * limit, merging, presence and isolation between Lua states have tests of their own.
 */
namespace Stagehand.Scripting.Tests.Modules;

public sealed class PbTests : IDisposable
{
    private readonly ModuleLua lua = new();

    /// <summary>
    /// Checks the load here, so a schema problem stops a test before it can fail for a misleading
    /// reason.
    /// </summary>
    public PbTests()
    {
        lua.SetBytes("set", Protoc.GameSet.Value);
        Assert.Equal("true", lua.Run("return pb.load(set)"));
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The chunk must return a string. The digits come out in upper case without separators, so
    /// expected values must be written that way.
    /// </summary>
    private string Hex(string chunk) => Convert.ToHexString(lua.Bytes(chunk));

    /// <summary>
    /// The value is pasted into the chunk as Lua source, and the result shows both the Lua type and
    /// the value. 2^63 is a float in Lua and comes back as the integer with the same 64 bits,
    /// math.mininteger. 0.1 in a 32-bit float field returns as 0.10000000149012. An enum number
    /// without a name, 7, stays an integer. A string containing a zero byte is shown by its length,
    /// hence 2 for raw.
    /// </summary>
    [Theory]
    [InlineData("i32", "-1", "integer, -1")]
    [InlineData("i32", "2147483647", "integer, 2147483647")]
    [InlineData("i32", "-2147483648", "integer, -2147483648")]
    [InlineData("i32", "3.0", "integer, 3")]
    [InlineData("i64", "math.mininteger", "integer, -9223372036854775808")]
    [InlineData("u32", "4294967295", "integer, 4294967295")]
    [InlineData("u64", "-1", "integer, -1")]
    [InlineData("u64", "2^63", "integer, -9223372036854775808")]
    [InlineData("s32", "-2147483648", "integer, -2147483648")]
    [InlineData("s64", "math.mininteger", "integer, -9223372036854775808")]
    [InlineData("f32", "4294967295", "integer, 4294967295")]
    [InlineData("f64", "-2", "integer, -2")]
    [InlineData("sf32", "-5", "integer, -5")]
    [InlineData("sf64", "math.maxinteger", "integer, 9223372036854775807")]
    [InlineData("fl", "1.5", "float, 1.5")]
    [InlineData("fl", "0.1", "float, 0.10000000149012")]
    [InlineData("fl", "2", "float, 2.0")]
    [InlineData("db", "0.1", "float, 0.1")]
    [InlineData("ok", "true", "boolean, true")]
    [InlineData("name", "'héllo'", "string, héllo")]
    [InlineData("raw", "'\\0\\255'", "string, 2")]
    [InlineData("kind", "'KIND_HERO'", "string, KIND_HERO")]
    [InlineData("kind", "2", "string, KIND_MONSTER")]
    [InlineData("kind", "7", "integer, 7")]
    public void Scalars_round_trip_with_their_lua_types(string field, string value, string expected) =>
        Assert.Equal(expected, lua.Run($$"""
            local t = assert(pb.decode("game.Scalars", assert(pb.encode("game.Scalars", { {{field}} = {{value}} }))))
            local v = t.{{field}}
            local kind = math.type(v) or type(v)
            if kind == "string" and v:find("\0") then v = #v end
            return kind, v
            """));

    /// <summary>
    /// A negative int32 is sign-extended to 64 bits and takes ten bytes, while zigzag turns s32 =
    /// -1 into 1. Packed scores share one tag and length, with 300 as AC 02; tags repeat their tag.
    /// Zero is left out for fields without presence, but level, attack and an empty pos are
    /// written, and so is -0.0, whose sign bit is set. Fields go by number and map entries by key,
    /// whatever the table's order. An unknown key is ignored.
    /// </summary>
    [Theory]
    [InlineData("game.Scalars", "{i32 = -1}", "08FFFFFFFFFFFFFFFFFF01")]
    [InlineData("game.Scalars", "{s32 = -1, s64 = 1}", "28013002")]
    [InlineData("game.Scalars", "{i32 = 0, name = '', ok = false, fl = 0.0, kind = 'KIND_NONE', raw = ''}", "")]
    [InlineData("game.Scalars", "{fl = -0.0}", "5D00000080")]
    [InlineData("game.Unit", "{scores = {1, 2, 300}}", "2A040102AC02")]
    [InlineData("game.Unit", "{tags = {1, 2}}", "30013002")]
    [InlineData("game.Unit", "{scores = {}, tags = {}}", "")]
    [InlineData("game.Unit", "{level = 0}", "7000")]
    [InlineData("game.Unit", "{attack = 0}", "6000")]
    [InlineData("game.Unit", "{pos = {}}", "2200")]
    [InlineData("game.Unit", "{stats = {b = 2, a = 1}}", "4A050A016110014A050A01621002")]
    [InlineData("game.Unit", "{marks = {[5] = {}, [-1] = {x = 1}}}", "521208FFFFFFFFFFFFFFFFFF0112050D0000803F" + "520408051200")]
    [InlineData("game.Unit", "{name = 'x', id = 1, unknown_key = 5}", "0801120178")]
    [InlineData("legacy.Item", "{id = 1, counts = {1, 2}, packed_counts = {3, 4}}", "08011801180222020304")]
    [InlineData("legacy.Item", "{id = 0, label = '\\xff', color = 'GREEN'}", "08001201FF2802")]
    [InlineData("ed.Note", "{raw = '\\xff', count = 0, plain = 0, nums = {1, 2}}", "1201FF18002A020102")]
    public void Encodes_the_canonical_wire_form(string type, string table, string hex) =>
        Assert.Equal(hex, Hex($"return assert(pb.encode('{type}', {table}))"));

    [Fact]
    public void Long_nested_content_gets_a_multi_byte_length()
    {
        string hex = Hex("return assert(pb.encode('game.Unit', {children = {{name = string.rep('a', 200)}}, id = 1}))");
        // A name of 200 bytes has the length C8 01. The child is then 1 + 2 + 200 = 203 bytes, so
        // its own length, CB 01, also needs two bytes and depends on the size of the inner one.
        // The id comes first although the table lists it last.
        Assert.Equal("0801" + "7ACB01" + "12C801" + string.Concat(Enumerable.Repeat("61", 200)), hex);
    }

    [Fact]
    public void Decode_accepts_packed_and_unpacked_repeated_fields_alike()
    {
        // scores is packed by the schema and tags is not; the wire has them the other way round.
        lua.SetBytes("wire", Convert.FromHexString("28012802" + "32020304" + "2A0105"));
        // The 5 arrives in a later packed run of scores and is appended to the 1 and 2 read
        // singly, so both forms fill one array in wire order.
        Assert.Equal("1 2 5 | 3 4", lua.Run("""
            local t = assert(pb.decode("game.Unit", wire))
            return table.concat(t.scores, " ") .. " | " .. table.concat(t.tags, " ")
            """));
    }

    /// <summary>
    /// Empty input is a valid message. The gap after the first comma is the empty name, and
    /// "next(t.stats) or 0" gives 0 only for an empty map.
    /// </summary>
    [Fact]
    public void Decoding_fills_fields_without_presence_and_leaves_the_others_nil() =>
        Assert.Equal("0, , KIND_NONE, 0, 0, 0, nil, nil, nil, nil", lua.Run("""
            local t = assert(pb.decode("game.Unit", ""))
            return t.id, t.name, t.kind, #t.scores, next(t.stats) or 0, #t.children, t.pos, t.level, t.say, t.move
            """));

    /// <summary>
    /// Here count tracks presence and plain does not, which matches the encoding row where count =
    /// 0 is written and plain = 0 is left out.
    /// </summary>
    [Fact]
    public void Edition_fields_follow_their_presence_features() =>
        Assert.Equal("nil, 0", lua.Run("local t = assert(pb.decode('ed.Note', '')) return t.count, t.plain"));

    /// <summary>
    /// The two bytes set the required id to 7, since decoding fails without it. A repeated field is
    /// an empty table even when absent, not nil.
    /// </summary>
    [Fact]
    public void Proto2_optional_fields_are_nil_when_absent() =>
        Assert.Equal("7, nil, nil, 0", lua.Run("""
            local t = assert(pb.decode("legacy.Item", "\x08\x07"))
            return t.id, t.label, t.color, #t.counts
            """));

    [Fact]
    public void The_last_oneof_member_on_the_wire_wins()
    {
        // On the wire are say = "h", then move with x = 1, then attack = 9. Each later member must
        // clear the one before it.
        lua.SetBytes("wire", Convert.FromHexString("5A0168" + "6A050D0000803F" + "6009"));
        Assert.Equal("nil, nil, 9", lua.Run("local t = assert(pb.decode('game.Unit', wire)) return t.say, t.move, t.attack"));
    }

    [Fact]
    public void A_message_field_seen_twice_is_merged()
    {
        // The first occurrence sets only x = 1 and the second only y = -2. If the second replaced
        // the first, x would read 0.0.
        lua.SetBytes("wire", Convert.FromHexString("22050D0000803F" + "220515000000C0"));
        Assert.Equal("1.0, -2.0", lua.Run("local t = assert(pb.decode('game.Unit', wire)) return t.pos.x, t.pos.y"));
    }

    [Fact]
    public void Unknown_fields_and_unexpected_wire_types_are_skipped()
    {
        // Name comes last on purpose of the check: it is read correctly only if each skip consumed
        // exactly its own bytes. Tags above field 15 take two bytes, for example 99 * 8 + 0 = 792,
        // written 98 06. The outer group must end at its own end tag, BC 06, not at the inner C4
        // 06.
        string wire = "0805"             // id = 5
            + "980601"                   // field 99, varint
            + "A2060200FF"               // field 100, length-delimited
            + "A9060102030405060708"     // field 101, fixed64
            + "B50601020304"             // field 102, fixed32
            + "BB06" + "0801" + "C3060A0100C406" + "BC06" // field 103, a group holding a nested group
            + "0A0100"                   // id with wire type 2: not an int32, skipped
            + "120178";                  // name = "x"
        lua.SetBytes("wire", Convert.FromHexString(wire));
        Assert.Equal("5, x", lua.Run("local t = assert(pb.decode('game.Unit', wire)) return t.id, t.name"));
    }

    /// <summary>
    /// Offsets count from the start of the whole input, even inside a nested message: in 22 02 0D
    /// 00 the cut fixed32 is at 3. A bad wire type is reported at its tag, a bad length at the
    /// length, and a group error where the group's content starts. Nine varint bytes carry 63 bits,
    /// so the tenth may add just one; 7F there is too large, and an eleventh byte is refused as too
    /// long.
    /// </summary>
    [Theory]
    [InlineData("08", "truncated varint at byte offset 1")]
    [InlineData("120561", "length 5 runs past the end at byte offset 1")]
    [InlineData("0E", "invalid wire type 6 at byte offset 0")]
    [InlineData("0801" + "0F", "invalid wire type 7 at byte offset 2")]
    [InlineData("00", "invalid field number 0 at byte offset 0")]
    [InlineData("0C", "unexpected end-group tag for field 1 at byte offset 1")]
    [InlineData("0B0801", "unterminated group 1 at byte offset 1")]
    [InlineData("0B0801" + "14", "group 1 ended by end-group tag 2 at byte offset 1")]
    [InlineData("08FFFFFFFFFFFFFFFFFF7F", "varint longer than 64 bits at byte offset 1")]
    [InlineData("08FFFFFFFFFFFFFFFFFFFF01", "varint longer than 10 bytes at byte offset 1")]
    [InlineData("1201FF", "invalid UTF-8 in string field 'name' at byte offset 1")]
    [InlineData("22040D0000", "length 4 runs past the end at byte offset 1")]
    [InlineData("22020D00", "truncated fixed32 at byte offset 3")]
    [InlineData("2A03" + "0102", "length 3 runs past the end at byte offset 1")]
    [InlineData("2A02" + "0180", "truncated varint at byte offset 3")]
    [InlineData("4A04" + "0A056162", "length 5 runs past the end at byte offset 3")]
    public void Malformed_bytes_give_nil_and_the_offset(string hex, string reason)
    {
        lua.SetBytes("wire", Convert.FromHexString(hex));
        Assert.Equal($"nil, pb.decode: malformed message: {reason}", lua.Run("return pb.decode('game.Unit', wire)"));
    }

    /// <summary>
    /// The bytes are well formed but carry only field 2, as a number, so id is missing.
    /// </summary>
    [Fact]
    public void A_missing_required_field_fails_decoding() =>
        Assert.Equal("nil, pb.decode: missing required field 'id' in legacy.Item", lua.Run("return pb.decode('legacy.Item', '\\x10\\x01')"));

    /// <summary>
    /// The root counts as a level, so 99 nested children make 100 messages and fit, and one more
    /// does not. The first 64 wrappers take 2 bytes each; from then on the content has reached 128
    /// bytes and the length needs a second byte. That gives 64 * 2 + 36 * 3 = 236, the end of the
    /// input, where the empty innermost message would start.
    /// </summary>
    [Theory]
    [InlineData(99, "ok")]
    [InlineData(100, "nil, pb.decode: malformed message: messages nested deeper than 100 levels at byte offset 236")]
    public void Decode_refuses_messages_nested_deeper_than_the_limit(int levels, string expected) =>
        Assert.Equal(expected, lua.Run($$"""
            local function varint(n)
              local s = ""
              while n >= 128 do s = s .. string.char(n % 128 + 128) n = n // 128 end
              return s .. string.char(n)
            end
            local b = ""
            for i = 1, {{levels}} do b = "\x7a" .. varint(#b) .. b end
            local t, err = pb.decode("game.Unit", b)
            if t then return "ok" end
            return t, err
            """));

    [Fact]
    public void Random_and_mutated_bytes_never_escape_as_errors()
    {
        // Even rounds decode up to 40 random bytes. Odd rounds replace one byte of a valid message
        // and may cut its tail, which gets deeper into the decoder than pure noise. The fixed seed
        // makes a failure repeatable. pcall tells a raised error from the permitted nil and
        // message, and the assert on ok rejects the former.
        string result = lua.Run("""
            math.randomseed(7)
            local valid = assert(pb.encode("game.Unit", {id = 3, name = "n", pos = {x = 1}, scores = {1, 2},
              stats = {a = 1}, marks = {[1] = {y = 2}}, say = "hi", children = {{id = 4, kinds = {1, 2}}}}))
            local tables, failures = 0, 0
            for i = 1, 4000 do
              local b
              if i % 2 == 0 then
                local n = math.random(0, 40)
                local bytes = {}
                for j = 1, n do bytes[j] = string.char(math.random(0, 255)) end
                b = table.concat(bytes)
              else
                local at = math.random(1, #valid)
                b = valid:sub(1, at - 1) .. string.char(math.random(0, 255)) .. valid:sub(at + 1, math.random(at, #valid + 2))
              end
              local ok, t, err = pcall(pb.decode, "game.Unit", b)
              assert(ok, t)
              if type(t) == "table" then tables = tables + 1
              else assert(t == nil and err:find("^pb%.decode: "), tostring(err)) failures = failures + 1 end
            end
            return tables + failures, tables > 0, failures > 0
            """);
        // All 4000 rounds must be counted, and both outcomes must occur, or the test would prove
        // little about one of them.
        Assert.Equal("4000, true, true", result);
    }

    /// <summary>
    /// The path in brackets names the spot as Lua would index it: list positions start at 1, and
    /// string map keys are quoted. 2^31 is one above the int32 maximum. A Lua table has no order,
    /// so the oneof row relies on the encoder visiting say before move. Invalid UTF-8 is refused
    /// for checked, although the encoding rows above accept it for raw in the same message.
    /// </summary>
    [Theory]
    [InlineData("game.Unit", "{id = 'x'}", "integer expected, got string (at id)")]
    [InlineData("game.Unit", "{id = 1.5}", "number has no integer representation: 1.5 (at id)")]
    [InlineData("game.Unit", "{id = 2^31}", "2147483648 is out of range for int32 (at id)")]
    [InlineData("game.Scalars", "{u32 = -1}", "-1 is out of range for uint32 (at u32)")]
    [InlineData("game.Scalars", "{ok = 1}", "boolean expected, got number (at ok)")]
    [InlineData("game.Scalars", "{raw = {}}", "string expected, got table (at raw)")]
    [InlineData("game.Unit", "{kind = 'KIND_BOSS'}", "unknown value 'KIND_BOSS' for enum game.Kind (at kind)")]
    [InlineData("game.Unit", "{kind = true}", "enum name or number expected, got boolean (at kind)")]
    [InlineData("game.Unit", "{pos = 5}", "table expected, got number (at pos)")]
    [InlineData("game.Unit", "{pos = {x = 'a'}}", "number expected, got string (at pos.x)")]
    [InlineData("game.Unit", "{scores = {1, 'two'}}", "integer expected, got string (at scores[2])")]
    [InlineData("game.Unit", "{scores = 3}", "table expected, got number (at scores)")]
    [InlineData("game.Unit", "{children = {{}, {path = {{y = false}}}}}", "number expected, got boolean (at children[2].path[1].y)")]
    [InlineData("game.Unit", "{stats = {hp = 'x'}}", "integer expected, got string (at stats[\"hp\"])")]
    [InlineData("game.Unit", "{stats = {[1] = 2}}", "string expected, got number (at stats[1])")]
    [InlineData("game.Unit", "{name = '\\xff'}", "invalid UTF-8 in string field (at name)")]
    [InlineData("game.Unit", "{say = 'a', move = {}}", "oneof 'action' already has 'say' set (at move)")]
    [InlineData("game.Unit", "(function() local t = {} t.children = {t} return t end)()", "cycle: a table contains itself (at children[1])")]
    [InlineData("legacy.Item", "{label = 'x'}", "missing required field (at id)")]
    [InlineData("ed.Note", "{checked = '\\xff'}", "invalid UTF-8 in string field (at checked)")]
    public void Encoding_a_bad_table_gives_nil_and_the_path(string type, string table, string message) =>
        Assert.Equal($"nil, pb.encode: {message}", lua.Run($"return pb.encode('{type}', {table})"));

    /// <summary>
    /// nest(n) starts with one table and wraps it n - 1 times, so n counts the root, the same limit
    /// as in decoding. The gsub removes the long path from the message, and the parentheses around
    /// it drop its second result, the replacement count.
    /// </summary>
    [Fact]
    public void Encode_refuses_messages_nested_deeper_than_the_limit() =>
        Assert.Equal("ok, nil, pb.encode: messages nested deeper than 100 levels", lua.Run("""
            local function nest(n) local t = {} for i = 2, n do t = {children = {t}} end return t end
            local fits = pb.encode("game.Unit", nest(100))
            local deep, err = pb.encode("game.Unit", nest(101))
            return fits and "ok", deep, (err:gsub(" %(at .*", ""))
            """));

    /// <summary>
    /// Wrong argument types must also be returned rather than raised, and a number is not converted
    /// to a string for decode or load.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "nil, pb.encode: unknown message type 'game.Nope'")]
    [InlineData("pb.decode('game.Nope', '')", "nil, pb.decode: unknown message type 'game.Nope'")]
    [InlineData("pb.encode(nil, {})", "nil, pb.encode: message name expected, got nil")]
    [InlineData("pb.encode('game.Unit', 'x')", "nil, pb.encode: table expected, got string")]
    [InlineData("pb.decode('game.Unit', 5)", "nil, pb.decode: string expected, got number")]
    [InlineData("pb.load(5)", "false, pb.load: string expected, got number")]
    [InlineData("pb.load('')", "false, pb.load: the descriptor set holds no files")]
    public void Bad_arguments_give_a_failure_result(string call, string expected) =>
        Assert.Equal(expected, lua.Run($"return {call}"));

    /// <summary>
    /// A failed encode would pass nil on to decode, and indexing the result would then raise, so no
    /// separate check is needed.
    /// </summary>
    [Fact]
    public void Names_may_carry_a_leading_dot() =>
        Assert.Equal("3", lua.Run("return pb.decode('.game.Unit', pb.encode('.game.Unit', {id = 3})).id"));

    [Fact]
    public void A_failed_load_keeps_the_types_already_loaded()
    {
        // Only the common prefix is compared, not the detail of why these bytes do not parse.
        Assert.StartsWith("false, pb.load: not a FileDescriptorSet: ", lua.Run("return pb.load('garbage!')"));
        Assert.Equal("4", lua.Run("return pb.decode('game.Unit', pb.encode('game.Unit', {id = 4})).id"));
    }

    [Fact]
    public void Types_are_loaded_per_lua_state()
    {
        // This second state has pb but has not called pb.load, so a type known here would have
        // leaked from the state filled by the constructor.
        using var other = new ModuleLua();
        Assert.Equal("nil, pb.encode: unknown message type 'game.Unit'", other.Run("return pb.encode('game.Unit', {})"));
    }
}
