/*
 * Walks JSON text with a Utf8JsonReader and builds the matching Lua values by recursion.
 * DecodeAndPush reads the first token and hands it to PushValue, which pushes a scalar or goes
 * through PushObject or PushArray, and these call PushValue again for their contents. Each
 * successful PushValue call leaves one new value on the Lua stack and the reader on that value's
 * last token, so the caller can simply read on. The reader is a struct holding the position, so it
 * is passed by ref throughout.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using static Stagehand.Scripting.Modules.LuaNative;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// Turns JSON text into Lua values on the stack. Runs inside the "rapidjson" decode closure, whose
/// upvalues are the null sentinel and the array and object marker metatables. Every failure is a
/// <see cref="ModuleError"/> whose text ends with "at byte offset N" (0-based).
/// </summary>
internal static unsafe class JsonDecoder
{
    /// <summary>
    /// Upvalue pseudo-indices, e.g. UpvalueIndex(1) is -1001001. They resolve against the running C
    /// closure, so they work at any stack height, but their order must match the order in which the
    /// closure's upvalues were pushed.
    /// </summary>
    private static readonly int NullSentinel = UpvalueIndex(1);
    private static readonly int ArrayMeta = UpvalueIndex(2);
    private static readonly int ObjectMeta = UpvalueIndex(3);

    /// <summary>
    /// On success the stack grows by one value. On failure partly built tables and keys stay on the
    /// stack, since nothing here pops them.
    /// </summary>
    public static void DecodeAndPush(IntPtr L, ReadOnlySpan<byte> text)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions
        {
            // One above the module's limit, so the reader never fires first and our message is the one seen.
            MaxDepth = JsonEncoder.MaxDepth + 1,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        try
        {
            if (!reader.Read()) throw new ModuleError("empty input at byte offset 0");
            PushValue(L, ref reader, 0);
            if (reader.Read())
                throw Fail("unexpected data after the value", reader.TokenStartIndex);
        }
        catch (JsonException e)
        {
            throw new ModuleError($"{ReaderReason(e.Message)} at byte offset {Offset(text, e)}");
        }
    }

    private static ModuleError Fail(string reason, long offset) => new($"{reason} at byte offset {offset}");

    /// <summary>
    /// For example "'x' is an invalid start of a value. LineNumber: 0 | ..." becomes "'x' is an
    /// invalid start of a value".
    /// </summary>
    private static string ReaderReason(string message)
    {
        // The first sentence only: the rest is advice to the reader's programmer and the position.
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        string reason = (cut >= 0 ? message[..cut] : message).TrimEnd();
        return reason.EndsWith('.') ? reason[..^1] : reason;
    }

    /// <summary>The reader reports line and byte-in-line; scripts get one absolute offset.</summary>
    private static long Offset(ReadOnlySpan<byte> text, JsonException e)
    {
        long line = e.LineNumber ?? 0, start = 0;
        for (int i = 0; i < text.Length && line > 0; i++)
            if (text[i] == (byte)'\n') { line--; start = i + 1; }
        return Math.Min(start + (e.BytePositionInLine ?? 0), text.Length);
    }

    private static void PushValue(IntPtr L, ref Utf8JsonReader reader, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                PushObject(L, ref reader, depth + 1);
                break;
            case JsonTokenType.StartArray:
                PushArray(L, ref reader, depth + 1);
                break;
            case JsonTokenType.String:
                PushString(L, ref reader);
                break;
            case JsonTokenType.Number:
                PushNumber(L, ref reader);
                break;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                break;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                break;
            case JsonTokenType.Null:
                // A Lua nil would drop the key from an object or leave a hole in an array, so null
                // becomes the sentinel value.
                lua_pushvalue(L, NullSentinel);
                break;
            default:
                throw Fail($"unexpected {reader.TokenType}", reader.TokenStartIndex);
        }
    }

    private static void Enter(IntPtr L, ref Utf8JsonReader reader, int depth)
    {
        // The root container has depth 1, so exactly MaxDepth nested levels pass and the next one
        // fails.
        if (depth > JsonEncoder.MaxDepth)
            throw Fail($"nesting deeper than {JsonEncoder.MaxDepth} levels", reader.TokenStartIndex);
        EnsureStack(L, 4);
    }

    private static void PushObject(IntPtr L, ref Utf8JsonReader reader, int depth)
    {
        Enter(L, ref reader, depth);
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            PushString(L, ref reader);
            // The result needs no check: after a property name the reader either delivers a value
            // token or throws.
            reader.Read();
            PushValue(L, ref reader, depth);
            // Pops key and value. A repeated key overwrites the earlier entry, so the last one
            // wins.
            lua_rawset(L, table);
        }
        // JsonEncoder looks for this marker, which lets an empty object and an empty array stay
        // distinct when encoded again.
        lua_pushvalue(L, ObjectMeta);
        lua_setmetatable(L, table);
    }

    private static void PushArray(IntPtr L, ref Utf8JsonReader reader, int depth)
    {
        Enter(L, ref reader, depth);
        lua_createtable(L, 0, 0);
        int table = lua_gettop(L);
        long n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            PushValue(L, ref reader, depth);
            // Positions start at 1, as Lua arrays do. Nulls arrive as the sentinel, so the array
            // has no holes.
            lua_rawseti(L, table, ++n);
        }
        lua_pushvalue(L, ArrayMeta);
        lua_setmetatable(L, table);
    }

    private static void PushString(IntPtr L, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.ValueSpan;
        // The check runs on the raw bytes between the quotes; the 1 added to the offset skips the
        // opening quote. Doing it first also means a later CopyString failure can only come from
        // an escape.
        if (!Utf8.IsValid(raw))
            throw Fail("invalid UTF-8 in string", reader.TokenStartIndex + 1 + FirstInvalidUtf8(raw));
        if (!reader.ValueIsEscaped)
        {
            PushBytes(L, raw);
            return;
        }
        // Unescaping never lengthens the text, so the raw length is enough room.
        byte[] rented = ArrayPool<byte>.Shared.Rent(raw.Length);
        try
        {
            int n = reader.CopyString(rented);
            PushBytes(L, rented.AsSpan(0, n));
        }
        catch (InvalidOperationException)
        {
            throw Fail("invalid escape sequence in string (a lone UTF-16 surrogate)", reader.TokenStartIndex);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Decodes one rune at a time and returns the index of the first that fails. Called only once
    /// the text is known to be invalid.
    /// </summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> s)
    {
        int i = 0;
        while (i < s.Length)
        {
            if (Rune.DecodeFromUtf8(s[i..], out _, out int used) != OperationStatus.Done) return i;
            i += used;
        }
        return i;
    }

    private static void PushNumber(IntPtr L, ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> text = reader.ValueSpan;
        // Keeps the Lua integer subtype for numbers written without fraction or exponent: 5 is
        // pushed as an integer, 5.0 and 5e0 as floats. Digits beyond the range of a long, such as
        // 12345678901234567890, fail the parse and fall through to a double.
        if (text.IndexOfAny(".eE"u8) < 0 && Utf8Parser.TryParse(text, out long integer, out int used) && used == text.Length)
        {
            lua_pushinteger(L, integer);
            return;
        }
        // Text such as 1e400 may parse to infinity instead of failing, hence the separate finite
        // check.
        if (!reader.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail("number out of range", reader.TokenStartIndex);
        lua_pushnumber(L, d);
    }
}
