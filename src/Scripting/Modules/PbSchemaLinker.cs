/*
 * Turns parsed schema descriptions into linked ones by writing results back into the file,
 * message, enum and field objects it is given. Link makes two passes: the first registers
 * packages, enums and messages in one shared symbol table and checks field numbers and oneof
 * indexes, the second resolves fields against it. For each file the second pass computes the set
 * of visible files, and a lookup treats symbols from other files as absent. A ModuleError stops
 * the work midway and leaves the objects partly filled in.
 */
namespace Stagehand.Scripting.Modules;

/// <summary>
/// Links the files of a schema, given each after its imports: gives every type its full name,
/// resolves field type names (relative names from the innermost scope outwards, only among the
/// file's own types, its imports and what they import publicly) and works out each field's
/// presence, packing and UTF-8 check. A fault is a <see cref="ModuleError"/> "symbol: reason".
/// </summary>
internal sealed class PbSchemaLinker
{
    /// <summary>
    /// Marks a name as a package in the symbol table. It is compared by reference and belongs to no
    /// file, so FileOf gives null for it.
    /// </summary>
    private static readonly object Package = new();

    private readonly Dictionary<string, object> symbols = new(StringComparer.Ordinal); // message, enum or Package
    /// <summary>
    /// Lists the files that declare each package or a package below it, so that Find can tell
    /// whether a package name is visible.
    /// </summary>
    private readonly Dictionary<string, List<PbFileInfo>> packages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbFileInfo> byName = new(StringComparer.Ordinal);

    /// <summary>Every message by full name, nested ones and map entries included.</summary>
    public Dictionary<string, PbMessageInfo> Messages { get; } = new(StringComparer.Ordinal);

    public void Link(IReadOnlyList<PbFileInfo> ordered)
    {
        foreach (PbFileInfo file in ordered)
        {
            byName[file.Name] = file;
            AddPackage(file);
            string prefix = file.Package.Length == 0 ? "" : file.Package + ".";
            foreach (PbEnumInfo e in file.Enums) AddEnum(e, prefix, file);
            foreach (PbMessageInfo m in file.Messages) AddMessage(m, prefix, null, file);
        }
        // Starts only after all names are registered, because a field may use a type declared
        // later in its own file.
        foreach (PbFileInfo file in ordered)
        {
            HashSet<PbFileInfo> visible = Visible(file);
            foreach (PbMessageInfo m in file.Messages) LinkMessage(m, visible);
        }
    }

    /// <summary>
    /// Registers the package and each of its parents: "a.b.c" adds "a.b.c", "a.b" and "a". Several
    /// files may share a package, so meeting the marker again is no conflict, while a message or
    /// enum of that name is. An empty package adds nothing.
    /// </summary>
    private void AddPackage(PbFileInfo file)
    {
        string name = file.Package;
        while (name.Length > 0)
        {
            if (symbols.TryGetValue(name, out object old) && old != Package)
                throw new ModuleError($"{name}: \"{name}\" is already defined (as something other than a package) in file \"{FileOf(old).Name}\".");
            symbols[name] = Package;
            if (!packages.TryGetValue(name, out List<PbFileInfo> list)) packages[name] = list = new();
            list.Add(file);
            int dot = name.LastIndexOf('.');
            name = dot < 0 ? "" : name[..dot];
        }
    }

    private void AddSymbol(string fullName, string name, object symbol, PbFileInfo file)
    {
        if (symbols.TryGetValue(fullName, out object old))
        {
            // The Package test comes first because FileOf would return null for it and reading the
            // name would fail. A clash with a package therefore gets the "already defined in"
            // wording below.
            if (old != Package && FileOf(old) != file)
                throw new ModuleError($"{fullName}: \"{fullName}\" is already defined in file \"{FileOf(old).Name}\".");
            int dot = fullName.LastIndexOf('.');
            throw new ModuleError(dot < 0
                ? $"{fullName}: \"{fullName}\" is already defined."
                : $"{fullName}: \"{name}\" is already defined in \"{fullName[..dot]}\".");
        }
        symbols[fullName] = symbol;
    }

    private void AddEnum(PbEnumInfo e, string prefix, PbFileInfo file)
    {
        e.FullName = prefix + e.Name;
        e.File = file;
        AddSymbol(e.FullName, e.Name, e, file);
    }

