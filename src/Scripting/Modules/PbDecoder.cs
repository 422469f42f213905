/*
 * Fills a Lua table from protobuf bytes in one forward pass. DecodeAndPush creates the prefilled
 * table, then DecodeInto reads tag after tag, looks each number up in the plan and hands the
 * payload to PushScalar, DecodeRepeated or DecodeMapEntry, or calls itself for a nested message.
 * The reader, passed by reference, and the Lua stack are the shared state: limits are absolute
 * byte offsets and tables are absolute stack indexes, so both stay valid while deeper levels push
 * values. Prefilling must come first, because lists and maps are fetched, not created, when their
 * fields arrive.
 */
using System.Text.Unicode;
using static Stagehand.Scripting.Modules.LuaNative;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// Turns protobuf wire data into a Lua table. Fields without presence and repeated and map fields
/// are always in the table (defaults and empty tables); fields with presence only when on the wire.
/// Unknown fields and fields with an unexpected wire type are skipped; packed and unpacked repeated
/// encodings are both accepted.
/// </summary>
internal static unsafe class PbDecoder
{
    public const int MaxDepth = PbEncoder.MaxDepth;

    /// <summary>
    /// The finished table is left on top of the stack as the result. The outermost message counts
    /// as depth 1 and ends at data.Length.
    /// </summary>
    public static void DecodeAndPush(IntPtr L, PbMessagePlan plan, ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        EnsureStack(L, 8);
        NewMessage(L, plan);
        DecodeInto(L, plan, ref r, data.Length, lua_gettop(L), 1);
    }

    /// <summary>
    /// Pushes one new table. Repeated and map fields get a table of their own here, and
    /// DecodeRepeated and DecodeMapEntry use it without a nil check, so such fields must stay in
    /// Prefilled.
    /// </summary>
    private static void NewMessage(IntPtr L, PbMessagePlan plan)
    {
        lua_createtable(L, 0, plan.Fields.Length);
        int table = lua_gettop(L);
        foreach (PbField f in plan.Prefilled)
        {
            PushBytes(L, f.NameBytes);
            if (f.Repeated || f.IsMap) lua_createtable(L, 0, 0);
            else PushDefault(L, f);
            lua_rawset(L, table);
        }
    }

