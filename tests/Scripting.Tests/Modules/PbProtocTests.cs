/*
 * Compares pb with protoc in both directions, using protobuf text format as the common ground. A
 * test loads a descriptor set into a fresh Lua state, then either encodes a Lua table with pb and
 * lets protoc print it, or lets protoc encode text and decodes the bytes with pb. Wire bytes and
 * descriptor sets travel as Lua globals set from byte arrays, since they are not valid text. The
 * last tests cover how a file's imports are found when the set does not carry them.
 */
namespace Stagehand.Scripting.Tests.Modules;

/// <summary>"pb" against the real protoc: each side must read what the other writes.</summary>
public sealed class PbProtocTests : IDisposable
{
    /// <summary>
    /// Holds the extremes of the integer types, with bytes outside ASCII in octal escapes: \303\251
    /// is é in UTF-8. The blank last line makes the string end in a newline, as the text printed by
    /// protoc does.
    /// </summary>
    private const string ScalarsText = """
        i32: -2147483648
        i64: -9223372036854775808
        u32: 4294967295
        u64: 18446744073709551615
        s32: -2147483648
        s64: -9223372036854775808
        f32: 4294967295
        f64: 18446744073709551615
        sf32: -1
        sf64: -9223372036854775808
        fl: 1.5
        db: -0.25
        ok: true
        name: "h\303\251llo"
        raw: "\000\001\377"
        kind: KIND_HERO

        """;

    /// <summary>
    /// The same message as ScalarsText, written for Lua. Lua integers are signed 64-bit, so
    /// 18446744073709551615 (2^64 - 1) is given as -1, which has the same bits. math.mininteger is
    /// used because the decimal literal would be read as a float. Lua's \255 is decimal and equals
    /// the octal \377 above.
    /// </summary>
    private const string ScalarsTable = """
        {i32 = -2147483648, i64 = math.mininteger, u32 = 4294967295, u64 = -1, s32 = -2147483648,
         s64 = math.mininteger, f32 = 4294967295, f64 = -1, sf32 = -1, sf64 = math.mininteger,
         fl = 1.5, db = -0.25, ok = true, name = "héllo", raw = "\0\1\255", kind = "KIND_HERO"}
        """;

    private readonly ModuleLua lua = new();

    public void Dispose() => lua.Dispose();

    private void Load(byte[] set) => Assert.Equal("true", Load(lua, set));

    /// <summary>
    /// Returns the joined results instead of asserting, so that a test can also check a refusal,
    /// which reads "false, " and the reason.
    /// </summary>
    private static string Load(ModuleLua state, byte[] set)
    {
        state.SetBytes("set", set);
        return state.Run("return pb.load(set)");
    }

    [Fact]
    public void Protoc_reads_every_scalar_type_that_pb_writes()
    {
        Load(Protoc.GameSet.Value);
        // The Lua assert turns a nil result into a raised error carrying pb's message, so a failed
        // encode shows its reason.
        byte[] wire = lua.Bytes($"return assert(pb.encode('game.Scalars', {ScalarsTable}))");
        // The literal takes its line ends from the source file, while protoc's text is compared
        // with plain \n.
        Assert.Equal(ScalarsText.ReplaceLineEndings("\n"), Protoc.Decode("game.proto", "game.Scalars", wire));
        // Stricter than the check above: the bytes must match protoc's own, so field order and
        // number encoding count too.
        Assert.Equal(Protoc.Encode("game.proto", "game.Scalars", ScalarsText), wire);
    }

    [Fact]
    public void Pb_reads_every_scalar_type_that_protoc_writes()
    {
        Load(Protoc.GameSet.Value);
        lua.SetBytes("wire", Protoc.Encode("game.proto", "game.Scalars", ScalarsText));
        // Of the three "true" values, the first is the field ok; the other two are comparisons
        // made inside Lua, so the raw bytes need not pass through text.
        Assert.Equal(
            "-2147483648, -9223372036854775808, 4294967295, -1, -2147483648, -9223372036854775808, 4294967295, -1, " +
            "-1, -9223372036854775808, 1.5, -0.25, true, true, true, KIND_HERO",
            lua.Run("""
                local t = assert(pb.decode("game.Scalars", wire))
                return t.i32, t.i64, t.u32, t.u64, t.s32, t.s64, t.f32, t.f64, t.sf32, t.sf64, t.fl, t.db, t.ok,
                       t.name == "héllo", t.raw == "\0\1\255", t.kind
                """));
    }

    [Fact]
    public void Protoc_reads_nested_repeated_map_and_oneof_fields_that_pb_writes()
    {
        Load(Protoc.GameSet.Value);
        // The stats and marks keys are out of order on purpose of the check below: pb must write
        // map entries sorted by key, hp before mp and -1 before 3. Zeros survive in two places, mp
        // inside its map entry and level, which tracks presence. In kinds, a name and a number may
        // be mixed.
        byte[] wire = lua.Bytes("""
            return assert(pb.encode("game.Unit", {
              id = 7, name = "orc", kind = "KIND_MONSTER", pos = {x = 1.5, y = -2},
              scores = {1, 2, 300}, tags = {4, 5}, notes = {"a", "b"}, path = {{x = 1}, {y = 2}},
              stats = {mp = 0, hp = 10}, marks = {[3] = {x = 1}, [-1] = {}},
              attack = 9, level = 0, children = {{id = 1}, {name = "kid"}}, kinds = {"KIND_HERO", 2}}))
            """);
        Assert.Equal("""
            id: 7
            name: "orc"
            kind: KIND_MONSTER
            pos {
              x: 1.5
              y: -2
            }
            scores: 1
            scores: 2
            scores: 300
            tags: 4
            tags: 5
            notes: "a"
            notes: "b"
            path {
              x: 1
            }
            path {
              y: 2
            }
            stats {
              key: "hp"
              value: 10
            }
            stats {
              key: "mp"
              value: 0
            }
            marks {
              key: -1
              value {
              }
            }
            marks {
              key: 3
              value {
                x: 1
              }
            }
            attack: 9
            level: 0
            children {
              id: 1
            }
            children {
              name: "kid"
            }
            kinds: KIND_HERO
            kinds: KIND_MONSTER

            """, Protoc.Decode("game.proto", "game.Unit", wire));
    }

