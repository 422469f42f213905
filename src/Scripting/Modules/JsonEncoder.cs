/*
 * Walks a Lua value recursively and writes it through a Utf8JsonWriter into a reusable buffer,
 * which is then pushed as one Lua string. A caller takes an instance with Rent, calls
 * EncodeAndPush and gives it back with Return. WriteValue dispatches on the Lua type; for a table,
 * WriteTable decides between array and object and calls a writer that recurses into WriteValue.
 * Table access is raw, so no metamethods run. Failures are thrown as ModuleError, and each
 * enclosing array or object passes it a path step on the way out.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using static Stagehand.Scripting.Modules.LuaNative;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// Writes a Lua value as JSON text. Runs inside the "rapidjson" encode closure, whose upvalues are
/// the null sentinel and the array and object marker metatables.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    /// <summary>
    /// Shared with JsonDecoder, so both directions accept the same nesting. The root table counts
    /// as level 1.
    /// </summary>
    public const int MaxDepth = 1000;

    /// <summary>Holes a marked array may have before encoding is refused (each becomes a null).</summary>
    private const long MaxHoles = 1_000_000;

    /// <summary>
    /// These pseudo-indices are valid only while the closure holding the upvalues is running, and
    /// must follow the order of its upvalues.
    /// </summary>
    private static readonly int NullSentinel = UpvalueIndex(1);
    private static readonly int ArrayMeta = UpvalueIndex(2);
    private static readonly int ObjectMeta = UpvalueIndex(3);

    [ThreadStatic] private static JsonEncoder cached;

    private readonly ArrayBufferWriter<byte> output = new(1024);
    /// <summary>
    /// Identities of the tables on the path from the root to the current one, not of all tables
    /// seen. A table reached twice side by side is therefore written twice, and only a real cycle
    /// is refused.
    /// </summary>
    private readonly HashSet<IntPtr> open = new();
    private byte[] scratch = new byte[64];
    private readonly Utf8JsonWriter compactWriter;
    private readonly Utf8JsonWriter prettyWriter;
    /// <summary>
    /// This field and the two below are set anew by each EncodeAndPush call.
    /// </summary>
    private Utf8JsonWriter w;
    private IntPtr L;
    private bool sortKeys;

    private enum Shape { Unmarked, Array, Object }

    /// <summary>
    /// A writer's options are fixed when it is built, so there is one writer per layout, both over
    /// the same buffer.
    /// </summary>
    private JsonEncoder()
    {
        compactWriter = new Utf8JsonWriter(output, Options(false));
        prettyWriter = new Utf8JsonWriter(output, Options(true));
    }

    /// <summary>
    /// The newline is fixed so output is the same on every platform. The depth limit is one above
    /// ours, so WriteTable's own error comes before the writer's.
    /// </summary>
    private static JsonWriterOptions Options(bool indented) => new()
    {
        Indented = indented,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth + 1,
    };

    /// <summary>Takes the thread's encoder, or a fresh one if a finalizer re-entered the module mid-encode.</summary>
    public static JsonEncoder Rent()
    {
        JsonEncoder e = cached ?? new JsonEncoder();
        // Emptying the slot marks the encoder as taken, so a nested Rent on this thread cannot get
        // the one in use.
        cached = null;
        return e;
    }

    /// <summary>
    /// Also clears what a failed encode left in the open set. An encoder whose buffer has grown
    /// beyond 1 MiB is not cached, so one huge result does not hold its memory for the life of the
    /// thread.
    /// </summary>
    public static void Return(JsonEncoder e)
    {
        e.L = IntPtr.Zero;
        e.open.Clear();
        if (e.output.Capacity <= 1 << 20)
            cached = e;
    }

    /// <summary>Encodes the value at <paramref name="idx"/> and pushes the JSON text.</summary>
    public void EncodeAndPush(IntPtr state, int idx, bool pretty, bool sorted)
    {
        L = state;
        sortKeys = sorted;
        open.Clear();
        output.ResetWrittenCount();
        w = pretty ? prettyWriter : compactWriter;
        // Drops any nesting state or pending bytes left in the writer by an encode that threw.
        w.Reset(output);
        // The index is made absolute because the recursion pushes values, which would shift what a
        // relative index points to.
        WriteValue(lua_absindex(L, idx), 0);
        // The writer holds back bytes until it is flushed; without this the span below would miss
        // them.
        w.Flush();
        PushBytes(L, output.WrittenSpan);
    }

    /// <summary>
    /// The element flag says the value sits directly in an array. Only WriteDouble needs it.
    /// </summary>
    private void WriteValue(int idx, int depth, bool element = false)
    {
        switch (lua_type(L, idx))
        {
            // Reached for a nil root and for holes in a marked array.
            case TNil:
                w.WriteNullValue();
                break;
            case TBoolean:
                w.WriteBooleanValue(lua_toboolean(L, idx) != 0);
                break;
            case TNumber:
                if (lua_isinteger(L, idx) != 0)
                    w.WriteNumberValue(lua_tointegerx(L, idx, IntPtr.Zero));
                else
                    WriteDouble(lua_tonumberx(L, idx, IntPtr.Zero), element);
                break;
            case TString:
            {
                ReadOnlySpan<byte> s = ToSpan(L, idx);
                if (!Utf8.IsValid(s)) throw new ModuleError("invalid UTF-8 in string");
                w.WriteStringValue(s);
                break;
            }
            case TTable:
                WriteTable(idx, depth + 1);
                break;
            // The null sentinel is recognised by identity; other userdata falls through to the
            // error.
            case TUserData when lua_rawequal(L, idx, NullSentinel) != 0:
                w.WriteNullValue();
                break;
            case int t:
                throw new ModuleError($"cannot encode a {TypeName(t)}");
        }
    }

    private void WriteDouble(double d, bool element)
    {
        // A raw value gets no line break or indent from the writer, so an array element in pretty
        // output carries its own; after a property name or at the root none is needed.
        int indent = element && w.Options.Indented ? 1 + 2 * w.CurrentDepth : 0;
        if (scratch.Length < indent + 40) scratch = new byte[indent + 40];
        if (indent > 0)
        {
            scratch[0] = (byte)'\n';
            scratch.AsSpan(1, indent - 1).Fill((byte)' ');
        }
        int n = indent + FormatDouble(d, scratch.AsSpan(indent));
        w.WriteRawValue(scratch.AsSpan(0, n), skipInputValidation: true);
    }

    /// <summary>Shortest round-trip text, always with a fraction or exponent so it decodes as a float.</summary>
    private static int FormatDouble(double d, Span<byte> buf)
    {
        // NaN and infinities are refused here for both values and table keys.
        if (!double.IsFinite(d)) throw new ModuleError($"cannot encode {d.ToString(CultureInfo.InvariantCulture)} (JSON has no NaN or infinity)");
        d.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        // 1.0 formats as "1" and becomes "1.0"; "0.5" and "1E+100" are left alone. The buffer
        // needs two spare bytes for the suffix.
        if (buf[..n].IndexOfAny(".Ee"u8) < 0)
        {
            buf[n++] = (byte)'.';
            buf[n++] = (byte)'0';
        }
        return n;
    }

    private void WriteTable(int idx, int depth)
    {
        if (depth > MaxDepth) throw new ModuleError($"nesting deeper than {MaxDepth} levels");
        IntPtr id = lua_topointer(L, idx);
        if (!open.Add(id)) throw new ModuleError("cycle: a table contains itself");
        // Covers the keys, values and metatables this level pushes; nested tables reserve their
        // own.
        EnsureStack(L, 6);

        Shape shape = ShapeOf(idx);
        long length = 0;
        if (shape == Shape.Array) length = ArrayLength(idx);
        else if (shape == Shape.Unmarked) shape = Classify(idx, out length);

        if (shape == Shape.Array) WriteArray(idx, length, depth);
        else if (sortKeys) WriteObjectSorted(idx, depth);
        else WriteObject(idx, depth);
        // Skipped when a nested write throws; the set is cleared before the next encode.
        open.Remove(id);
    }

    /// <summary>
    /// The two marker metatables are compared by identity first. Any other metatable may state the
    /// shape in a raw "__jsontype" field of "array" or "object"; anything else counts as unmarked
    /// and is left to Classify. The stack is level again on return.
    /// </summary>
    private Shape ShapeOf(int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return Shape.Unmarked;
        Shape shape = Shape.Unmarked;
        if (lua_rawequal(L, -1, ArrayMeta) != 0) shape = Shape.Array;
        else if (lua_rawequal(L, -1, ObjectMeta) != 0) shape = Shape.Object;
        else
        {
            PushBytes(L, "__jsontype"u8);
            if (lua_rawget(L, -2) == TString)
            {
                ReadOnlySpan<byte> kind = ToSpan(L, -1);
                if (kind.SequenceEqual("array"u8)) shape = Shape.Array;
                else if (kind.SequenceEqual("object"u8)) shape = Shape.Object;
            }
            Pop(L, 1);
        }
        Pop(L, 1);
        return shape;
    }

    /// <summary>An unmarked table is an array when its keys are exactly 1..n; otherwise (and when empty) an object.</summary>
    private Shape Classify(int idx, out long length)
    {
        long count = 0, max = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            long k;
            if (lua_isinteger(L, -2) == 0 || (k = lua_tointegerx(L, -2, IntPtr.Zero)) < 1)
            {
                // Leaving the traversal early means both the key and the value are still on the
                // stack.
                Pop(L, 2);
                length = 0;
                return Shape.Object;
            }
            count++;
            if (k > max) max = k;
            Pop(L, 1);
        }
        length = count;
        // Keys are distinct integers of at least 1, so the largest equals the count only when they
        // are exactly 1..n. Keys 1, 2, 4 give count 3 and max 4, hence an object.
        return count > 0 && max == count ? Shape.Array : Shape.Object;
    }

    /// <summary>
    /// Returns the largest key, not the count, for a table marked as an array: keys 1 and 4 give
    /// length 4 with two holes. An empty table gives 0 and is written as []. Unlike Classify, a key
    /// that does not fit is an error, because the shape was asked for.
    /// </summary>
    private long ArrayLength(int idx)
    {
        long count = 0, max = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            long k;
            if (lua_isinteger(L, -2) == 0 || (k = lua_tointegerx(L, -2, IntPtr.Zero)) < 1)
            {
                // Must run before the pop, while the key is still on the stack.
                string key = DescribeKey(-2);
                Pop(L, 2);
                throw new ModuleError($"array has a key that is not a positive integer: {key}");
            }
            count++;
            if (k > max) max = k;
            Pop(L, 1);
        }
        // Without a limit, a single entry at a huge index would write a null for every position
        // below it.
        if (max - count > MaxHoles) throw new ModuleError($"sparse array has more than {MaxHoles} holes");
        return max;
    }

    /// <summary>
    /// Text is fetched only for real strings. lua_tolstring converts a number in place, and
    /// changing a key that way would confuse lua_next.
    /// </summary>
    private string DescribeKey(int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString) return "\"" + System.Text.Encoding.UTF8.GetString(ToSpan(L, idx)) + "\"";
        if (t == TNumber)
            return lua_isinteger(L, idx) != 0
                ? lua_tointegerx(L, idx, IntPtr.Zero).ToString(CultureInfo.InvariantCulture)
                : lua_tonumberx(L, idx, IntPtr.Zero).ToString("R", CultureInfo.InvariantCulture);
        return TypeName(t);
    }

    /// <summary>
    /// Path step for an error message; a key that is not a string appears in brackets, e.g. [3].
    /// </summary>
    private string KeyStep(int idx) => lua_type(L, idx) == TString
        ? ModuleError.KeyStep(System.Text.Encoding.UTF8.GetString(ToSpan(L, idx)))
        : "[" + DescribeKey(idx) + "]";

    private void WriteArray(int idx, long length, int depth)
    {
        w.WriteStartArray();
        for (long i = 1; i <= length; i++)
        {
            // A missing position pushes nil, which WriteValue turns into null.
            lua_rawgeti(L, idx, i);
            try
            {
                WriteValue(lua_gettop(L), depth, element: true);
            }
            catch (ModuleError e) when (e.At($"[{i}]"))
            {
                throw;
            }
            Pop(L, 1);
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Members come out in Lua's traversal order, which is unspecified; WriteObjectSorted gives a
    /// stable order.
    /// </summary>
    private void WriteObject(int idx, int depth)
    {
        w.WriteStartObject();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            WriteKey(-2);
            int value = lua_gettop(L);
            try
            {
                WriteValue(value, depth);
            }
            catch (ModuleError e) when (e.At(KeyStep(value - 1)))
            {
                throw;
            }
            // Removes only the value; lua_next needs the key to find the next entry.
            Pop(L, 1);
        }
        w.WriteEndObject();
    }

    private void WriteKey(int idx)
    {
        switch (lua_type(L, idx))
        {
            case TString:
            {
                ReadOnlySpan<byte> s = ToSpan(L, idx);
                if (!Utf8.IsValid(s)) throw new ModuleError("invalid UTF-8 in key");
                w.WritePropertyName(s);
                break;
            }
            case TNumber:
            {
                // Numeric keys become their text, so 1 is written as "1" and 1.5 as "1.5".
                Span<byte> buf = stackalloc byte[40];
                w.WritePropertyName(buf[..FormatNumberKey(idx, buf)]);
                break;
            }
            case int t:
                throw new ModuleError($"cannot encode a table key of type {TypeName(t)}");
        }
    }

    private int FormatNumberKey(int idx, Span<byte> buf)
    {
        if (lua_isinteger(L, idx) != 0)
        {
            lua_tointegerx(L, idx, IntPtr.Zero).TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
            return n;
        }
        return FormatDouble(lua_tonumberx(L, idx, IntPtr.Zero), buf);
    }

    /// <summary>
    /// One key prepared for sorting. A string key points straight at Lua's own bytes, which stay
    /// valid only while the scratch table from PushKeys holds the string; a number key has no such
    /// bytes and owns its formatted text.
    /// </summary>
    private struct SortKey
    {
        public byte* Ptr;
        public int Length;
        public byte[] Owned;
        /// <summary>
        /// 1-based position in the scratch table. It leads back to the original key, since the text
        /// alone cannot tell the number 1 from the string "1".
        /// </summary>
        public int Slot;

        public readonly ReadOnlySpan<byte> Bytes => Owned ?? new ReadOnlySpan<byte>(Ptr, Length);
    }

    private void WriteObjectSorted(int idx, int depth)
    {
        int n = PushKeys(L, idx);
        int keys = lua_gettop(L);

        SortKey[] sorted = ArrayPool<SortKey>.Shared.Rent(Math.Max(n, 1));
        try
        {
            // All keys are checked here, before any member is written, so a bad key is reported
            // ahead of a bad value.
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, keys, i + 1);
                sorted[i] = KeyBytes(i + 1);
                Pop(L, 1);
            }
            // Plain byte order: "10" sorts before "9", and "B" before "a". Only the first n
            // entries are sorted, as a rented array can be longer.
            sorted.AsSpan(0, n).Sort(static (a, b) => a.Bytes.SequenceCompareTo(b.Bytes));

            w.WriteStartObject();
            for (int i = 0; i < n; i++)
            {
                w.WritePropertyName(sorted[i].Bytes);
                lua_rawgeti(L, keys, sorted[i].Slot);
                // lua_rawget replaces its key with the value, so a copy is used and the original
                // stays below for KeyStep.
                lua_pushvalue(L, -1);
                lua_rawget(L, idx);
                int value = lua_gettop(L);
                try
                {
                    WriteValue(value, depth);
                }
                catch (ModuleError e) when (e.At(KeyStep(value - 1)))
                {
                    throw;
                }
                Pop(L, 1);
                Pop(L, 1);
            }
            w.WriteEndObject();
        }
        finally
        {
            // Cleared so the shared pool does not keep the owned key arrays reachable.
            ArrayPool<SortKey>.Shared.Return(sorted, clearArray: true);
        }
        // The scratch table must stay until here, because the sorted pointers rely on it.
        Pop(L, 1);
    }

    /// <summary>
    /// Reads the key at the top of the stack and leaves it there for the caller to pop.
    /// </summary>
    private SortKey KeyBytes(int slot)
    {
        switch (lua_type(L, -1))
        {
            case TString:
            {
                byte* p = lua_tolstring(L, -1, out nuint len);
                if (!Utf8.IsValid(new ReadOnlySpan<byte>(p, (int)len))) throw new ModuleError("invalid UTF-8 in key");
                return new SortKey { Ptr = p, Length = (int)len, Slot = slot };
            }
            case TNumber:
            {
                Span<byte> buf = stackalloc byte[40];
                int n = FormatNumberKey(-1, buf);
                return new SortKey { Owned = buf[..n].ToArray(), Slot = slot };
            }
            case int t:
                throw new ModuleError($"cannot encode a table key of type {TypeName(t)}");
        }
    }
}
