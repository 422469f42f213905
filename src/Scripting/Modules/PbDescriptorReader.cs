/*
 * Parses protobuf descriptor bytes into a tree of PbFileInfo, PbMessageInfo, PbFieldInfo and
 * PbEnumInfo objects. ReadSet walks the outer list, and ReadFile descends through the message,
 * field and enum readers. They share one PbReader passed by reference: each reads up to its own
 * end offset, and the caller carries on from where the reader then stands. Nothing is resolved
 * here: full names, parents and owners stay unset, and type references remain text until the
 * schema is linked.
 */
using System.Text;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// Reads a serialized descriptor set, keeping only what message plans use. Fields of other kinds
/// (services, extensions, source info, other options) are skipped; a wire error is a
/// <see cref="ModuleError"/> naming its byte offset.
/// </summary>
internal static class PbDescriptorReader
{
    /// <summary>The files of a set, each with the bytes it was read from (kept so later loads can read it afresh).</summary>
    public static List<(PbFileInfo File, byte[] Bytes)> ReadSet(ReadOnlySpan<byte> data)
    {
        var files = new List<(PbFileInfo, byte[])>();
        var r = new PbReader(data);
        while (r.Pos < data.Length)
        {
            int number = r.Tag(data.Length, out int wt);
            if (number == 1 && wt == 2)
            {
                // Length moves the reader past the prefix, while Slice copies the content without
                // moving it, so ReadFile then parses the same range. The copy holds neither tag
                // nor prefix, which is the form the public ReadFile takes.
                int len = r.Length(data.Length);
                byte[] bytes = data.Slice(r.Pos, len).ToArray();
                files.Add((ReadFile(ref r, r.Pos + len), bytes));
            }
            else r.Skip(wt, number, data.Length);
        }
        return files;
    }

    /// <summary>One file from its own bytes.</summary>
    public static PbFileInfo ReadFile(ReadOnlySpan<byte> data)
    {
        var r = new PbReader(data);
        return ReadFile(ref r, data.Length);
    }

