using System.Collections.Concurrent;

namespace Stagehand.Engine.Scenes;

/// <summary>Finds component classes by the simple or full name that scene files use.</summary>
public static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> cache = new();

    /// <summary>The component type named <paramref name="name"/>, or null.</summary>
    public static Type Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (cache.TryGetValue(name, out var t)) return t;
        Type simple = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!MayHoldComponents(asm)) continue;
            Type[] types;
            try { types = asm.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
                if (type.FullName == name) { cache[name] = type; return type; }
                if (type.Name == name) simple ??= type;
            }
        }
        if (simple != null) cache[name] = simple;
        return simple;
    }

    // The framework's own assemblies cannot derive from Component; skipping them keeps the first
    // look-ups of a start scene cheap (they hold most of the loaded types).
    static bool MayHoldComponents(System.Reflection.Assembly asm)
    {
        string name = asm.GetName().Name ?? "";
        return !(name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal)
            || name is "System" or "mscorlib" or "netstandard");
    }

    /// <summary>The name scene files use for <paramref name="t"/>.</summary>
    public static string NameOf(Type t) => Resolve(t.Name) == t ? t.Name : t.FullName;
}
