/*
 * Serializes a Lua table to protobuf bytes by following a message plan. A caller rents an encoder,
 * calls EncodeAndPush and returns it. WriteMessage looks up each planned field by name and passes
 * it to WriteMap, WriteRepeated or WriteValue, and WriteValue calls WriteMessage again for nested
 * messages. The writer, the set of open tables and the Lua state are shared by these methods, so
 * one encoder handles one encode at a time. Errors are ModuleErrors that gather the path to the
 * bad value on their way out through exception filters.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using static Stagehand.Scripting.Modules.LuaNative;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// Writes a Lua table as the protobuf wire form of a message: fields in number order, defaults of
/// fields without presence left out, repeated scalars packed where the schema says so, and map
/// entries ordered by key so equal tables give equal bytes.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// The top message is depth 1. The decoder uses the same limit, so nesting accepted here is not
    /// too deep to read back.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Empty while the thread's encoder is rented out, which is how Rent notices a nested use.
    /// </summary>
    [ThreadStatic] private static PbEncoder cached;

    private readonly PbWriter w = new();
    /// <summary>
    /// Tables on the path from the top message to the current one, not every table seen. A table
    /// used by two sibling fields is therefore fine; only one inside itself is an error.
    /// </summary>
    private readonly HashSet<IntPtr> open = new();
    private IntPtr L;

    /// <summary>Takes the thread's encoder, or a fresh one if a finalizer re-entered the module mid-encode.</summary>
    public static PbEncoder Rent()
    {
        PbEncoder e = cached ?? new PbEncoder();
        cached = null;
        return e;
    }

    /// <summary>
    /// Clearing matters after a failed encode, which leaves its tables in the set. An encoder whose
    /// buffer has grown past 1048576 is not cached, so one huge message does not pin that memory to
    /// the thread.
    /// </summary>
    public static void Return(PbEncoder e)
    {
        e.L = IntPtr.Zero;
        e.open.Clear();
        if (e.w.Capacity <= 1 << 20)
            cached = e;
    }

    /// <summary>Encodes the table at <paramref name="idx"/> and pushes the bytes.</summary>
    public void EncodeAndPush(IntPtr state, PbMessagePlan plan, int idx)
    {
        L = state;
        w.Clear();
        open.Clear();
        // Made absolute because the pushes that follow would shift a relative index.
        WriteMessage(plan, lua_absindex(L, idx), 1);
        PushBytes(L, w.Written);
    }

    /// <summary>
    /// Expects an absolute index of a table; for nested messages WriteValue has checked the type.
    /// Keys in the table that the plan does not know are ignored, since only planned names are
    /// looked up.
    /// </summary>
    private void WriteMessage(PbMessagePlan plan, int idx, int depth)
    {
        if (depth > MaxDepth) throw new ModuleError($"messages nested deeper than {MaxDepth} levels");
        IntPtr id = lua_topointer(L, idx);
        if (!open.Add(id)) throw new ModuleError("cycle: a table contains itself");
        EnsureStack(L, 8);

        // Holds, per oneof, the index of the field that set it plus 1, leaving 0 for none. If
        // fields[3] is set, 4 is stored and a second member reports fields[4 - 1]. Large counts go
        // to the heap to keep stack frames small during recursion.
        Span<int> oneofSet = plan.Oneofs.Length <= 32 ? stackalloc int[plan.Oneofs.Length] : new int[plan.Oneofs.Length];
        oneofSet.Clear();
        PbField[] fields = plan.Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            PushBytes(L, f.NameBytes);
            int type = lua_rawget(L, idx);
            int value = lua_gettop(L);
            // The steps are added from the inside out: a bad name in the second player adds
            // ".name", "[2]" and ".players", which PathText turns around into players[2].name.
            try
            {
                if (type == TNil)
                {
                    if (f.Required) throw new ModuleError("missing required field");
                }
                else
                {
                    if (f.Oneof >= 0)
                    {
                        if (oneofSet[f.Oneof] != 0)
                            throw new ModuleError($"oneof '{plan.Oneofs[f.Oneof]}' already has '{fields[oneofSet[f.Oneof] - 1].Name}' set");
                        oneofSet[f.Oneof] = i + 1;
                    }
                    if (f.IsMap) WriteMap(f, value, depth);
                    else if (f.Repeated) WriteRepeated(f, value, depth);
                    else if (!f.Implicit || !IsDefault(f, value))
                    {
                        w.Varint(f.Tag);
                        WriteValue(f, value, depth);
                    }
                }
            }
            catch (ModuleError e) when (e.At("." + f.Name))
            {
                throw;
            }
            Pop(L, 1);
        }
        open.Remove(id);
    }

    /// <summary>
    /// A value of the wrong type is never a default. It goes on to WriteValue, which raises the
    /// type error, instead of being dropped silently.
    /// </summary>
    private bool IsDefault(PbField f, int idx)
    {
        int t = lua_type(L, idx);
        switch (f.Type)
        {
            case PbFieldType.Bool:
                return t == TBoolean && lua_toboolean(L, idx) == 0;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                return t == TString && lua_rawlen(L, idx) == 0;
            case PbFieldType.Float:
            case PbFieldType.Double:
                // Compares bits because -0.0 equals 0.0 as a number; only positive zero is left
                // out, and -0.0 is written.
                return t == TNumber && BitConverter.DoubleToUInt64Bits(lua_tonumberx(L, idx, IntPtr.Zero)) == 0;
            case PbFieldType.Enum:
                // A name that maps to 0 counts as the default. An unknown name returns false, so
                // EnumNumber can report it.
                if (t == TString) return f.Enum.TryNumber(ToSpan(L, idx), out int n) && n == 0;
                return t == TNumber && lua_tonumberx(L, idx, IntPtr.Zero) == 0;
            case PbFieldType.Message:
                return false;
            default:
                return t == TNumber && lua_tonumberx(L, idx, IntPtr.Zero) == 0;
        }
    }

    /// <summary>
    /// Writes the payload only; the caller has to write the tag first, or a single tag for a whole
    /// packed run.
    /// </summary>
    private void WriteValue(PbField f, int idx, int depth)
    {
        switch (f.Type)
        {
            // Widening through long sign-extends, as the wire format wants: -1 becomes 64 set
            // bits, a ten-byte varint.
            case PbFieldType.Int32: w.Varint((ulong)(long)Int32(idx, "int32")); break;
            case PbFieldType.Int64: w.Varint((ulong)Integer(idx)); break;
            case PbFieldType.UInt32: w.Varint(UInt32(idx, "uint32")); break;
            case PbFieldType.UInt64: w.Varint(UInt64(idx)); break;
            case PbFieldType.SInt32:
            {
                int v = Int32(idx, "sint32");
                // Zigzag keeps small negatives short: -2 gives -4 ^ -1 = 3. The cast to uint stops
                // sign extension, so the result fits in five bytes.
                w.Varint((uint)((v << 1) ^ (v >> 31)));
                break;
            }
            case PbFieldType.SInt64:
            {
                long v = Integer(idx);
                w.Varint((ulong)((v << 1) ^ (v >> 63)));
                break;
            }
            case PbFieldType.Fixed32: w.Fixed32(UInt32(idx, "fixed32")); break;
            case PbFieldType.SFixed32: w.Fixed32((uint)Int32(idx, "sfixed32")); break;
            case PbFieldType.Fixed64: w.Fixed64(UInt64(idx)); break;
            case PbFieldType.SFixed64: w.Fixed64((ulong)Integer(idx)); break;
            case PbFieldType.Float: w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(idx))); break;
            case PbFieldType.Double: w.Fixed64(BitConverter.DoubleToUInt64Bits(Number(idx))); break;
            case PbFieldType.Bool:
                if (lua_type(L, idx) != TBoolean) throw Expected("boolean", idx);
                w.Varint(lua_toboolean(L, idx) != 0 ? 1UL : 0UL);
                break;
            case PbFieldType.Enum: w.Varint((ulong)(long)EnumNumber(f.Enum, idx)); break;
            case PbFieldType.String:
            {
                ReadOnlySpan<byte> s = Bytes(idx);
                if (f.CheckUtf8 && !Utf8.IsValid(s)) throw new ModuleError("invalid UTF-8 in string field");
                w.Bytes(s);
                break;
            }
            case PbFieldType.Bytes: w.Bytes(Bytes(idx)); break;
            case PbFieldType.Message:
            {
                if (lua_type(L, idx) != TTable) throw Expected("table", idx);
                // The size is known only after the content is written, so EndLength must get the
                // start that belongs to this BeginLength.
                int start = w.BeginLength();
                WriteMessage(f.Message, idx, depth + 1);
                w.EndLength(start);
                break;
            }
            default:
                throw new ModuleError($"{f.Type} fields are not supported");
        }
    }

    private ModuleError Expected(string what, int idx) =>
        new($"{what} expected, got {TypeName(lua_type(L, idx))}");

    /// <summary>
    /// Strings of digits are refused, although Lua itself would convert them. Floats pass when they
    /// are whole: 3.0 gives 3, while 3.5 throws.
    /// </summary>
    private long Integer(int idx)
    {
        if (lua_type(L, idx) != TNumber) throw Expected("integer", idx);
        if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, IntPtr.Zero);
        double d = lua_tonumberx(L, idx, IntPtr.Zero);
        // The upper bound is exclusive because 2^63 does not fit in a long. NaN fails these
        // comparisons and ends in the error below.
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0 && Math.Floor(d) == d) return (long)d;
        throw new ModuleError($"number has no integer representation: {d.ToString("R", CultureInfo.InvariantCulture)}");
    }

    private int Int32(int idx, string type)
    {
        long v = Integer(idx);
        if (v < int.MinValue || v > int.MaxValue) throw new ModuleError($"{v} is out of range for {type}");
        return (int)v;
    }

    /// <summary>
    /// Unlike UInt64, a negative value is an error here: it is out of range, not a bit pattern.
    /// </summary>
    private uint UInt32(int idx, string type)
    {
        long v = Integer(idx);
        if (v < 0 || v > uint.MaxValue) throw new ModuleError($"{v} is out of range for {type}");
        return (uint)v;
    }

    /// <summary>Values above 2^63-1 arrive as negative integers (the same 64 bits) or as exact floats.</summary>
    private ulong UInt64(int idx)
    {
        // Handles only floats from 2^63 up to 2^64, which Integer would reject. Everything else
        // goes through Integer, where -1 becomes 18446744073709551615.
        if (lua_type(L, idx) == TNumber && lua_isinteger(L, idx) == 0)
        {
            double d = lua_tonumberx(L, idx, IntPtr.Zero);
            if (d >= 9223372036854775808.0 && d < 18446744073709551616.0 && Math.Floor(d) == d) return (ulong)d;
        }
        return (ulong)Integer(idx);
    }

    private double Number(int idx)
    {
        if (lua_type(L, idx) != TNumber) throw Expected("number", idx);
        return lua_tonumberx(L, idx, IntPtr.Zero);
    }

    private ReadOnlySpan<byte> Bytes(int idx)
    {
        if (lua_type(L, idx) != TString) throw Expected("string", idx);
        return ToSpan(L, idx);
    }

    /// <summary>
    /// A number needs no matching name, only the int32 range, so unknown values from the decoder
    /// can be written again. An unknown name has no number and throws.
    /// </summary>
    private int EnumNumber(PbEnum e, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString)
        {
            ReadOnlySpan<byte> name = ToSpan(L, idx);
            if (e.TryNumber(name, out int n)) return n;
            throw new ModuleError($"unknown value '{System.Text.Encoding.UTF8.GetString(name)}' for enum {e.Name}");
        }
        if (t == TNumber) return Int32(idx, "enum");
        throw Expected("enum name or number", idx);
    }

    private void WriteRepeated(PbField f, int idx, int depth)
    {
        if (lua_type(L, idx) != TTable) throw Expected("table", idx);
        long n = (long)lua_rawlen(L, idx);
        // An empty list leaves no trace on the wire, not even a tag. The decoder's prefilled table
        // restores it.
        if (n == 0) return;
        int start = 0;
        if (f.Packed)
        {
            w.Tag(f.Number, 2);
            start = w.BeginLength();
        }
        for (long i = 1; i <= n; i++)
        {
            // A nil within the length fails the type check in WriteValue and is reported with its
            // index.
            lua_rawgeti(L, idx, i);
            try
            {
                if (!f.Packed) w.Varint(f.Tag);
                WriteValue(f, lua_gettop(L), depth);
            }
            catch (ModuleError e) when (e.At($"[{i}]"))
            {
                throw;
            }
            Pop(L, 1);
        }
        if (f.Packed) w.EndLength(start);
    }

    /// <summary>
    /// Sort record for one map key. Slot is the key's 1-based position in the key list, used to
    /// fetch the real key again after sorting.
    /// </summary>
    private struct MapKey
    {
        public int Kind; // 0 number, 1 boolean, 2 string, 3 anything else
        public long Integer;
        public byte* Ptr;
        public int Length;
        public int Slot;

        /// <summary>
        /// Groups by kind first, then orders strings by bytes and the rest by Integer, with false
        /// (0) before true (1).
        /// </summary>
        public static int Compare(MapKey a, MapKey b)
        {
            if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
            return a.Kind == 2
                ? new ReadOnlySpan<byte>(a.Ptr, a.Length).SequenceCompareTo(new ReadOnlySpan<byte>(b.Ptr, b.Length))
                : a.Integer.CompareTo(b.Integer);
        }
    }

    private void WriteMap(PbField f, int idx, int depth)
    {
        if (lua_type(L, idx) != TTable) throw Expected("table", idx);
        int n = PushKeys(L, idx);
        int keys = lua_gettop(L);

        MapKey[] sorted = ArrayPool<MapKey>.Shared.Rent(Math.Max(n, 1));
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Popping the key is fine although a string's record keeps a raw pointer: the key
                // list stays on the stack and holds the string until the sort is done.
                lua_rawgeti(L, keys, i + 1);
                sorted[i] = KeyOf(-1, i + 1);
                Pop(L, 1);
            }
            // The rented array may be longer than n and hold old records, so only the filled part
            // is sorted.
            sorted.AsSpan(0, n).Sort(MapKey.Compare);

            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, keys, sorted[i].Slot);
                int key = lua_gettop(L);
                lua_pushvalue(L, key);
                lua_rawget(L, idx);
                try
                {
                    // Each entry is a small message with its own length. Key and value are written
                    // even when they are defaults, and a key of the wrong type is rejected by
                    // WriteValue.
                    w.Tag(f.Number, 2);
                    int start = w.BeginLength();
                    w.Varint(f.Key.Tag);
                    WriteValue(f.Key, key, depth);
                    w.Varint(f.Value.Tag);
                    WriteValue(f.Value, key + 1, depth);
                    w.EndLength(start);
                }
                catch (ModuleError e) when (e.At("[" + DescribeKey(key) + "]"))
                {
                    throw;
                }
                Pop(L, 2);
            }
        }
        finally
        {
            ArrayPool<MapKey>.Shared.Return(sorted);
        }
        Pop(L, 1);
    }

    /// <summary>
    /// The type is tested first because lua_tolstring would change a number in place into a string.
    /// </summary>
    private MapKey KeyOf(int idx, int slot)
    {
        switch (lua_type(L, idx))
        {
            case TString:
            {
                byte* p = lua_tolstring(L, idx, out nuint len);
                return new MapKey { Kind = 2, Ptr = p, Length = (int)len, Slot = slot };
            }
            case TNumber:
                return new MapKey { Kind = 0, Integer = lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, IntPtr.Zero) : 0, Slot = slot };
            case TBoolean:
                return new MapKey { Kind = 1, Integer = lua_toboolean(L, idx), Slot = slot };
            default:
                return new MapKey { Kind = 3, Slot = slot };
        }
    }

    /// <summary>
    /// Runs inside the exception filter, while the key is still on the stack, and only produces
    /// text for the error path.
    /// </summary>
    private string DescribeKey(int idx) => lua_type(L, idx) switch
    {
        TString => "\"" + System.Text.Encoding.UTF8.GetString(ToSpan(L, idx)) + "\"",
        TNumber when lua_isinteger(L, idx) != 0 => lua_tointegerx(L, idx, IntPtr.Zero).ToString(CultureInfo.InvariantCulture),
        TNumber => lua_tonumberx(L, idx, IntPtr.Zero).ToString("R", CultureInfo.InvariantCulture),
        TBoolean => lua_toboolean(L, idx) != 0 ? "true" : "false",
        int t => TypeName(t),
    };
}
