namespace Stagehand.Scripting.Modules;

/// <summary>The features a file, message or field may set; 0 means not set at this level.</summary>
internal struct PbFeatures
{
    public const int Explicit = 1, Implicit = 2, LegacyRequired = 3; // field presence
    public const int Packed = 1, Expanded = 2;                       // repeated field encoding
    public const int Verify = 2, NoValidation = 3;                    // UTF-8 validation
    public const int LengthPrefixed = 1, Delimited = 2;              // message encoding

    public int Presence;
    public int RepeatedEncoding;
    public int Utf8;
    public int MessageEncoding;
}

/// <summary>One file of a loaded schema: only what message plans need.</summary>
internal sealed class PbFileInfo
{
    public string Name = "";
    public string Package = "";
    public string Syntax = "";
    public readonly List<string> Dependencies = new();
    public readonly List<int> PublicDependencies = new();
    public readonly List<PbMessageInfo> Messages = new();
    public readonly List<PbEnumInfo> Enums = new();
    public PbFeatures Features;

    public bool IsProto3 => Syntax == "proto3";
    public bool IsEditions => Syntax == "editions";
}

internal sealed class PbMessageInfo
{
    public string Name = "";
    public string FullName = "";
    public PbFileInfo File;
    public PbMessageInfo Parent;
    public readonly List<PbFieldInfo> Fields = new();
    public readonly List<PbMessageInfo> Nested = new();
    public readonly List<PbEnumInfo> Enums = new();
    public readonly List<string> Oneofs = new();
    public bool MapEntry;
    public PbFeatures Features;
}

internal sealed class PbFieldInfo
{
    public const int LabelRequired = 2, LabelRepeated = 3;

    public string Name = "";
    public string FullName = "";
    public PbMessageInfo Owner;
    public int Number;
    public int Label;
    public int ProtoType; // 0 when the file leaves it out
    public string TypeName = "";
    public int OneofIndex = -1;
    public bool Proto3Optional;
    public bool? PackedOption;
    public PbFeatures Features;

    // Worked out when the schema is linked.
    public PbFieldType Type;
    public PbMessageInfo MessageType;
    public PbEnumInfo EnumType;
    public bool IsMap;
    public bool IsRequired;
    public bool HasPresence;
    public bool IsPacked;
    public bool ChecksUtf8;
    /// <summary>Index into the owner's real (declared) oneofs, or -1.</summary>
    public int RealOneof = -1;

    public bool IsRepeated => Label == LabelRepeated;
}

internal sealed class PbEnumInfo
{
    public string Name = "";
    public string FullName = "";
    public PbFileInfo File;
    public readonly List<(string Name, int Number)> Values = new();
}
