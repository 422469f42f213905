using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Stagehand.Scripting.Modules;

/// <summary>
/// The message types one Lua state has loaded into "pb". Each load rebuilds the descriptors of every
/// file loaded so far together with the new ones, so a file may import one loaded earlier; a failed
/// load leaves the earlier state untouched.
/// </summary>
internal sealed class PbSchema
{
    /// <summary>Files scripts often import without shipping them; taken from the protobuf runtime.</summary>
    private static readonly Dictionary<string, FileDescriptor> BuiltIn = new FileDescriptor[]
    {
        AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor,
        EmptyReflection.Descriptor, FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor,
        StructReflection.Descriptor, TimestampReflection.Descriptor, TypeReflection.Descriptor,
        WrappersReflection.Descriptor, DescriptorReflection.Descriptor,
    }.ToDictionary(f => f.Name, StringComparer.Ordinal);

    private Dictionary<string, FileDescriptorProto> files = new(StringComparer.Ordinal);
    private Dictionary<string, MessageDescriptor> messages = new(StringComparer.Ordinal);
    private Dictionary<string, MessageDescriptor>.AlternateLookup<ReadOnlySpan<char>> byName;
    private readonly Dictionary<MessageDescriptor, PbMessagePlan> plans = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EnumDescriptor, PbEnum> enums = new(ReferenceEqualityComparer.Instance);

    public PbSchema() => byName = messages.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Loads a serialized FileDescriptorSet; returns null on success or the reason it failed.</summary>
    public string Load(ReadOnlySpan<byte> bytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            return "not a FileDescriptorSet: " + e.Message;
        }
        if (set.File.Count == 0) return "the descriptor set holds no files";

        var merged = new Dictionary<string, FileDescriptorProto>(files, StringComparer.Ordinal);
        foreach (FileDescriptorProto file in set.File)
        {
            if (string.IsNullOrEmpty(file.Name)) return "the descriptor set holds a file without a name";
            merged[file.Name] = file;
        }

        var ordered = new List<FileDescriptorProto>(merged.Count);
        string orderError = Order(merged, ordered);
        if (orderError != null) return orderError;

        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered.Select(f => f.ToByteString()));
        }
        catch (Exception e) when (e is ArgumentException or DescriptorValidationException or InvalidProtocolBufferException)
        {
            return "invalid descriptor set: " + e.Message;
        }

        var found = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (FileDescriptor file in built)
            foreach (MessageDescriptor m in file.MessageTypes)
                AddMessage(m, found);

        files = merged;
        messages = found;
        byName = messages.GetAlternateLookup<ReadOnlySpan<char>>();
        plans.Clear();
        enums.Clear();
        return null;
    }

    private static void AddMessage(MessageDescriptor m, Dictionary<string, MessageDescriptor> into)
    {
        into[m.FullName] = m;
        foreach (MessageDescriptor nested in m.NestedTypes)
            AddMessage(nested, into);
    }

    /// <summary>Orders files so each comes after its imports; supplies the runtime's well-known files when missing.</summary>
    private static string Order(Dictionary<string, FileDescriptorProto> files, List<FileDescriptorProto> ordered)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false = in progress, true = done
        string Visit(string name, string importer)
        {
            if (state.TryGetValue(name, out bool done))
                return done ? null : $"import cycle through '{name}'";
            if (!files.TryGetValue(name, out FileDescriptorProto file))
            {
                if (!BuiltIn.TryGetValue(name, out FileDescriptor known))
                    return $"'{importer}' imports '{name}', which is not loaded";
                file = FileDescriptorProto.Parser.ParseFrom(known.SerializedData);
                files[name] = file;
            }
            state[name] = false;
            foreach (string dep in file.Dependency)
            {
                string err = Visit(dep, name);
                if (err != null) return err;
            }
            state[name] = true;
            ordered.Add(file);
            return null;
        }

        foreach (string name in files.Keys.Order(StringComparer.Ordinal).ToList())
        {
            string err = Visit(name, name);
            if (err != null) return err;
        }
        return null;
    }

    /// <summary>The plan of a message by full name (a leading "." is allowed), or null if none is loaded.</summary>
    public PbMessagePlan Find(ReadOnlySpan<byte> utf8Name)
    {
        if (utf8Name.Length > 0 && utf8Name[0] == (byte)'.') utf8Name = utf8Name[1..];
        if (utf8Name.Length > 1024) return null;
        Span<char> chars = stackalloc char[utf8Name.Length];
        int n = Encoding.UTF8.GetChars(utf8Name, chars);
        return byName.TryGetValue(chars[..n], out MessageDescriptor m) ? PlanOf(m) : null;
    }

    public PbMessagePlan PlanOf(MessageDescriptor m)
    {
        if (!plans.TryGetValue(m, out PbMessagePlan plan))
        {
            plan = new PbMessagePlan(m, this);
            plans[m] = plan;
        }
        return plan;
    }

    public PbEnum EnumOf(EnumDescriptor e)
    {
        if (!enums.TryGetValue(e, out PbEnum plan))
        {
            plan = new PbEnum(e);
            enums[e] = plan;
        }
        return plan;
    }

    /// <summary>
    /// Whether a string field must hold valid UTF-8: always in proto3, never in proto2, and in
    /// editions unless the field, an enclosing message or the file turns utf8_validation off.
    /// </summary>
    public bool ChecksUtf8(FieldDescriptor field)
    {
        FileDescriptorProto file = files[field.File.Name];
        switch (file.Syntax)
        {
            case "proto3": return true;
            case "editions": break;
            default: return false;
        }
        FeatureSet own = field.ToProto().Options?.Features;
        if (own is { HasUtf8Validation: true }) return own.Utf8Validation == FeatureSet.Types.Utf8Validation.Verify;
        for (MessageDescriptor m = field.ContainingType; m != null; m = m.ContainingType)
        {
            FeatureSet features = m.ToProto().Options?.Features;
            if (features is { HasUtf8Validation: true }) return features.Utf8Validation == FeatureSet.Types.Utf8Validation.Verify;
        }
        FeatureSet top = file.Options?.Features;
        return top is not { HasUtf8Validation: true } || top.Utf8Validation == FeatureSet.Types.Utf8Validation.Verify;
    }
}
