using System.Text;

namespace Stagehand.Scripting.Modules;

/// <summary>What the coder needs of one message type, worked out once per loaded schema.</summary>
internal sealed class PbMessagePlan
{
    private readonly PbField[] dense;
    private readonly Dictionary<int, PbField> sparse;

    public PbMessagePlan(PbMessageInfo message, PbSchema schema)
    {
        FullName = message.FullName;
        Oneofs = message.Oneofs.ToArray();

        Fields = message.Fields.OrderBy(f => f.Number)
            .Select(f => new PbField(f, schema, f.RealOneof))
            .ToArray();
        OneofMembers = Enumerable.Range(0, Oneofs.Length).Select(o => Fields.Where(f => f.Oneof == o).ToArray()).ToArray();
        Required = Fields.Where(f => f.Required).ToArray();
        Prefilled = Fields.Where(f => f.Repeated || f.IsMap || f.Implicit).ToArray();

        int max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        if (max <= 256)
        {
            dense = new PbField[max + 1];
            foreach (PbField f in Fields) dense[f.Number] = f;
        }
        else
        {
            sparse = Fields.ToDictionary(f => f.Number);
        }
    }

    public string FullName { get; }

    /// <summary>Fields in field-number order, the order they are written.</summary>
    public PbField[] Fields { get; }

    public string[] Oneofs { get; }

    public PbField[][] OneofMembers { get; }

    public PbField[] Required { get; }

    /// <summary>Fields a decoded table always holds: repeated and map fields, and fields without presence.</summary>
    public PbField[] Prefilled { get; }

    /// <summary>The field with this number, or null for numbers the schema does not know (skipped on decode).</summary>
    public PbField Find(int number)
    {
        PbField f;
        if (dense != null) f = (uint)number < (uint)dense.Length ? dense[number] : null;
        else sparse.TryGetValue(number, out f);
        return f is { Type: PbFieldType.Group } ? null : f;
    }
}

/// <summary>One field of a message plan.</summary>
internal sealed class PbField
{
    private readonly PbMessageInfo messageType;
    private readonly PbSchema schema;
    private PbMessagePlan message;

    public PbField(PbFieldInfo f, PbSchema schema, int oneof)
    {
        this.schema = schema;
        Name = f.Name;
        NameBytes = Encoding.UTF8.GetBytes(f.Name);
        Number = f.Number;
        Type = f.Type;
        WireType = WireTypeOf(Type);
        Oneof = oneof;
        Repeated = f.IsRepeated && !f.IsMap;
        IsMap = f.IsMap;
        Required = f.IsRequired;
        Implicit = !f.IsRepeated && !f.HasPresence;
        Packable = Repeated && WireType != 2 && Type != PbFieldType.Group;
        Packed = Packable && f.IsPacked;
        CheckUtf8 = Type == PbFieldType.String && f.ChecksUtf8;
        if (Type == PbFieldType.Enum) Enum = schema.EnumOf(f.EnumType);
        if (IsMap)
        {
            Key = new PbField(f.MessageType.Fields.Find(x => x.Number == 1), schema, -1);
            Value = new PbField(f.MessageType.Fields.Find(x => x.Number == 2), schema, -1);
        }
        else if (Type == PbFieldType.Message)
        {
            messageType = f.MessageType;
        }
    }

    public string Name { get; }
    public byte[] NameBytes { get; }
    public int Number { get; }
    public PbFieldType Type { get; }
    public int WireType { get; }
    public uint Tag => (uint)Number << 3 | (uint)WireType;

    /// <summary>Index into the plan's real oneofs, or -1.</summary>
    public int Oneof { get; }

    public bool Repeated { get; }
    public bool IsMap { get; }
    public bool Required { get; }

    /// <summary>A singular field without presence: its default value is not written and is filled in on decode.</summary>
    public bool Implicit { get; }

    public bool Packable { get; }
    public bool Packed { get; }
    public bool CheckUtf8 { get; }
    public PbEnum Enum { get; }
    public PbField Key { get; }
    public PbField Value { get; }

    /// <summary>The plan of a message-typed field, resolved on first use so recursive types work.</summary>
    public PbMessagePlan Message => message ??= schema.PlanOf(messageType);

    private static int WireTypeOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => 1,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => 2,
        PbFieldType.Group => 3,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => 5,
        _ => 0,
    };
}

/// <summary>Enum values by name and by number.</summary>
internal sealed class PbEnum
{
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> byName;
    private readonly Dictionary<int, byte[]> names = new();

    public PbEnum(PbEnumInfo e)
    {
        Name = e.FullName;
        foreach ((string Name, int Number) v in e.Values)
        {
            numbers[v.Name] = v.Number;
            names.TryAdd(v.Number, Encoding.UTF8.GetBytes(v.Name)); // with aliases the first name wins
        }
        byName = numbers.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public string Name { get; }

    public bool TryNumber(ReadOnlySpan<byte> utf8, out int number)
    {
        number = 0;
        if (utf8.Length > 256) return false;
        Span<char> chars = stackalloc char[utf8.Length];
        int n = Encoding.UTF8.GetChars(utf8, chars);
        return byName.TryGetValue(chars[..n], out number);
    }

    /// <summary>The name of a number, or null for numbers the enum does not declare.</summary>
    public byte[] NameOf(int number) => names.GetValueOrDefault(number);
}
