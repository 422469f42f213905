using System.Reflection;
using Stagehand.Scripting;

namespace Stagehand.ContentTool.Api;

/// <summary>A parameter as a script passes it; <see cref="Rest"/> marks a params array (any number of values).</summary>
sealed record ApiParam(string Name, Type Type, bool Optional, bool Rest);

/// <summary>One callable form of a function: its parameters, its results (return value first, then out and ref values).</summary>
sealed record ApiCall(string Name, IReadOnlyList<ApiParam> Params, IReadOnlyList<Type> Results, string Summary);

/// <summary>A property or field.</summary>
sealed record ApiField(string Name, Type Type, bool Static, bool Readable, bool Writable, string Summary);

/// <summary>One registered type as the reference shows it, members sorted, inherited ones left to the registered base.</summary>
sealed class ApiType
{
    public RegisteredType Registered;
    /// <summary>Where scripts write it: the alias when there is one (<c>host.SceneObject</c>), else the full path.</summary>
    public string LuaName;
    /// <summary>The full path below <c>host</c> (<c>host.Stagehand.Engine.SceneObject</c>).</summary>
    public string FullName;
    public string FileName;
    public string Summary;
    public ApiType Base;
    public List<ApiCall> Constructors = new();
    public List<(string Name, List<ApiCall> Overloads)> Functions = new();
    public List<(string Name, List<ApiCall> Overloads)> Methods = new();
    public List<ApiField> Fields = new();
    public List<(string Name, long Value)> EnumValues = new();

    public Type Type => Registered.Type;
    /// <summary>A variable name for instance calls in examples: <c>sceneObject:Find(...)</c>.</summary>
    public string Instance => char.ToLowerInvariant(Registered.Path[^1][0]) + Registered.Path[^1][1..];
}

/// <summary>Builds the reference model of everything a runtime's scripts see under <c>host</c>.</summary>
static class ApiModel
{
    // Every object has these; they would repeat on every page.
    static readonly HashSet<string> ObjectMethods = new(StringComparer.Ordinal) { "ToString", "Equals", "GetHashCode", "GetType" };

    static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    public static List<ApiType> Build(LuaRuntime rt, XmlDocs docs)
    {
        var types = rt.RegisteredTypes.Select(r => new ApiType
        {
            Registered = r,
            FullName = "host." + string.Join(".", r.Path),
            LuaName = r.Alias != null ? "host." + r.Alias : "host." + string.Join(".", r.Path),
            FileName = string.Join(".", r.Path) + ".md",
            Summary = docs.Summary(r.Type),
        }).ToList();
        var byType = types.ToDictionary(t => t.Type);
        // A nested enum reads best at its outer type: host.Image.Type rather than host.Type.
        foreach (var t in types)
            if (t.Type.DeclaringType is { } outer && byType.TryGetValue(outer, out var o))
                t.LuaName = o.LuaName + "." + t.Registered.Path[^1];
        foreach (var t in types)
        {
            for (var b = t.Type.BaseType; b != null && t.Base == null; b = b.BaseType) byType.TryGetValue(b, out t.Base);
            Fill(t, docs);
        }
        return types;
    }

    static void Fill(ApiType t, XmlDocs docs)
    {
        var r = t.Registered;
        if (r.IsEnum)
        {
            foreach (var f in t.Type.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => Convert.ToInt64(f.GetRawConstantValue())).ThenBy(f => f.Name, StringComparer.Ordinal))
                t.EnumValues.Add((f.Name, Convert.ToInt64(f.GetRawConstantValue())));
            return;
        }
        t.Constructors = Distinct(r.Constructors.Select(c => Call("new", c, docs, skipFirst: false)));
        t.Functions = Group(r.StaticMethods.ToDictionary(kv => kv.Key, kv => kv.Value.Where(m => Owned(t, m)).ToArray()), docs, skipFirst: false);
        var methods = r.InstanceMethods.Where(kv => !ObjectMethods.Contains(kv.Key))
            .ToDictionary(kv => kv.Key, kv => kv.Value.Where(m => Owned(t, m)).ToArray());
        foreach (var g in r.ExtensionMethods.GroupBy(m => m.Name))
            methods[g.Key] = methods.TryGetValue(g.Key, out var own) ? own.Concat(g).ToArray() : g.ToArray();
        t.Methods = Group(methods, docs, skipFirst: null);
        var instance = r.InstanceMembers.Where(m => Owned(t, m)).Select(m => Field(m, false, docs)).ToList();
        foreach (var (alias, member) in r.FieldAliases)
            if (instance.FirstOrDefault(f => f.Name == member) is { } f && instance.All(o => o.Name != alias))
                instance.Add(f with { Name = alias, Summary = $"Another name of `{member}`." });
        t.Fields = r.StaticMembers.Where(m => Owned(t, m)).Select(m => Field(m, true, docs))
            .Concat(instance)
            .OrderBy(f => f.Name, StringComparer.Ordinal).ThenBy(f => f.Static).ToList();
    }

    // A member shows on the type that declares it, or on the nearest registered base that has it.
    static bool Owned(ApiType t, MemberInfo m)
    {
        var declaring = m.DeclaringType;
        if (declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)) return false;
        return t.Base == null || !declaring.IsAssignableFrom(t.Base.Type);
    }

    static List<(string, List<ApiCall>)> Group(Dictionary<string, MethodInfo[]> methods, XmlDocs docs, bool? skipFirst) =>
        methods.Where(kv => kv.Value.Length > 0)
            .OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => (kv.Key, Distinct(kv.Value.Select(m => Call(kv.Key, m, docs, skipFirst ?? (m.IsStatic))))))
            .ToList();

    // Overloads that differ only in C# types of the same Lua type (int and long) read the same to scripts.
    static List<ApiCall> Distinct(IEnumerable<ApiCall> calls) =>
        calls.GroupBy(c => LuaTypeText.Key(c)).Select(g => g.First())
            .OrderBy(c => c.Params.Count).ThenBy(c => LuaTypeText.Key(c), StringComparer.Ordinal).ToList();

    static ApiCall Call(string name, MethodBase m, XmlDocs docs, bool skipFirst)
    {
        var ps = new List<ApiParam>();
        var results = new List<Type>();
        if (m is MethodInfo mi && mi.ReturnType != typeof(void)) results.Add(mi.ReturnType);
        if (m is ConstructorInfo c) results.Add(c.DeclaringType);
        foreach (var p in m.GetParameters().Skip(skipFirst ? 1 : 0))
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType;
            if (p.ParameterType.IsByRef) results.Add(type);
            if (p.IsOut) continue;
            bool rest = p.IsDefined(typeof(ParamArrayAttribute));
            ps.Add(new ApiParam(SafeName(p.Name), rest ? type.GetElementType() : type, p.IsOptional, rest));
        }
        return new ApiCall(name, ps, results, docs.Summary(m));
    }

    static ApiField Field(MemberInfo m, bool isStatic, XmlDocs docs) =>
        new(m.Name, m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType, isStatic,
            RegisteredType.IsReadable(m), RegisteredType.IsWritable(m), docs.Summary(m));

    static string SafeName(string name) => string.IsNullOrEmpty(name) ? "arg" : LuaKeywords.Contains(name) ? name + "_" : name;
}