    /// <summary>
    /// Registers the message before its nested types, whose prefix is its full name. Parent is what
    /// Resolve later climbs. Fields get a full name but no symbol, so a type lookup cannot hit a
    /// field.
    /// </summary>
    private void AddMessage(PbMessageInfo m, string prefix, PbMessageInfo parent, PbFileInfo file)
    {
        m.FullName = prefix + m.Name;
        m.File = file;
        m.Parent = parent;
        AddSymbol(m.FullName, m.Name, m, file);
        Messages[m.FullName] = m;
        string inner = m.FullName + ".";
        foreach (PbEnumInfo e in m.Enums) AddEnum(e, inner, file);
        foreach (PbMessageInfo n in m.Nested) AddMessage(n, inner, m, file);

        var numbers = new Dictionary<int, PbFieldInfo>();
        foreach (PbFieldInfo f in m.Fields)
        {
            f.Owner = m;
            f.FullName = inner + f.Name;
            if (f.Number <= 0) throw new ModuleError($"{f.FullName}: Field numbers must be positive integers.");
            // TryAdd keeps the first holder of a number, so the message can name the earlier
            // field.
            if (!numbers.TryAdd(f.Number, f))
                throw new ModuleError($"{f.FullName}: Field number {f.Number} has already been used in \"{m.FullName}\" by field \"{numbers[f.Number].Name}\".");
            // An index of -1 means the field is in no oneof.
            if (f.OneofIndex >= m.Oneofs.Count || f.OneofIndex < -1)
                throw new ModuleError($"{f.FullName}: oneof index {f.OneofIndex} is out of range for type \"{m.FullName}\".");
        }
    }

    /// <summary>The file itself, its imports, and whatever those import publicly (transitively).</summary>
    private HashSet<PbFileInfo> Visible(PbFileInfo file)
    {
        var visible = new HashSet<PbFileInfo>(ReferenceEqualityComparer.Instance) { file };
        var pending = new Stack<PbFileInfo>();
        // Direct imports all count, public or not; further down only public ones are followed.
        // Each name must belong to a file passed to Link, or the indexer throws.
        foreach (string dep in file.Dependencies) pending.Push(byName[dep]);
        while (pending.Count > 0)
        {
            PbFileInfo f = pending.Pop();
            // Skipping files already seen ends the walk on import cycles and on files reached by
            // two routes.
            if (!visible.Add(f)) continue;
            // The unsigned comparison rejects negative and too large indexes in one test; such
            // entries are ignored.
            foreach (int i in f.PublicDependencies)
                if ((uint)i < (uint)f.Dependencies.Count) pending.Push(byName[f.Dependencies[i]]);
        }
        return visible;
    }

    private void LinkMessage(PbMessageInfo m, HashSet<PbFileInfo> visible)
    {
        var real = new List<int>(); // declared oneofs, not the ones proto3 optional fields make
        for (int i = 0; i < m.Oneofs.Count; i++)
        {
            int members = 0;
            bool synthetic = false;
            // The flag holds the last member's value, which matters only when there is exactly one
            // member.
            foreach (PbFieldInfo f in m.Fields)
                if (f.OneofIndex == i) { members++; synthetic = f.Proto3Optional; }
            if (!(members == 1 && synthetic)) real.Add(i);
        }
        foreach (PbFieldInfo f in m.Fields)
        {
            LinkField(f, visible);
            // RealOneof is a position in the trimmed list, while OneofIndex keeps the declared
            // numbering. With oneofs [_x, choice], where _x holds one proto3 optional field, real
            // is [1], so a member of choice gets RealOneof 0.
            f.RealOneof = f.OneofIndex >= 0 && !f.Proto3Optional ? real.IndexOf(f.OneofIndex) : -1;
        }
        // ToList must run before Clear, since the lazy query reads the list being emptied. The
        // trimming comes after the field loop, and from then on OneofIndex no longer indexes
        // Oneofs.
        var names = real.Select(i => m.Oneofs[i]).ToList();
        m.Oneofs.Clear();
        m.Oneofs.AddRange(names);
        foreach (PbMessageInfo n in m.Nested) LinkMessage(n, visible);
    }

