/*
 * Feeds pb.load descriptor sets that are damaged in one chosen way and checks the reason it gives.
 * Damage is done at two levels: Corrupt_bytes breaks the serialized bytes, while the schema tests
 * parse the good set, edit it through Changed and serialize it again, so the bytes stay well
 * formed and only their meaning is wrong. The final test uses the same path for a change that must
 * be accepted. Each case has its own Lua state, so a type found after a failed load could only
 * have come from that load.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Stagehand.Scripting.Tests.Modules;

/// <summary>pb.load on schemas that are cut short, corrupt or inconsistent: a clear failure, nothing loaded.</summary>
public sealed class PbSchemaErrorTests : IDisposable
{
    private readonly ModuleLua lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Gives "true" on success, or "false, " followed by the message.
    /// </summary>
    private string Load(byte[] set)
    {
        lua.SetBytes("set", set);
        return lua.Run("return pb.load(set)");
    }

    /// <summary>
    /// Returns the object inside the set, so assigning to it edits the set. Single throws when a
    /// name is missing or doubled, so a change to the schema can't silently turn a case into a
    /// no-op.
    /// </summary>
    private static FieldDescriptorProto Field(FileDescriptorSet set, string file, string message, string field) =>
        set.File.Single(f => f.Name == file).MessageType.Single(m => m.Name == message).Field.Single(f => f.Name == field);

    /// <summary>The game set with one change made to it.</summary>
    private static byte[] Changed(Action<FileDescriptorSet> change)
    {
        // Parsing the bytes anew for each call keeps one case's edit out of the next.
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(Protoc.GameSet.Value);
        change(set);
        return set.ToByteArray();
    }

    [Theory]
    [InlineData("truncated", "not a FileDescriptorSet: malformed message: ")]
    [InlineData("bad tag", "not a FileDescriptorSet: malformed message: invalid wire type 7 at byte offset 0")]
    [InlineData("file length past the end", "not a FileDescriptorSet: malformed message: length 255 runs past the end at byte offset 1")]
    [InlineData("a file field that is not a message", "the descriptor set holds no files")]
    public void Corrupt_bytes_fail_the_load_and_load_nothing(string how, string expected)
    {
        byte[] good = Protoc.GameSet.Value;
        // 0x0F is field 1 with wire type 7 (1 * 8 + 7), which does not exist. 0x0A opens field 1
        // as length-delimited, and FF 01 is the length 127 + 128 = 255 with only 20 bytes behind
        // it. The default case, 08 01, is field 1 as a plain number: it is skipped as unexpected,
        // which leaves a set without files.
        byte[] bad = how switch
        {
            "truncated" => good[..(good.Length / 2)],
            "bad tag" => [0x0F, .. good],
            "file length past the end" => [0x0A, 0xFF, 0x01, .. good[..20]],
            _ => [0x08, 0x01],
        };
        // Only the start is compared, because the offset of the truncated case depends on the size
        // of the schema.
        Assert.StartsWith("false, pb.load: " + expected, Load(bad));
        Assert.Equal("nil, pb.encode: unknown message type 'game.Unit'", lua.Run("return pb.encode('game.Unit', {})"));
    }

    /// <summary>
    /// The first string selects an edit in the switch below, so the two lists must stay in step: a
    /// key without a case would leave the set intact and the load would succeed.
    /// </summary>
    public static TheoryData<string, string> Inconsistent() => new()
    {
        { "undefined type", "invalid descriptor set: game.Unit.pos: \".common.Vec3\" is not defined." },
        { "message names an enum", "invalid descriptor set: game.Unit.pos: \".game.Kind\" is not a message type." },
        { "enum names a message", "invalid descriptor set: game.Unit.kind: \".common.Vec2\" is not an enum type." },
        { "type from a file not imported", "invalid descriptor set: legacy.Item.label: \".common.Vec2\" is not defined." },
        { "duplicate number", "invalid descriptor set: game.Unit.name: Field number 1 has already been used in \"game.Unit\" by field \"id\"." },
        { "number zero", "invalid descriptor set: game.Unit.name: Field numbers must be positive integers." },
        { "duplicate message", "invalid descriptor set: game.Unit: \"Unit\" is already defined in \"game\"." },
        { "oneof out of range", "invalid descriptor set: game.Unit.name: oneof index 5 is out of range for type \"game.Unit\"." },
        { "map entry without value", "invalid descriptor set: game.Unit.stats: map entry \"game.Unit.StatsEntry\" lacks its key or value field." },
        { "unknown field type", "invalid descriptor set: game.Unit.name: unknown field type 25." },
        { "no name", "the descriptor set holds a file without a name" },
        { "import cycle", "import cycle through 'common.proto'" },
    };

    [Theory]
    [MemberData(nameof(Inconsistent))]
    public void Inconsistent_schemas_fail_the_load_with_the_reason(string how, string expected)
    {
        byte[] bad = Changed(set =>
        {
            switch (how)
            {
                case "undefined type": Field(set, "game.proto", "Unit", "pos").TypeName = ".common.Vec3"; break;
                // Only the type name changes. The field still says it is a message, so the clash
                // is found when the name resolves to an enum.
                case "message names an enum": Field(set, "game.proto", "Unit", "pos").TypeName = ".game.Kind"; break;
                case "enum names a message": Field(set, "game.proto", "Unit", "kind").TypeName = ".common.Vec2"; break;
                case "type from a file not imported":
                    FieldDescriptorProto label = Field(set, "legacy.proto", "Item", "label");
                    (label.Type, label.TypeName) = (FieldDescriptorProto.Types.Type.Message, ".common.Vec2");
                    break;
                // Number 1 belongs to id.
                case "duplicate number": Field(set, "game.proto", "Unit", "name").Number = 1; break;
                case "number zero": Field(set, "game.proto", "Unit", "name").Number = 0; break;
                case "duplicate message": set.File.Single(f => f.Name == "game.proto").MessageType.Add(new DescriptorProto { Name = "Unit" }); break;
                case "oneof out of range": Field(set, "game.proto", "Unit", "name").OneofIndex = 5; break;
                case "map entry without value":
                    // Index 1 is the second field of the map entry, its value; the key stays.
                    set.File.Single(f => f.Name == "game.proto").MessageType.Single(m => m.Name == "Unit")
                        .NestedType.Single(m => m.Name == "StatsEntry").Field.RemoveAt(1);
                    break;
                // A C# enum can hold a number it does not define, so 25 is written out as it is.
                case "unknown field type": Field(set, "game.proto", "Unit", "name").Type = (FieldDescriptorProto.Types.Type)25; break;
                case "no name": set.File.Add(new FileDescriptorProto { Package = "x" }); break;
                // game.proto already imports common.proto, so the reverse import closes the loop.
                case "import cycle": set.File.Single(f => f.Name == "common.proto").Dependency.Add("game.proto"); break;
            }
        });
        Assert.Equal("false, pb.load: " + expected, Load(bad));
    }

    [Fact]
    public void Type_names_relative_to_the_enclosing_scopes_resolve()
    {
        Assert.Equal("true", Load(Changed(set =>
        {
            // These names lack the leading dot of a full name and must be searched for outward
            // from the message: "Kind" is found as game.Kind.
            Field(set, "game.proto", "Unit", "kind").TypeName = "Kind";
            Field(set, "game.proto", "Unit", "children").TypeName = "game.Unit";
            Field(set, "game.proto", "Unit", "pos").TypeName = "common.Vec2";
        })));
        // A round trip shows that the names reached the right types, not merely that the load
        // passed.
        Assert.Equal("KIND_HERO, 2.0, 1", lua.Run("""
            local t = assert(pb.decode("game.Unit", assert(pb.encode("game.Unit", {kind = "KIND_HERO", pos = {x = 2}, children = {{id = 1}}}))))
            return t.kind, t.pos.x, t.children[1].id
            """));
    }
}
