/*
 * Measures JSON and protobuf encoding and decoding as called from Lua, all on one shared Lua
 * state. Setup opens both modules as globals, hands the script a binary schema built by Schema,
 * and runs a script that creates the record, its encoded forms and one looping function per
 * benchmark. Each benchmark then only names its function, and Loop calls it with the iteration
 * count. The encoded forms are made once, so the decoding loops do not pay for encoding.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Stagehand.Scripting.Modules;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Stagehand.Bench.Modules;

/// <summary>
/// "rapidjson" and "pb" as scripts use them: a Lua loop encoding or decoding a small game record
/// (a unit with a name, a position, a list of scores and ten child items). Times are per call.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class LuaModuleBenchmarks
{
    private const int Calls = 1000;

    /// <summary>
    /// Lua keeps only a native pointer to a pushed function, which does not keep the delegate
    /// alive; these static fields stop the collector from freeing it while Lua can still call it.
    /// </summary>
    private static readonly LuaFunction OpenJson = RapidJsonModule.Open;
    private static readonly LuaFunction OpenPb = PbModule.Open;

    private Lua lua;

    [GlobalSetup]
    public void Setup()
    {
        lua = new Lua();
        // Calling the opener with no arguments and one result leaves the module on the stack, and
        // SetGlobal pops it under the name the script uses.
        lua.PushCFunction(OpenJson);
        lua.PCall(0, 1, 0);
        lua.SetGlobal("json");
        lua.PushCFunction(OpenPb);
        lua.PCall(0, 1, 0);
        lua.SetGlobal("pb");
        lua.PushBuffer(Schema());
        lua.SetGlobal("schema");
        // The schema has to load before pb.encode can resolve "bench.Unit"; the asserts turn a
        // failed load or encode into a Lua error that Check reports.
        Check(lua.DoString("""
            assert(pb.load(schema))
            local items = {}
            for i = 1, 10 do items[i] = {id = i, name = "item" .. i, pos = {x = i * 0.5, y = -i}} end
            unit = {id = 7, name = "orc warlord", pos = {x = 1.5, y = 2.25}, scores = {1, 2, 3, 400, 5000}, children = items}
            text = json.encode(unit)
            wire = assert(pb.encode("bench.Unit", unit))
            function json_encode(n) for i = 1, n do json.encode(unit) end end
            function json_decode(n) for i = 1, n do json.decode(text) end end
            function pb_encode(n) for i = 1, n do pb.encode("bench.Unit", unit) end end
            function pb_decode(n) for i = 1, n do pb.decode("bench.Unit", wire) end end
            """));
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    /// <summary>
    /// DoString returns true on failure and leaves the error message on top of the stack, where
    /// this reads it.
    /// </summary>
    private void Check(bool failed)
    {
        if (failed) throw new InvalidOperationException(lua.ToString(-1));
    }

    /// <summary>
    /// The iteration happens inside Lua, so C# enters Lua once per 1,000 calls and that crossing
    /// hardly shows in the per-call time. PCall takes one argument and keeps no results, so the
    /// stack does not grow between invocations.
    /// </summary>
    private void Loop(string function)
    {
        lua.GetGlobal(function);
        lua.PushInteger(Calls);
        if (lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void JsonEncode() => Loop("json_encode");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void JsonDecode() => Loop("json_decode");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PbEncode() => Loop("pb_encode");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PbDecode() => Loop("pb_decode");

    /// <summary>
    /// Builds in code the serialized descriptor set that a protobuf compiler would otherwise
    /// produce from a .proto file.
    /// </summary>
    private static byte[] Schema()
    {
        static FieldDescriptorProto Field(string name, int number, Type type, Label label = Label.Optional, string typeName = null)
        {
            var f = new FieldDescriptorProto { Name = name, JsonName = name, Number = number, Type = type, Label = label };
            // Generated protobuf setters throw on null, so scalar fields leave the type name
            // unset.
            if (typeName != null) f.TypeName = typeName;
            return f;
        }

        var vec = new DescriptorProto { Name = "Vec2" };
        vec.Field.Add(Field("x", 1, Type.Float));
        vec.Field.Add(Field("y", 2, Type.Float));
        var unit = new DescriptorProto { Name = "Unit" };
        unit.Field.Add(Field("id", 1, Type.Int32));
        unit.Field.Add(Field("name", 2, Type.String));
        // The leading dot marks a fully qualified name: package "bench", then message "Vec2".
        unit.Field.Add(Field("pos", 3, Type.Message, typeName: ".bench.Vec2"));
        unit.Field.Add(Field("scores", 4, Type.Int32, Label.Repeated));
        // Unit refers to itself here; the script's ten items carry no children, so nesting stops
        // after one level.
        unit.Field.Add(Field("children", 5, Type.Message, Label.Repeated, ".bench.Unit"));
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.MessageType.Add(vec);
        file.MessageType.Add(unit);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