    /// <summary>
    /// Matches number and wire type as a pair, so a known number with another wire type falls to
    /// the default and is skipped. Lists grow with each occurrence, a repeated single value keeps
    /// the last one, and an absent one keeps its initializer.
    /// </summary>
    private static PbFileInfo ReadFile(ref PbReader r, int end)
    {
        var file = new PbFileInfo();
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            switch (number, wt)
            {
                case (1, 2): file.Name = Text(ref r, end); break;
                case (2, 2): file.Package = Text(ref r, end); break;
                case (3, 2): file.Dependencies.Add(Text(ref r, end)); break;
                // Sub runs before the call, so ReadMessage starts with the reader already on the
                // content.
                case (4, 2): file.Messages.Add(ReadMessage(ref r, Sub(ref r, end))); break;
                case (5, 2): file.Enums.Add(ReadEnum(ref r, Sub(ref r, end))); break;
                case (8, 2): ReadOptions(ref r, Sub(ref r, end), 50, ref file.Features, null, null); break;
                // These are positions in Dependencies, not names, so the order in which
                // dependencies are added matters.
                case (10, 0): file.PublicDependencies.Add((int)r.Varint(end)); break;
                case (10, 2): // packed form
                    for (int e = Sub(ref r, end); r.Pos < e;) file.PublicDependencies.Add((int)r.Varint(e));
                    break;
                case (12, 2): file.Syntax = Text(ref r, end); break;
                default: r.Skip(wt, number, end); break;
            }
        }
        return file;
    }

    /// <summary>
    /// Calls itself for nested types, which also include the entry types of map fields.
    /// </summary>
    private static PbMessageInfo ReadMessage(ref PbReader r, int end)
    {
        var m = new PbMessageInfo();
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            switch (number, wt)
            {
                case (1, 2): m.Name = Text(ref r, end); break;
                case (2, 2): m.Fields.Add(ReadField(ref r, Sub(ref r, end))); break;
                case (3, 2): m.Nested.Add(ReadMessage(ref r, Sub(ref r, end))); break;
                case (4, 2): m.Enums.Add(ReadEnum(ref r, Sub(ref r, end))); break;
                case (7, 2):
                {
                    bool? mapEntry = null;
                    ReadOptions(ref r, Sub(ref r, end), 12, ref m.Features, 7, v => mapEntry = v);
                    // An absent option and an explicit false both mean an ordinary message.
                    m.MapEntry = mapEntry == true;
                    break;
                }
                // Appended in declaration order, as a field's OneofIndex is a position in this
                // list.
                case (8, 2): m.Oneofs.Add(ReadName(ref r, Sub(ref r, end))); break;
                default: r.Skip(wt, number, end); break;
            }
        }
        return m;
    }

    /// <summary>
    /// Absent fields keep telling defaults: OneofIndex stays -1, because 0 is a valid index, and
    /// ProtoType stays 0.
    /// </summary>
    private static PbFieldInfo ReadField(ref PbReader r, int end)
    {
        var f = new PbFieldInfo();
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            switch (number, wt)
            {
                case (1, 2): f.Name = Text(ref r, end); break;
                case (3, 0): f.Number = (int)r.Varint(end); break;
                case (4, 0): f.Label = (int)r.Varint(end); break;
                case (5, 0): f.ProtoType = (int)r.Varint(end); break;
                case (6, 2): f.TypeName = Text(ref r, end); break;
                case (8, 2):
                {
                    bool? packed = null;
                    ReadOptions(ref r, Sub(ref r, end), 21, ref f.Features, 2, v => packed = v);
                    // Stays null when the option is missing, so that an explicit false can be told
                    // from no choice at all.
                    f.PackedOption = packed;
                    break;
                }
                case (9, 0): f.OneofIndex = (int)r.Varint(end); break;
                case (17, 0): f.Proto3Optional = r.Varint(end) != 0; break;
                default: r.Skip(wt, number, end); break;
            }
        }
        return f;
    }

    /// <summary>
    /// Values keep their declaration order, and several names with the same number are all kept.
    /// </summary>
    private static PbEnumInfo ReadEnum(ref PbReader r, int end)
    {
        var e = new PbEnumInfo();
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            switch (number, wt)
            {
                case (1, 2): e.Name = Text(ref r, end); break;
                case (2, 2):
                {
                    int valueEnd = Sub(ref r, end);
                    // Reset for each value, so an entry without a name or number yields "" or 0
                    // and not the previous entry's data.
                    string name = "";
                    int value = 0;
                    while (r.Pos < valueEnd)
                    {
                        int n = r.Tag(valueEnd, out int vwt);
                        if (n == 1 && vwt == 2) name = Text(ref r, valueEnd);
                        else if (n == 2 && vwt == 0) value = (int)r.Varint(valueEnd);
                        else r.Skip(vwt, n, valueEnd);
                    }
                    e.Values.Add((name, value));
                    break;
                }
                default: r.Skip(wt, number, end); break;
            }
        }
        return e;
    }

    /// <summary>A oneof's name; its options do not matter to plans.</summary>
    private static string ReadName(ref PbReader r, int end)
    {
        string name = "";
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            if (number == 1 && wt == 2) name = Text(ref r, end);
            else r.Skip(wt, number, end);
        }
        return name;
    }

    /// <summary>An options message: its feature set (at <paramref name="featuresField"/>) and at most one bool option.</summary>
    private static void ReadOptions(ref PbReader r, int end, int featuresField, ref PbFeatures features, int? boolField, Action<bool> setBool)
    {
        // With boolField null the comparison is false for any number, so the null setBool passed
        // for files is never called.
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            if (number == featuresField && wt == 2) ReadFeatures(ref r, Sub(ref r, end), ref features);
            else if (number == boolField && wt == 0) setBool(r.Varint(end) != 0);
            else r.Skip(wt, number, end);
        }
    }

    /// <summary>
    /// Writes only the features found, leaving the others at their current value, where 0 means not
    /// set.
    /// </summary>
    private static void ReadFeatures(ref PbReader r, int end, ref PbFeatures features)
    {
        while (r.Pos < end)
        {
            int number = r.Tag(end, out int wt);
            if (wt != 0)
            {
                r.Skip(wt, number, end);
                continue;
            }
            // Read before the switch so that a feature without a case, such as number 2, is still
            // consumed and the next tag is read from the right place.
            int value = (int)r.Varint(end);
            switch (number)
            {
                case 1: features.Presence = value; break;
                case 3: features.RepeatedEncoding = value; break;
                case 4: features.Utf8 = value; break;
                case 5: features.MessageEncoding = value; break;
            }
        }
    }

    /// <summary>Reads a length prefix and returns where the content ends.</summary>
    private static int Sub(ref PbReader r, int end)
    {
        // The length must be read before Pos is used. With a one-byte prefix at offset 10 and
        // length 5, Pos becomes 11 and the end is 16; taking Pos first would give 15.
        int len = r.Length(end);
        return r.Pos + len;
    }

    /// <summary>
    /// Invalid UTF-8 does not fail here; GetString puts replacement characters in its place.
    /// </summary>
    private static string Text(ref PbReader r, int end) => Encoding.UTF8.GetString(r.LengthDelimited(end));
}
