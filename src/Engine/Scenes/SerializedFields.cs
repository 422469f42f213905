using System.Collections.Concurrent;
using System.Reflection;

namespace Stagehand.Engine.Scenes;

/// <summary>
/// The fields of one class that scene and prefab files read and write, found once per class: public
/// fields and those marked <see cref="SerializedAttribute"/>, minus read-only ones and those marked
/// <see cref="NotSerializedAttribute"/>. Lookups by name then cost a dictionary probe instead of a
/// reflection search with attribute checks per field of every object.
/// </summary>
internal sealed class SerializedFields
{
    static readonly ConcurrentDictionary<Type, SerializedFields> cache = new();

    readonly Dictionary<string, FieldInfo> byName = new(StringComparer.Ordinal);

    /// <summary>The fields a file writes, base class fields first (engine base classes hold none).</summary>
    public readonly FieldInfo[] Written;

    public static SerializedFields Of(Type t) => cache.GetOrAdd(t, static t => new SerializedFields(t));

    SerializedFields(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reading finds a field on the nearest class that declares one of that name.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var fi in t.GetFields(declared))
                if (IsSerializable(fi)) byName.TryAdd(fi.Name, fi);

        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var written = new List<FieldInfo>();
        foreach (var t in chain)
            foreach (var fi in t.GetFields(declared))
                if (IsSerializable(fi) && !fi.Name.Contains('<')) written.Add(fi);
        Written = written.ToArray();
    }

    /// <summary>The field a file names <paramref name="name"/>, or null.</summary>
    public FieldInfo Find(string name) => byName.GetValueOrDefault(name);

    static bool IsSerializable(FieldInfo fi) =>
        !fi.IsInitOnly && !fi.IsLiteral && !fi.IsDefined(typeof(NotSerializedAttribute), false) &&
        (fi.IsPublic || fi.IsDefined(typeof(SerializedAttribute), false));
}