    private void LinkField(PbFieldInfo f, HashSet<PbFileInfo> visible)
    {
        PbFileInfo file = f.Owner.File;
        if (f.TypeName.Length > 0)
        {
            object found = Lookup(f.TypeName, f.FullName, visible)
                ?? throw new ModuleError($"{f.FullName}: \"{f.TypeName}\" is not defined.");
            // A file may name a type without saying its kind; the symbol found decides it.
            if (f.ProtoType == 0) f.ProtoType = found is PbEnumInfo ? (int)PbFieldType.Enum : (int)PbFieldType.Message;
            switch ((PbFieldType)f.ProtoType)
            {
                case PbFieldType.Message or PbFieldType.Group:
                    f.MessageType = found as PbMessageInfo ?? throw new ModuleError($"{f.FullName}: \"{f.TypeName}\" is not a message type.");
                    break;
                case PbFieldType.Enum:
                    f.EnumType = found as PbEnumInfo ?? throw new ModuleError($"{f.FullName}: \"{f.TypeName}\" is not an enum type.");
                    break;
                default:
                    throw new ModuleError($"{f.FullName}: a field of scalar type {f.ProtoType} names the type \"{f.TypeName}\".");
            }
        }
        else if (f.ProtoType is (int)PbFieldType.Message or (int)PbFieldType.Group or (int)PbFieldType.Enum)
        {
            throw new ModuleError($"{f.FullName}: a message or enum field without a type name.");
        }
        if (f.ProtoType == 0) f.ProtoType = (int)PbFieldType.Double; // the type's default when a file leaves it out
        if (f.ProtoType < (int)PbFieldType.Double || f.ProtoType > (int)PbFieldType.SInt64)
            throw new ModuleError($"{f.FullName}: unknown field type {f.ProtoType}.");

        f.Type = (PbFieldType)f.ProtoType;
        // MessageType is set here whenever the type is Message, because the branches above throw
        // otherwise.
        f.IsMap = f.IsRepeated && f.Type == PbFieldType.Message && f.MessageType.MapEntry;
        if (f.IsMap && (f.MessageType.Fields.Find(x => x.Number == 1) == null || f.MessageType.Fields.Find(x => x.Number == 2) == null))
            throw new ModuleError($"{f.FullName}: map entry \"{f.MessageType.FullName}\" lacks its key or value field.");
        // Delimited encoding changes only Type to Group; ProtoType and MessageType stay. It
        // follows the IsMap step, which needs Type still to be Message.
        if (file.IsEditions && f.Type == PbFieldType.Message && !f.IsMap && !f.MessageType.MapEntry
            && Resolve(f, x => x.MessageEncoding) == PbFeatures.Delimited)
            f.Type = PbFieldType.Group;

        int presence = Resolve(f, x => x.Presence);
        if (presence == 0) presence = file.IsProto3 ? PbFeatures.Implicit : PbFeatures.Explicit;
        f.IsRequired = f.Label == PbFieldInfo.LabelRequired || presence == PbFeatures.LegacyRequired;
        // In proto3 a plain int32 is Implicit and has no presence, but an optional one sits in its
        // own oneof, so OneofIndex >= 0 gives it presence.
        f.HasPresence = !f.IsRepeated
            && (f.Type is PbFieldType.Message or PbFieldType.Group || f.OneofIndex >= 0 || presence != PbFeatures.Implicit);

        if (f.PackedOption is bool packed) f.IsPacked = packed;
        else
        {
            int encoding = Resolve(f, x => x.RepeatedEncoding);
            // An explicit packed option wins over this. Without one, unset means packed in proto3
            // and editions and unpacked otherwise. Label and type are not consulted.
            f.IsPacked = encoding == 0 ? file.IsProto3 || file.IsEditions : encoding == PbFeatures.Packed;
        }

        if (f.Type == PbFieldType.String)
        {
            int utf8 = file.IsProto3 ? PbFeatures.Verify : file.IsEditions ? Resolve(f, x => x.Utf8) : PbFeatures.NoValidation;
            f.ChecksUtf8 = utf8 != PbFeatures.NoValidation;
        }
    }

    /// <summary>A feature from the field, its enclosing messages or its file: the innermost that sets it, else 0.</summary>
    private static int Resolve(PbFieldInfo f, Func<PbFeatures, int> feature)
    {
        // Zero means unset, which leaves callers to apply the syntax default.
        if (!f.Owner.File.IsEditions) return 0;
        int v = feature(f.Features);
        for (PbMessageInfo m = f.Owner; v == 0 && m != null; m = m.Parent) v = feature(m.Features);
        return v != 0 ? v : feature(f.Owner.File.Features);
    }

    /// <summary>A name as written in a field, looked up from the scope of <paramref name="from"/> outwards.</summary>
    private object Lookup(string name, string from, HashSet<PbFileInfo> visible)
    {
        // A leading dot makes the name absolute, so no scope is tried. The name must not be empty,
        // which LinkField ensures.
        if (name[0] == '.') return Find(name[1..], visible);
        int firstDot = name.IndexOf('.');
        string first = firstDot < 0 ? name : name[..firstDot];
        string scope = from;
        // For "N.X" from "a.b.M.f" this tries "a.b.M.N", "a.b.N" and "a.N", then plain "N.X". The
        // first scope with a visible N is final: if "a.b.N" exists without an X, the result is
        // null even when "a.N.X" exists.
        while (true)
        {
            int dot = scope.LastIndexOf('.');
            if (dot < 0) return Find(name, visible);
            scope = scope[..dot];
            object found = Find(scope + "." + first, visible);
            if (found != null)
                return firstDot < 0 ? found : Find(scope + "." + name, visible);
        }
    }

    private object Find(string fullName, HashSet<PbFileInfo> visible)
    {
        if (!symbols.TryGetValue(fullName, out object symbol)) return null;
        // A package counts only if a visible file declares it or one below it; otherwise a package
        // from an unrelated file would end the scope search too early.
        if (symbol == Package) return packages[fullName].Exists(visible.Contains) ? Package : null;
        return visible.Contains(FileOf(symbol)) ? symbol : null;
    }

    private static PbFileInfo FileOf(object symbol) => symbol switch
    {
        PbMessageInfo m => m.File,
        PbEnumInfo e => e.File,
        _ => null,
    };
}