    [Fact]
    public void Pb_reads_nested_repeated_map_and_oneof_fields_that_protoc_writes()
    {
        Load(Protoc.GameSet.Value);
        lua.SetBytes("wire", Protoc.Encode("game.proto", "game.Unit", """
            id: 5 name: "x" pos { y: 0.5 } scores: [1, 2] tags: 3 tags: 4 notes: "n"
            path { x: 1 } stats { key: "a" value: 1 } stats { key: "b" value: 2 } marks { key: 9 value { x: 3 } }
            move { x: 2 } level: 0 children { id: 9 kinds: KIND_HERO } kinds: [KIND_HERO, KIND_MONSTER]
            """));
        // Coordinates missing from the input come back as 0.0, and sort_keys makes the JSON
        // comparable. The single child is taken out and checked after the bar, where its unset
        // kind reads KIND_NONE and its scores are an empty table. Then children and kind are
        // cleared to keep them out of the JSON. The oneof holds move, so say and attack must be
        // nil.
        Assert.Equal(
            """{"id":5,"kinds":["KIND_HERO","KIND_MONSTER"],"level":0,"marks":{"9":{"x":3.0,"y":0.0}},"move":{"x":2.0,"y":0.0},"name":"x","notes":["n"],"path":[{"x":1.0,"y":0.0}],"pos":{"x":0.0,"y":0.5},"scores":[1,2],"stats":{"a":1,"b":2},"tags":[3,4]} | 9, KIND_NONE, KIND_HERO, 0""",
            lua.Run("""
                local t = assert(pb.decode("game.Unit", wire))
                local child = table.remove(t.children)
                assert(#t.children == 0 and t.say == nil and t.attack == nil)
                t.children, t.kind = nil, nil
                return json.encode(t, {sort_keys = true}) .. " | " .. child.id .. ", " .. child.kind .. ", " .. child.kinds[1] .. ", " .. #child.scores
                """));
    }

    [Fact]
    public void Proto2_messages_interoperate_both_ways()
    {
        Load(Protoc.GameSet.Value);
        byte[] wire = lua.Bytes("return assert(pb.encode('legacy.Item', {id = 3, counts = {1, 2}, packed_counts = {5, 6}, color = 'GREEN', label = 'none'}))");
        Assert.Equal("""
            id: 3
            label: "none"
            counts: 1
            counts: 2
            packed_counts: 5
            packed_counts: 6
            color: GREEN

            """, Protoc.Decode("legacy.proto", "legacy.Item", wire));

        // An explicit id of 0 satisfies the required field and decodes as 0, whereas the absent
        // label gives nil. The blob is one byte, octal 377, which Lua reports as 255.
        lua.SetBytes("wire", Protoc.Encode("legacy.proto", "legacy.Item", "id: 0 counts: [7, 8] packed_counts: [9] color: RED blob: \"\\377\""));
        Assert.Equal("0, nil, 7 8, 9, RED, 255", lua.Run("""
            local t = assert(pb.decode("legacy.Item", wire))
            return t.id, t.label, table.concat(t.counts, " "), table.concat(t.packed_counts, " "), t.color, t.blob:byte()
            """));
    }

    [Fact]
    public void A_file_may_import_one_loaded_by_an_earlier_call()
    {
        // With false, the set holds the named file without its imports. Order matters: game.proto
        // uses a type from common.proto, so common.proto must be loaded first.
        Load(Protoc.DescriptorSet(false, "common.proto"));
        Load(Protoc.DescriptorSet(false, "game.proto"));
        byte[] wire = lua.Bytes("return assert(pb.encode('game.Unit', {pos = {x = 2}}))");
        Assert.Equal("pos {\n  x: 2\n}\n", Protoc.Decode("game.proto", "game.Unit", wire));
    }

    [Fact]
    public void A_missing_import_fails_the_load_and_loads_nothing()
    {
        Assert.Equal("false, pb.load: 'game.proto' imports 'common.proto', which is not loaded",
            Load(lua, Protoc.DescriptorSet(false, "game.proto")));
        // Asks for a type declared in the refused file, to show that no part of it was registered.
        Assert.Equal("nil, pb.encode: unknown message type 'game.Scalars'", lua.Run("return pb.encode('game.Scalars', {})"));
    }

    [Fact]
    public void Well_known_imports_resolve_without_being_in_the_set()
    {
        // The set leaves out the file that declares the type of "at", yet the load succeeds,
        // unlike the missing common.proto above.
        Load(Protoc.DescriptorSet(false, "stamp.proto"));
        byte[] wire = lua.Bytes("return assert(pb.encode('stamp.Event', {what = 'boot', at = {seconds = 5, nanos = 1}}))");
        Assert.Equal("what: \"boot\"\nat {\n  seconds: 5\n  nanos: 1\n}\n", Protoc.Decode("stamp.proto", "stamp.Event", wire));
    }
}
