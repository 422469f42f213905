using System.Collections.Concurrent;
using System.Reflection;
using Stagehand.Scripting.Bridge.Marshalling;

namespace Stagehand.Scripting.Bridge.Binding;

/// <summary>
/// The public members of one type that scripts can use, found once per process by reflection: methods
/// grouped by name (hidden base overloads removed), constructors, properties and fields, operators and
/// nested enums. Members whose types cannot cross the bridge (pointers, spans, open generics) are left out,
/// and so are members marked <see cref="ScriptHiddenAttribute"/>.
/// </summary>
internal sealed class TypeModel
{
    public readonly Type Type;
    public readonly Dictionary<string, MethodInfo[]> InstanceMethods;
    public readonly Dictionary<string, MethodInfo[]> StaticMethods;
    public readonly Dictionary<string, MethodInfo[]> Operators;
    public readonly ConstructorInfo[] Constructors;
    public readonly MemberInfo[] InstanceMembers;
    public readonly MemberInfo[] StaticMembers;
    public readonly Type[] NestedEnums;

    static readonly ConcurrentDictionary<Type, TypeModel> s_cache = new();

    public static TypeModel Of(Type t) => s_cache.GetOrAdd(t, static t => new TypeModel(t));

    TypeModel(Type t)
    {
        Type = t;
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        InstanceMethods = Group(t.GetMethods(inst).Where(m => !m.IsSpecialName || IsIndexerAccessor(m)));
        StaticMethods = Group(t.GetMethods(stat).Where(m => !m.IsSpecialName));
        Operators = Group(t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.IsSpecialName && m.Name.StartsWith("op_")));
        Constructors = t.IsAbstract ? [] : t.GetConstructors(inst).Where(Usable).ToArray();
        InstanceMembers = Members(t, inst);
        StaticMembers = Members(t, stat);
        NestedEnums = NestedEnumsOf(t);
    }

    /// <summary>The public enums declared inside <paramref name="t"/>, without building its whole model.</summary>
    public static Type[] NestedEnumsOf(Type t) => t.GetNestedTypes(BindingFlags.Public).Where(n => n.IsEnum).ToArray();

    /// <summary>Whether scripts can construct <paramref name="t"/>, without building its whole model.</summary>
    public static bool Constructible(Type t) =>
        t.IsValueType || !t.IsAbstract && t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Any(Usable);

    static bool IsIndexerAccessor(MethodInfo m) => m.Name is "get_Item" or "set_Item";

    static Dictionary<string, MethodInfo[]> Group(IEnumerable<MethodInfo> methods)
    {
        var groups = new Dictionary<string, MethodInfo[]>();
        foreach (var g in methods.Where(Usable).GroupBy(m => m.Name))
        {
            // A method hidden with 'new' in a subclass shows up next to the base one: keep the most derived.
            var kept = new List<MethodInfo>();
            foreach (var m in g.OrderByDescending(m => Depth(m.DeclaringType)))
                if (!kept.Any(k => SameParameters(k, m))) kept.Add(m);
            kept.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            groups[g.Key] = kept.ToArray();
        }
        return groups;
    }

    static MemberInfo[] Members(Type t, BindingFlags flags)
    {
        var byName = new Dictionary<string, MemberInfo>();
        var all = t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && Supported(p.PropertyType)).Cast<MemberInfo>()
            .Concat(t.GetFields(flags).Where(f => Supported(f.FieldType)))
            .Where(m => !ScriptHiddenAttribute.IsOn(m));
        foreach (var m in all.OrderByDescending(m => Depth(m.DeclaringType)))
            byName.TryAdd(m.Name, m);
        return byName.Values.ToArray();
    }

    static int Depth(Type t)
    {
        int d = 0;
        for (var b = t; b != null; b = b.BaseType) d++;
        return d;
    }

    static bool SameParameters(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    public static bool Usable(MethodBase m)
    {
        if (m.ContainsGenericParameters || ScriptHiddenAttribute.IsOn(m)) return false;
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !Supported(mi.ReturnType) && mi.ReturnType != typeof(void))) return false;
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType;
            if (!Supported(pt)) return false;
        }
        return true;
    }

    static bool Supported(Type t) => t != typeof(void) && Converter.KindOf(t) != ClrKind.Unsupported;
}