    /// <summary>
    /// Pushes exactly one value. The message case is a fresh prefilled table, which is what a map
    /// entry without a value ends up with.
    /// </summary>
    private static void PushDefault(IntPtr L, PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.Bool:
                lua_pushboolean(L, 0);
                break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                lua_pushlstring(L, null, 0);
                break;
            case PbFieldType.Float:
            case PbFieldType.Double:
                lua_pushnumber(L, 0.0);
                break;
            case PbFieldType.Enum:
                PushEnum(L, f.Enum, 0);
                break;
            case PbFieldType.Message:
                NewMessage(L, f.Message);
                break;
            default:
                lua_pushinteger(L, 0);
                break;
        }
    }

    /// <summary>
    /// A number without a name is passed on as an integer. The encoder takes names and numbers
    /// alike, so such a value survives a round trip.
    /// </summary>
    private static void PushEnum(IntPtr L, PbEnum e, int number)
    {
        byte[] name = e.NameOf(number);
        if (name != null) PushBytes(L, name);
        else lua_pushinteger(L, number);
    }

    /// <summary>
    /// Reads fields until the absolute offset end into the table at the absolute index table. Apart
    /// from that table's contents, the stack is left as it was found.
    /// </summary>
    private static void DecodeInto(IntPtr L, PbMessagePlan plan, ref PbReader r, int end, int table, int depth)
    {
        // Depth starts at 1, so with a limit of 100 the hundredth level still decodes and the next
        // one fails.
        if (depth > MaxDepth) throw PbReader.Malformed($"messages nested deeper than {MaxDepth} levels", r.Pos);
        // Reserved again per level, since the outer levels keep their names and tables on the
        // stack during the recursion.
        EnsureStack(L, 8);
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            PbField f = plan.Find(number);
            if (f == null)
                r.Skip(wt, number, end);
            else if (f.IsMap)
            {
                if (wt == 2) DecodeMapEntry(L, f, ref r, end, table, depth);
                else r.Skip(wt, number, end);
            }
            else if (f.Repeated)
                DecodeRepeated(L, f, ref r, wt, end, table, depth);
            else if (wt != f.WireType)
                r.Skip(wt, number, end);
            else
            {
                // The name goes below the value, so that the rawset after both branches finds its
                // key and value in place.
                PushBytes(L, f.NameBytes);
                if (f.Type == PbFieldType.Message)
                {
                    // A message field seen twice merges, as protobuf parsers do.
                    lua_pushvalue(L, -1);
                    // The lookup uses up the copied name and leaves the earlier table or nil. Nil
                    // is swapped for a new prefilled table, so one table sits above the name
                    // either way.
                    if (lua_rawget(L, table) != TTable)
                    {
                        Pop(L, 1);
                        NewMessage(L, f.Message);
                    }
                    int len = r.Length(end);
                    DecodeInto(L, f.Message, ref r, r.Pos + len, lua_gettop(L), depth + 1);
                }
                else
                {
                    PushScalar(L, f, ref r, end);
                }
                lua_rawset(L, table);
                // Setting the other members to nil makes the last oneof member on the wire win.
                if (f.Oneof >= 0) ClearOthers(L, plan, f, table);
            }
        }
        // Checked only after the loop, since a required field may stand anywhere in the message. A
        // nested message checks its own fields before control returns to its parent.
        foreach (PbField f in plan.Required)
        {
            PushBytes(L, f.NameBytes);
            bool missing = lua_rawget(L, table) == TNil;
            Pop(L, 1);
            if (missing) throw new ModuleError($"missing required field '{f.Name}' in {plan.FullName}");
        }
    }

    private static void ClearOthers(IntPtr L, PbMessagePlan plan, PbField set, int table)
    {
        foreach (PbField other in plan.OneofMembers[set.Oneof])
        {
            if (other == set) continue;
            PushBytes(L, other.NameBytes);
            lua_pushnil(L);
            lua_rawset(L, table);
        }
    }

    private static void DecodeRepeated(IntPtr L, PbField f, ref PbReader r, int wt, int end, int table, int depth)
    {
        // Wire type 2 on a packable field is a run of elements, and the field's own wire type is a
        // single element. Anything else is skipped before the list is pushed.
        bool packed = wt == 2 && f.Packable;
        if (!packed && wt != f.WireType)
        {
            r.Skip(wt, f.Number, end);
            return;
        }
        PushBytes(L, f.NameBytes);
        lua_rawget(L, table);
        int list = lua_gettop(L);
        // Counting on from the current length lets separate occurrences append: after a run of
        // three elements, the next one is stored at index 4.
        long n = (long)lua_rawlen(L, list);
        if (packed)
        {
            int len = r.Length(end);
            // Elements are read against the end of the run, not the end of the message. A run of
            // length 0 adds nothing.
            int stop = r.Pos + len;
            while (r.Pos < stop)
            {
                PushScalar(L, f, ref r, stop);
                lua_rawseti(L, list, ++n);
            }
        }
        else if (f.Type == PbFieldType.Message)
        {
            NewMessage(L, f.Message);
            int len = r.Length(end);
            DecodeInto(L, f.Message, ref r, r.Pos + len, lua_gettop(L), depth + 1);
            lua_rawseti(L, list, ++n);
        }
        else
        {
            PushScalar(L, f, ref r, end);
            lua_rawseti(L, list, ++n);
        }
        Pop(L, 1);
    }

    /// <summary>
    /// Keeps three fixed slots: the map, the key at map + 1 and the value at map + 2. Key and value
    /// may come in either order, and a repeated key overwrites its slot. The closing rawset
    /// consumes both, so a later entry with the same key replaces the earlier one.
    /// </summary>
    private static void DecodeMapEntry(IntPtr L, PbField f, ref PbReader r, int end, int table, int depth)
    {
        int len = r.Length(end);
        int stop = r.Pos + len;
        PushBytes(L, f.NameBytes);
        lua_rawget(L, table);
        int map = lua_gettop(L);
        PushDefault(L, f.Key);
        int key = map + 1;
        bool haveValue = false;
        lua_pushnil(L);
        int value = map + 2;
        while (r.Pos < stop)
        {
            int number = r.Tag(stop, out int wt);
            if (number == 1 && wt == f.Key.WireType)
            {
                PushScalar(L, f.Key, ref r, stop);
                lua_copy(L, -1, key);
                Pop(L, 1);
            }
            else if (number == 2 && wt == f.Value.WireType)
            {
                if (f.Value.Type == PbFieldType.Message)
                {
                    // The table is made only for the first value, so a second message value in the
                    // same entry merges into it.
                    if (!haveValue)
                    {
                        NewMessage(L, f.Value.Message);
                        lua_copy(L, -1, value);
                        Pop(L, 1);
                    }
                    int inner = r.Length(stop);
                    DecodeInto(L, f.Value.Message, ref r, r.Pos + inner, value, depth + 1);
                }
                else
                {
                    PushScalar(L, f.Value, ref r, stop);
                    lua_copy(L, -1, value);
                    Pop(L, 1);
                }
                haveValue = true;
            }
            else
            {
                r.Skip(wt, number, stop);
            }
        }
        if (!haveValue)
        {
            PushDefault(L, f.Value);
            lua_copy(L, -1, value);
            Pop(L, 1);
        }
        lua_rawset(L, map);
        Pop(L, 1);
    }

    /// <summary>
    /// Consumes one payload and pushes one value. Message fields never belong here; the callers
    /// branch them off first.
    /// </summary>
    private static void PushScalar(IntPtr L, PbField f, ref PbReader r, int end)
    {
        switch (f.Type)
        {
            // Negative int32 values arrive as 64-bit varints, and the cast keeps the low 32 bits:
            // all 64 bits set gives -1.
            case PbFieldType.Int32: lua_pushinteger(L, (int)r.Varint(end)); break;
            case PbFieldType.Int64: lua_pushinteger(L, (long)r.Varint(end)); break;
            case PbFieldType.UInt32: lua_pushinteger(L, (uint)r.Varint(end)); break;
            // Values above 2^63-1 turn into negative Lua integers with the same 64 bits, a form
            // the encoder accepts back.
            case PbFieldType.UInt64: lua_pushinteger(L, (long)r.Varint(end)); break;
            case PbFieldType.SInt32:
            {
                uint v = (uint)r.Varint(end);
                // Undoes zigzag: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1.
                lua_pushinteger(L, (int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case PbFieldType.SInt64:
            {
                ulong v = r.Varint(end);
                lua_pushinteger(L, (long)(v >> 1) ^ -(long)(v & 1));
                break;
            }
            case PbFieldType.Fixed32: lua_pushinteger(L, r.Fixed32(end)); break;
            case PbFieldType.SFixed32: lua_pushinteger(L, (int)r.Fixed32(end)); break;
            case PbFieldType.Fixed64: lua_pushinteger(L, (long)r.Fixed64(end)); break;
            case PbFieldType.SFixed64: lua_pushinteger(L, (long)r.Fixed64(end)); break;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32(end))); break;
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64(end))); break;
            case PbFieldType.Bool: lua_pushboolean(L, r.Varint(end) != 0 ? 1 : 0); break;
            case PbFieldType.Enum: PushEnum(L, f.Enum, (int)r.Varint(end)); break;
            case PbFieldType.String:
            case PbFieldType.Bytes:
            {
                // Taken before the length prefix is read, so the error offset points at the start
                // of the payload.
                int at = r.Pos;
                ReadOnlySpan<byte> s = r.LengthDelimited(end);
                if (f.CheckUtf8 && !Utf8.IsValid(s))
                    throw PbReader.Malformed($"invalid UTF-8 in string field '{f.Name}'", at);
                PushBytes(L, s);
                break;
            }
            default:
                throw new ModuleError($"{f.Type} fields are not supported");
        }
    }
}
